namespace Glimmet.Engine;

/// <summary>What a clip curve drives on its target object.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active flag: a value above 0.5 is active. Stepped, never blended.</summary>
    Active,
    /// <summary>A named float channel the animator keeps for others (a skeleton wrapper reads bone values there).</summary>
    Channel,
}

/// <summary>
/// One animated value of a clip: a property of the object at <see cref="Path"/> (a child path below the animator's
/// object, "" for the object itself), or a named float channel.
/// </summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, ClipProperty property, string? channel, Curve curve)
    {
        Path = path;
        Property = property;
        Channel = channel;
        Curve = curve;
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    /// <summary>The channel name for <see cref="ClipProperty.Channel"/>; null otherwise.</summary>
    public string? Channel { get; }
    public Curve Curve { get; }

    internal bool IsNumeric => Property != ClipProperty.Active;
}

/// <summary>A stepped switch of a sprite renderer's sprite at a clip time.</summary>
public readonly record struct SpriteKey(float Time, string SpritePath);

/// <summary>A call of the method <see cref="FunctionName"/> with <see cref="Value"/> when playback passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, float Value = 0f);

/// <summary>
/// Keyframed animation of an object and its children: transform, sprite colour, active flag, sprite swaps, named
/// channels and events. Built in code; shareable between animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<(string Path, SpriteKey[] Keys)> _spriteTracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;
    private float _keyedLength;

    public AnimationClip(string name, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds. Unless set, the time of the last key or event as they were when added.</summary>
    public float Length
    {
        get
        {
            return _length ?? _keyedLength;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A clip length is a finite number of seconds, 0 or more");
            _length = value;
        }
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;
    public IReadOnlyList<AnimationEvent> Events => _events;
    internal List<(string Path, SpriteKey[] Keys)> SpriteTracks => _spriteTracks;

    /// <summary>Animates <paramref name="property"/> of the object at <paramref name="path"/> ("" = the animator's own object).</summary>
    public AnimationClip Add(ClipProperty property, Curve curve, string path = "")
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(path);
        if (property == ClipProperty.Channel)
            throw new ArgumentException("Named channels are added with AddChannel", nameof(property));
        if (curve.Length == 0) throw new ArgumentException($"Curve for {property} of clip \"{Name}\" has no keys", nameof(curve));
        foreach (var c in _curves)
            if (c.Property == property && c.Path == path)
                throw new ArgumentException($"Clip \"{Name}\" already animates {property} of \"{path}\"", nameof(property));
        _curves.Add(new ClipCurve(path, property, null, curve));
        return Keyed(curve.LastTime);
    }

    /// <summary>Keys a named float channel (for example a bone's rotation read by a skeleton wrapper).</summary>
    public AnimationClip AddChannel(string channel, Curve curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        ArgumentNullException.ThrowIfNull(curve);
        if (curve.Length == 0) throw new ArgumentException($"Channel \"{channel}\" of clip \"{Name}\" has no keys", nameof(curve));
        foreach (var c in _curves)
            if (c.Channel == channel)
                throw new ArgumentException($"Clip \"{Name}\" already keys channel \"{channel}\"", nameof(channel));
        _curves.Add(new ClipCurve("", ClipProperty.Channel, channel, curve));
        return Keyed(curve.LastTime);
    }

    /// <summary>Stepped keys of the active flag (true from a key's time until the next key).</summary>
    public AnimationClip AddActive(string path, params (float Time, bool Active)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("No keys", nameof(keys));
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            k[i] = new Keyframe(keys[i].Time, keys[i].Active ? 1f : 0f, float.PositiveInfinity, float.PositiveInfinity);
        return Add(ClipProperty.Active, new Curve(k), path);
    }

    /// <summary>Stepped sprite swaps of the sprite renderer at <paramref name="path"/>.</summary>
    public AnimationClip AddSprites(string path, params SpriteKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Length == 0) throw new ArgumentException("No keys", nameof(keys));
        foreach (var k in keys)
            if (string.IsNullOrEmpty(k.SpritePath) || !float.IsFinite(k.Time))
                throw new ArgumentException($"Sprite key of clip \"{Name}\" needs a finite time and a sprite path", nameof(keys));
        foreach (var t in _spriteTracks)
            if (t.Path == path) throw new ArgumentException($"Clip \"{Name}\" already swaps sprites of \"{path}\"", nameof(path));
        var sorted = (SpriteKey[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        _spriteTracks.Add((path, sorted));
        return Keyed(sorted[^1].Time);
    }

    public AnimationClip AddEvent(float time, string functionName, float value = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "An event time is a finite number of seconds, 0 or more");
        var e = new AnimationEvent(time, functionName, value);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, e);
        return Keyed(time);
    }

    private AnimationClip Keyed(float time)
    {
        _keyedLength = MathF.Max(_keyedLength, time);
        return this;
    }

    /// <summary>Clip time for a state time: wrapped when looping, held at the ends otherwise.</summary>
    internal float SampleTime(float stateTime)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        if (Loop)
        {
            float t = stateTime % len;
            if (t < 0) t += len;
            // A looping clip that lands exactly on a cycle end shows its last pose, not its first.
            return t == 0f && stateTime > 0f ? len : t;
        }
        return Math.Clamp(stateTime, 0f, len);
    }

    /// <summary>Index of the sprite key showing at <paramref name="time"/>; -1 before the first.</summary>
    internal static int SpriteKeyAt(SpriteKey[] keys, float time)
    {
        int found = -1;
        for (int i = 0; i < keys.Length && keys[i].Time <= time; i++) found = i;
        return found;
    }

    public override string ToString() => Name;
}
