using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// A rig loaded from <c>content/skeletons/*.json</c>: bones, slots, skins, events and animations.
/// Immutable once loaded and shared by every <see cref="Skeleton"/> made from it.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>Receives every warning of the skeletal runtime (unknown animation, skin, bone...).</summary>
    public static Action<string>? Warning { get => HostContext.Current.SkeletonWarning; set => HostContext.Current.SkeletonWarning = value; }

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, SkeletonSkin defaultSkin,
        SkeletonSkin[] skins, SkeletonEventData[] events, SkeletalAnimation[] animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        DefaultSkin = defaultSkin;
        Skins = skins;
        Events = events;
        Animations = animations;
        foreach (var b in bones) boneIndex[b.Name] = b.Index;
        foreach (var s in slots) slotIndex[s.Name] = s.Index;
        foreach (var s in skins) skinByName[s.Name] = s;
        foreach (var a in animations) animationByName[a.Name] = a;
    }

    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> slotIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonSkin> skinByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletalAnimation> animationByName = new(StringComparer.Ordinal);

    /// <summary>The name given to the loader (the file name without extension for <see cref="Load"/>).</summary>
    public string Name { get; }
    /// <summary>Bones, parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>Slots in setup draw order (back to front).</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    /// <summary>The "default" skin (empty when the file has none).</summary>
    public SkeletonSkin DefaultSkin { get; }
    /// <summary>Every skin including "default".</summary>
    public IReadOnlyList<SkeletonSkin> Skins { get; }
    public IReadOnlyList<SkeletonEventData> Events { get; }
    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    /// <summary>Loads and validates a rig file.</summary>
    /// <exception cref="SkeletonFormatException">The file is missing, is not JSON or breaks the format.</exception>
    public static SkeletonData Load(string jsonFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(jsonFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SkeletonFormatException(jsonFile, "file", "cannot be read: " + e.Message, e);
        }
        return SkeletonJsonReader.Read(text, jsonFile, Path.GetFileNameWithoutExtension(jsonFile));
    }

    /// <summary>Parses rig JSON; <paramref name="nameForErrors"/> names the source in error messages and becomes <see cref="Name"/>.</summary>
    public static SkeletonData Parse(string json, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(nameForErrors);
        return SkeletonJsonReader.Read(json, nameForErrors, nameForErrors);
    }

    public int FindBoneIndex(string name) => boneIndex.TryGetValue(name, out int i) ? i : -1;
    public int FindSlotIndex(string name) => slotIndex.TryGetValue(name, out int i) ? i : -1;
    public SkeletonSkin? FindSkin(string name) => skinByName.GetValueOrDefault(name);
    public SkeletalAnimation? FindAnimation(string name) => animationByName.GetValueOrDefault(name);
    public bool HasAnimation(string name) => name != null && animationByName.ContainsKey(name);

    /// <summary>Duration in seconds of the named animation; 0 with a warning when there is none.</summary>
    public float Duration(string name)
    {
        var a = name == null ? null : FindAnimation(name);
        if (a != null) return a.Duration;
        Warn($"Skeleton '{Name}': no animation named '{name}'");
        return 0f;
    }

    internal static void Warn(string message) => Warning?.Invoke(message);
}

/// <summary>Setup pose of one bone; offsets and angles are in the parent's space, y up, degrees counterclockwise.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index; Name = name; Parent = parent; X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
}

/// <summary>Setup state of one slot: which bone carries it, its attachment and colour.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, string? attachment, Vector4 color)
    {
        Index = index; Name = name; Bone = bone; Attachment = attachment; Color = color;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    /// <summary>Attachment name shown in the setup pose, or null for none.</summary>
    public string? Attachment { get; }
    /// <summary>RGBA, each 0..1.</summary>
    public Vector4 Color { get; }
}

/// <summary>A sprite drawn in a slot, placed relative to the slot's bone.</summary>
public sealed class SpriteAttachment
{
    internal SpriteAttachment(string name, string sprite, float x, float y, float rotation, float scaleX, float scaleY,
        float width, float height)
    {
        Name = name; Sprite = sprite; X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
        Width = width; Height = height;
        LocalTransform = SkeletalMath.Compose(x, y, rotation, scaleX, scaleY);
    }

    public string Name { get; }
    /// <summary>Sprite path such as "skeletons/sample/head_a".</summary>
    public string Sprite { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    /// <summary>Drawn size in skeleton units, centred on the attachment origin.</summary>
    public float Width { get; }
    public float Height { get; }
    /// <summary>Attachment space to bone space.</summary>
    public Matrix3x2 LocalTransform { get; }
}

/// <summary>A named set of attachments keyed by slot and attachment name.</summary>
public sealed class SkeletonSkin
{
    public const string DefaultName = "default";

    private readonly Dictionary<(int Slot, string Name), SpriteAttachment> attachments;

    internal SkeletonSkin(string name, Dictionary<(int Slot, string Name), SpriteAttachment> attachments)
    {
        Name = name;
        this.attachments = attachments;
    }

    public string Name { get; }
    public int Count => attachments.Count;

    /// <summary>The slot and attachment name of every attachment the skin holds.</summary>
    public IEnumerable<(int Slot, string Name)> Keys => attachments.Keys;

    public SpriteAttachment? GetAttachment(int slotIndex, string name) =>
        attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    internal bool Contains(int slotIndex, string name) => attachments.ContainsKey((slotIndex, name));
}

/// <summary>An event declared by the rig with its default values.</summary>
public sealed class SkeletonEventData
{
    internal SkeletonEventData(string name, int intValue, float floatValue, string stringValue)
    {
        Name = name; Int = intValue; Float = floatValue; String = stringValue;
    }

    public string Name { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }
}

/// <summary>One key of an event timeline as delivered to listeners (values with the declared defaults filled in).</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(SkeletonEventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data; Time = time; Int = intValue; Float = floatValue; String = stringValue;
    }

    public SkeletonEventData Data { get; }
    public string Name => Data.Name;
    /// <summary>Animation time of the key in seconds.</summary>
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    public override string ToString() => $"{Name}@{Time}";
}

/// <summary>Malformed rig data; names the file and the offending item.</summary>
public sealed class SkeletonFormatException : Exception
{
    public SkeletonFormatException(string file, string item, string message, Exception? inner = null)
        : base($"{file}: {item}: {message}", inner)
    {
        File = file;
        Item = item;
    }

    public string File { get; }
    public string Item { get; }
}

internal static class SkeletalMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Scale, then rotate (degrees), then translate; row vectors as in System.Numerics.</summary>
    public static Matrix3x2 Compose(float x, float y, float rotation, float scaleX, float scaleY)
    {
        float r = rotation * DegToRad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Matrix3x2(scaleX * cos, scaleX * sin, -scaleY * sin, scaleY * cos, x, y);
    }

    /// <summary>The angle in (-180, 180] that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static float AngleDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
