/*
 * Gives each test a temporary data folder and collects the log entries raised while it runs. The
 * constructor redirects static engine state before the test body starts. Dispose detaches the log
 * handler, passes nulls to the language override and deletes the folder.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>A fresh data folder per test, and the log lines written during it.</summary>
public abstract class SaveFixture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = [];

    protected SaveFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "glimmet-save-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        DataFolder.Override(Folder);
        Prefs.Reload();
        Log.Quiet = true;
        Log.Logged += OnLogged;
    }

    protected string Folder { get; }

    protected string SavesFolder => Path.Combine(Folder, "Saves");

    protected string FileOf(string slot) => Path.Combine(SavesFolder, slot + ".binary");

    protected IEnumerable<string> Logs(LogLevel level) => _logs.Where(l => l.Level == level).Select(l => l.Text);

    private void OnLogged(LogLevel level, string text) => _logs.Add((level, text));

    public void Dispose()
    {
        // Logged is a static event, so a handler left attached would keep this fixture alive and
        // collecting.
        Log.Logged -= OnLogged;
        Platform.OverrideLanguage(null, null);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
