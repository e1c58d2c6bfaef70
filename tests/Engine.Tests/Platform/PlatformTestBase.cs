namespace Glimmet.Engine.Tests;

/// <summary>A fresh temporary data folder and clean platform state for every test.</summary>
public abstract class PlatformTestBase : IDisposable
{
    protected PlatformTestBase()
    {
        ResetAll();
        Dir = Path.Combine(Path.GetTempPath(), "glimmet-platform-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(Dir);
        Log.Quiet = true;
    }

    /// <summary>The data folder of this test (not created until something writes).</summary>
    protected string Dir { get; }

    protected string DataFile(string name) => Path.Combine(Dir, name);

    public void Dispose()
    {
        ResetAll();
        try { Directory.Delete(Dir, recursive: true); } catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }

    static void ResetAll()
    {
        Log.ResetForTests();
        Prefs.ResetForTests();
        Platform.ResetForTests();
        DataFolder.ResetForTests();
        WallClock.Reset();
    }
}
