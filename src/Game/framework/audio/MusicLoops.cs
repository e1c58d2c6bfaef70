using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The music loops the audio core holds, by name ("city_menu" for content/music/city_menu.json). A loop is rendered
/// on a worker thread the first time it is asked for and held until the core lets it go (it keeps only the track
/// playing and the one it is changing to), so a frame never waits for the synthesizer and the loops not playing take
/// no memory. A loop let go but not yet collected is reused instead of rendered again.
/// </summary>
public sealed class MusicLoops
{
    // Loops rendered earlier, reachable while something still holds them or the collector has not run.
    private static readonly Dictionary<string, WeakReference<AudioClip>> Recent = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Task<AudioClip?>> _held = new(StringComparer.Ordinal);

    /// <summary>Makes a loop's clip on the worker thread; null when it cannot be made (the reason logged).</summary>
    public Func<string, AudioClip?> Renderer { get; set; } = RenderShared;

    /// <summary>
    /// Whether <see cref="TryGet"/> waits for a render it started instead of answering "not yet" (the core sets it on
    /// worlds whose frames are stepped, so that a headless run starts its music on the same frame every time).
    /// </summary>
    public bool WaitForRenders { get; set; }

    /// <summary>Names of the loops held (rendered or rendering).</summary>
    public IReadOnlyCollection<string> Held => _held.Keys;

    public bool IsHeld(string name) => _held.ContainsKey(name);

    /// <summary>
    /// The loop when it is ready: true with the clip (null when it cannot be made), or false while it renders. The
    /// first call for a loop not held starts its render; later calls only look (no allocation).
    /// </summary>
    public bool TryGet(string name, out AudioClip? clip)
    {
        Task<AudioClip?> task = Request(name);
        if (!task.IsCompleted && WaitForRenders) task.Wait();
        if (!task.IsCompleted)
        {
            clip = null;
            return false;
        }
        clip = task.IsCompletedSuccessfully ? task.Result : null;
        return true;
    }

    /// <summary>The loop, waiting for its render: for callers outside a frame (tools, tests), never for frames.</summary>
    public AudioClip? Load(string name)
    {
        Task<AudioClip?> task = Request(name);
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"Audio: music loop \"{name}\" failed to render: {e.Message}");
            return null;
        }
    }

    /// <summary>Lets go of every loop except <paramref name="keep"/> and <paramref name="alsoKeep"/> (either may be null).</summary>
    public void KeepOnly(string? keep, string? alsoKeep)
    {
        foreach (string name in _held.Keys)
        {
            if (name == keep || name == alsoKeep) continue;
            _held.Remove(name);
        }
    }

    private Task<AudioClip?> Request(string name)
    {
        if (_held.TryGetValue(name, out Task<AudioClip?>? task)) return task;
        Func<string, AudioClip?> renderer = Renderer;
        task = Task.Run(() => RenderLogged(renderer, name));
        _held[name] = task;
        return task;
    }

    private static AudioClip? RenderLogged(Func<string, AudioClip?> renderer, string name)
    {
        try
        {
            return renderer(name);
        }
        catch (Exception e)
        {
            Log.Error($"Audio: music loop \"{name}\" failed to render: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The loop's clip: the one rendered earlier when it is still in memory, else a new render. Nothing here keeps it
    /// alive; the caller holds it as long as it needs it.
    /// </summary>
    public static AudioClip? RenderShared(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Recent)
        {
            if (Recent.TryGetValue(name, out WeakReference<AudioClip>? weak) && weak.TryGetTarget(out AudioClip? alive))
                return alive;
        }
        AudioClip? clip = AudioClips.RenderMusic(name);
        if (clip == null) return null;
        lock (Recent)
        {
            // Two renders of one loop at once keep the first, so every holder shares one clip.
            if (Recent.TryGetValue(name, out WeakReference<AudioClip>? weak) && weak.TryGetTarget(out AudioClip? first))
                return first;
            Recent[name] = new WeakReference<AudioClip>(clip);
        }
        return clip;
    }
}
