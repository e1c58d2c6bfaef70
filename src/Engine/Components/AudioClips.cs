namespace Glimmet.Engine;

/// <summary>
/// Clips by path. Recorded or generated clips are registered on a world's resources under paths such as
/// "Effects/step" or "Narrations/en/hello" and looked up with <see cref="Find"/>; sound effects and music are
/// rendered by <see cref="Synth"/> from <c>content/sounds/&lt;name&gt;.json</c> and <c>content/music/&lt;name&gt;.json</c>
/// the first time they are asked for and cached for the life of the process.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip?> Rendered = new(StringComparer.Ordinal);

    /// <summary>Registers a clip under <paramref name="path"/> on the world's resources.</summary>
    public static void Register(World world, string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clip);
        world.Resources.Register(path, clip);
    }

    /// <summary>Registers a clip made on first use (rendered, decoded...) under <paramref name="path"/>.</summary>
    public static void RegisterLoader(World world, string path, Func<AudioClip?> loader)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(loader);
        world.Resources.RegisterLoader(path, loader);
    }

    /// <summary>The clip registered under <paramref name="path"/> on the current world, or null (no warning).</summary>
    public static AudioClip? Find(string path) => Find(World.Current, path);

    public static AudioClip? Find(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (string.IsNullOrEmpty(path) || !world.Resources.Exists(path)) return null;
        return world.Resources.Load<AudioClip>(path);
    }

    /// <summary>
    /// The sound effect <c>content/sounds/&lt;name&gt;.json</c>, rendered once; a name without a file falls back to the
    /// built-in recipe of that name. Null, with the reason logged once, when neither exists or the recipe is bad.
    /// </summary>
    public static AudioClip? Sound(string name) => Render("sounds", name, static (json, n) =>
        Synth.Render(SynthRecipe.FromJson(json, n)), static n =>
        Synth.PresetNames.Contains(n, StringComparer.OrdinalIgnoreCase) ? Synth.Preset(n) : null);

    /// <summary>The music loop <c>content/music/&lt;name&gt;.json</c>, rendered once; null (logged once) when missing or bad.</summary>
    public static AudioClip? Music(string name) => Render("music", name, static (json, n) =>
        Synth.RenderMusic(MusicScore.FromJson(json, n)), static _ => null);

    /// <summary>
    /// The music loop <c>content/music/&lt;name&gt;.json</c> rendered afresh on every call and kept nowhere, for callers
    /// that decide themselves how long a loop stays in memory; null (logged) when missing or bad.
    /// </summary>
    public static AudioClip? RenderMusic(string name) => Render("music", name, static (json, n) =>
        Synth.RenderMusic(MusicScore.FromJson(json, n)), static _ => null, cache: false);

    /// <summary>Forgets every rendered clip (tests, or after content changed on disk).</summary>
    public static void ClearCache()
    {
        lock (Rendered)
        {
            Rendered.Clear();
            InFlight.Clear();
        }
    }

    private static AudioClip? Render(string folder, string name, Func<string, string, AudioClip> fromJson,
        Func<string, AudioClip?> fallback, bool cache = true)
    {
        string key = folder + "/" + name;
        // Uncached renders (music loops, held by their own keeper) are made fresh for each asker.
        if (!cache) return RenderNow(folder, name, fromJson, fallback);
        Lazy<AudioClip?> render;
        lock (Rendered)
        {
            if (Rendered.TryGetValue(key, out var cached)) return cached;
            // One render per clip: an asker while another thread renders it (the start-up prewarm) waits for
            // that render instead of doing the same work again.
            if (!InFlight.TryGetValue(key, out render!))
            {
                render = new Lazy<AudioClip?>(() => RenderNow(folder, name, fromJson, fallback),
                    LazyThreadSafetyMode.ExecutionAndPublication);
                InFlight[key] = render;
            }
        }
        AudioClip? clip = null;
        var done = false;
        try
        {
            clip = render.Value;
            done = true;
        }
        finally
        {
            lock (Rendered)
            {
                if (done) Rendered[key] = clip;
                if (InFlight.TryGetValue(key, out var current) && ReferenceEquals(current, render)) InFlight.Remove(key);
            }
        }
        return clip;
    }

    private static readonly Dictionary<string, Lazy<AudioClip?>> InFlight = new(StringComparer.Ordinal);

    private static AudioClip? RenderNow(string folder, string name, Func<string, string, AudioClip> fromJson,
        Func<string, AudioClip?> fallback)
    {
        try
        {
            string? file = ContentFiles.Find(folder, name, ".json");
            if (file != null) return fromJson(File.ReadAllText(file), LeafName(name));
            var clip = fallback(name);
            if (clip == null) Log.Warning($"Audio: content/{folder}/{name}.json not found");
            return clip;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Audio: content/{folder}/{name}.json cannot be used: {e.Message}");
            return null;
        }
    }

    private static string LeafName(string name)
    {
        int slash = name.LastIndexOf('/');
        string leaf = slash < 0 ? name : name[(slash + 1)..];
        return leaf.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? leaf[..^5] : leaf;
    }
}
