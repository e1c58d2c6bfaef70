using Glimmet.Engine;
using Glimmet.Engine.Raylib;
using Raylib_cs;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// A scripted run of the shipped game in a real window, in this process: the script steps in where a player's
/// finger would (the window reads the real mouse, so it calls what a tap calls) and asks for pictures of the
/// frames it wants. One step runs at the end of a frame whenever the step before has finished waiting.
/// </summary>
internal abstract class WindowScript : EngineSystem
{
    private float _wait;
    private string? _shotRequest;

    public int Step { get; private set; }
    public bool Done { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>
    /// Runs the game with this script in a window of the given size (with <c>--dev</c> and <c>--scene</c> when
    /// asked); returns the host's exit code. A fresh folder starts as a player who finished the first-run tutorial
    /// unless <paramref name="tutorial"/> asks for it.
    /// </summary>
    public int Run(string dataFolder, int width, int height, int maxFrames = 6000, bool tutorial = false, bool dev = false,
        string? scene = null) =>
        WindowHost.Run(new LaunchOptions
            {
                DataDir = dataFolder, Width = width, Height = height, Seed = 7, Frames = maxFrames, Dev = dev, Scene = scene,
            },
            GameContent.CheckedCatalog, world =>
            {
                if (tutorial) GameScenes.Setup(world);
                else FinishedTutorial.Setup(world);
                world.AddSystem(this);
            }, _ => new CapturingRenderer(new RaylibRenderer(), this));

    /// <summary>Asserts the run ended well and the script reached its end.</summary>
    public void AssertFinished(int exitCode)
    {
        Assert.True(Failure == null, Failure);
        Assert.Equal(0, exitCode);
        Assert.True(Done, $"the script stopped at step {Step}");
    }

    /// <summary>One step of the script; it calls <see cref="Next"/> when the step is done, or returns to try again next frame.</summary>
    protected abstract void Act();

    protected void Next(float wait = 0f)
    {
        Step++;
        _wait = wait;
    }

    protected void Finish()
    {
        Done = true;
        World.RequestQuit();
    }

    /// <summary>The picture of this frame is written to <paramref name="file"/> as it is drawn.</summary>
    protected void Shoot(string file) => _shotRequest = file;

    protected override void EndFrame()
    {
        if (Done || Failure != null) return;
        if (_wait > 0f)
        {
            _wait -= Time.UnscaledDeltaTime;
            return;
        }
        try
        {
            Act();
        }
        catch (Exception e)
        {
            Failure = $"step {Step}: {e}";
            World.RequestQuit();
        }
    }

    private string? TakeShotRequest()
    {
        var file = _shotRequest;
        _shotRequest = null;
        return file;
    }

    /// <summary>A world point as a pixel of the picture (top-left origin).</summary>
    protected static SKPoint PixelOf(System.Numerics.Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new SKPoint(s.X, Screen.Height - s.Y);
    }

    /// <summary>Keeps copies of the pictures in the folder GLIMMET_SHOTS names, to look at them.</summary>
    public static void Keep(string prefix, params string[] files)
    {
        if (Environment.GetEnvironmentVariable("GLIMMET_SHOTS") is not { Length: > 0 } keep) return;
        foreach (var file in files)
            if (File.Exists(file)) File.Copy(file, Path.Combine(keep, prefix + Path.GetFileName(file)), true);
    }

    /// <summary>Distinct colours (in steps of 8 per channel) in a square around a point of the picture.</summary>
    public static int Colours(SKBitmap b, SKPoint centre, int half)
    {
        var seen = new HashSet<int>();
        for (var y = Math.Max(0, (int)centre.Y - half); y < Math.Min(b.Height, (int)centre.Y + half); y += 2)
        for (var x = Math.Max(0, (int)centre.X - half); x < Math.Min(b.Width, (int)centre.X + half); x += 2)
        {
            var c = b.GetPixel(x, y);
            seen.Add((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | c.Blue >> 3);
        }
        return seen.Count;
    }

    /// <summary>Pixels of the picture near the magenta of a missing sprite.</summary>
    public static int MagentaPixels(SKBitmap b)
    {
        var n = 0;
        for (var y = 0; y < b.Height; y += 2)
        for (var x = 0; x < b.Width; x += 2)
        {
            var c = b.GetPixel(x, y);
            if (c.Red > 235 && c.Blue > 235 && c.Green < 20) n++;
        }
        return n;
    }

    /// <summary>Draws with the real renderer and, when the script asks, writes what was drawn as a PNG.</summary>
    private sealed class CapturingRenderer(IRenderer inner, WindowScript script) : IRenderer, IDisposable
    {
        public void Render(World world)
        {
            inner.Render(world);
            if (script.TakeShotRequest() is not { } file) return;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try { Raylib.ExportImage(image, file); }
            finally { Raylib.UnloadImage(image); }
        }

        public void CapturePng(Camera camera, int width, int height, int layerMask, string file) =>
            inner.CapturePng(camera, width, height, layerMask, file);

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}
