using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: local bone poses, slot state, the active skin and,
/// after <see cref="UpdateWorldTransform"/>, world transforms in skeleton space and a <see cref="DrawList"/>.
/// Skeleton space has its origin at the rig's origin, y up, angles in degrees counterclockwise.
/// </summary>
public sealed class Skeleton
{
    private readonly int[] setupOrder;
    private SkeletonSkin[] skins = [];
    private int skinVersion;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        BoneArray = new Bone[data.Bones.Count];
        for (int i = 0; i < BoneArray.Length; i++)
        {
            var bd = data.Bones[i];
            BoneArray[i] = new Bone(bd, bd.Parent == null ? null : BoneArray[bd.Parent.Index]);
        }
        SlotArray = new SkeletonSlot[data.Slots.Count];
        DrawOrderArray = new SkeletonSlot[SlotArray.Length];
        setupOrder = new int[SlotArray.Length];
        for (int i = 0; i < SlotArray.Length; i++)
        {
            SlotArray[i] = new SkeletonSlot(data.Slots[i], BoneArray[data.Slots[i].Bone.Index]);
            setupOrder[i] = i;
        }
        DrawList = new SkeletonDrawList(SlotArray.Length);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => BoneArray;
    public IReadOnlyList<SkeletonSlot> Slots => SlotArray;
    /// <summary>Slots back to front as currently posed.</summary>
    public IReadOnlyList<SkeletonSlot> DrawOrder => DrawOrderArray;
    /// <summary>Tint multiplied into every slot colour (RGBA 0..1).</summary>
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>Mirror the whole skeleton about its origin's vertical axis.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirror the whole skeleton about its origin's horizontal axis.</summary>
    public bool FlipY { get; set; }
    /// <summary>Name of the active skin ("a+b" when combined); null for the default skin only.</summary>
    public string? Skin { get; private set; }
    /// <summary>What to draw after the last <see cref="UpdateWorldTransform"/>; reused, never reallocated.</summary>
    public SkeletonDrawList DrawList { get; }

    internal Bone[] BoneArray { get; }
    internal SkeletonSlot[] SlotArray { get; }
    internal SkeletonSlot[] DrawOrderArray { get; }

    public Bone? FindBone(string name)
    {
        int i = Data.FindBoneIndex(name);
        return i < 0 ? null : BoneArray[i];
    }

    public SkeletonSlot? FindSlot(string name)
    {
        int i = Data.FindSlotIndex(name);
        return i < 0 ? null : SlotArray[i];
    }

    /// <summary>
    /// Wears one skin over the default skin; null or "default" goes back to the default attachments.
    /// An unknown name logs a warning and keeps the current skin.
    /// </summary>
    public bool SetSkin(string? name) => name == null ? SetSkins() : SetSkins(name);

    /// <summary>
    /// Wears several skins at once: an attachment is looked up in the last listed skin first, then the earlier
    /// ones, then the default skin. With an unknown name nothing changes and a warning is logged.
    /// </summary>
    public bool SetSkins(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = new List<SkeletonSkin>(names.Length);
        foreach (var n in names)
        {
            if (n == null || n == SkeletonSkin.DefaultName) continue;
            var s = Data.FindSkin(n);
            if (s == null)
            {
                SkeletonData.Warn($"Skeleton '{Data.Name}': no skin named '{n}'");
                return false;
            }
            if (!list.Contains(s)) list.Add(s);
        }
        skins = list.ToArray();
        Skin = skins.Length == 0 ? null : string.Join('+', skins.Select(s => s.Name));
        skinVersion++;
        return true;
    }

    /// <summary>The attachment a slot shows for an attachment name under the active skins.</summary>
    public SpriteAttachment? GetAttachment(int slotIndex, string? name)
    {
        if (name == null) return null;
        for (int i = skins.Length - 1; i >= 0; i--)
        {
            var a = skins[i].GetAttachment(slotIndex, name);
            if (a != null) return a;
        }
        return Data.DefaultSkin.GetAttachment(slotIndex, name);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in BoneArray) b.SetToSetupPose();
    }

    /// <summary>Setup attachments, colours and draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in SlotArray) s.SetToSetupPose();
        SetDrawOrder(null);
    }

    /// <summary>Computes every bone's world transform, then refills <see cref="DrawList"/>. Allocates nothing.</summary>
    public void UpdateWorldTransform()
    {
        var root = Matrix3x2.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f);
        foreach (var b in BoneArray)
            b.UpdateWorldTransform(b.Parent == null ? root : b.Parent.WorldTransform);
        DrawList.Clear();
        foreach (var slot in DrawOrderArray)
        {
            var a = ResolveAttachment(slot);
            if (a == null) continue;
            var color = Color * slot.Color;
            if (color.W <= 0f) continue;
            DrawList.Add(new SkeletonDrawItem(slot.Data.Index, a.Sprite, a.LocalTransform * slot.Bone.WorldTransform,
                a.Width, a.Height, color));
        }
    }

    /// <summary>The attachment the slot currently shows, cached until its name or the skin changes.</summary>
    public SpriteAttachment? GetAttachment(SkeletonSlot slot) => ResolveAttachment(slot);

    private SpriteAttachment? ResolveAttachment(SkeletonSlot slot)
    {
        if (!ReferenceEquals(slot.ResolvedName, slot.AttachmentName) || slot.ResolvedVersion != skinVersion)
        {
            slot.Resolved = GetAttachment(slot.Data.Index, slot.AttachmentName);
            slot.ResolvedName = slot.AttachmentName;
            slot.ResolvedVersion = skinVersion;
        }
        return slot.Resolved;
    }

    /// <summary>Sets the draw order from slot indices back to front; null restores the setup order.</summary>
    internal void SetDrawOrder(int[]? order)
    {
        order ??= setupOrder;
        for (int i = 0; i < order.Length; i++) DrawOrderArray[i] = SlotArray[order[i]];
    }
}

/// <summary>A bone's current local pose and its world transform in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public string Name => Data.Name;
    public Bone? Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 WorldTransform { get; private set; }
    public Vector2 WorldPosition => WorldTransform.Translation;
    /// <summary>Direction of the bone's x axis in skeleton space, degrees in (-180, 180].</summary>
    public float WorldRotation => MathF.Atan2(WorldTransform.M12, WorldTransform.M11) * SkeletalMath.RadToDeg;
    public float WorldScaleX => new Vector2(WorldTransform.M11, WorldTransform.M12).Length();
    public float WorldScaleY => new Vector2(WorldTransform.M21, WorldTransform.M22).Length();

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform(in Matrix3x2 parentWorld) =>
        WorldTransform = SkeletalMath.Compose(X, Y, Rotation, ScaleX, ScaleY) * parentWorld;

    /// <summary>A point in this bone's space to skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldTransform);

    /// <summary>A point in skeleton space to this bone's space (the origin when the bone is collapsed to zero scale).</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldTransform, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;

    /// <summary>
    /// An angle given like <see cref="Rotation"/> (in the parent's space) expressed in skeleton space;
    /// <c>LocalToWorldRotation(Rotation)</c> equals <see cref="WorldRotation"/>.
    /// </summary>
    public float LocalToWorldRotation(float localRotation)
    {
        float r = (localRotation - Rotation) * SkeletalMath.DegToRad;
        var dir = Vector2.TransformNormal(new Vector2(MathF.Cos(r), MathF.Sin(r)), WorldTransform);
        return MathF.Atan2(dir.Y, dir.X) * SkeletalMath.RadToDeg;
    }

    /// <summary>The inverse of <see cref="LocalToWorldRotation"/>.</summary>
    public float WorldToLocalRotation(float worldRotation)
    {
        if (!Matrix3x2.Invert(WorldTransform, out var inv)) return Rotation;
        float r = worldRotation * SkeletalMath.DegToRad;
        var dir = Vector2.TransformNormal(new Vector2(MathF.Cos(r), MathF.Sin(r)), inv);
        return MathF.Atan2(dir.Y, dir.X) * SkeletalMath.RadToDeg + Rotation;
    }

    public override string ToString() => Name;
}

/// <summary>A slot's current attachment name and colour.</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public string Name => Data.Name;
    public Bone Bone { get; }
    /// <summary>Name looked up in the active skins; null shows nothing.</summary>
    public string? AttachmentName { get; set; }
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color { get; set; }

    internal SpriteAttachment? Resolved;
    internal string? ResolvedName;
    internal int ResolvedVersion = -1;

    public void SetToSetupPose()
    {
        AttachmentName = Data.Attachment;
        Color = Data.Color;
    }

    public override string ToString() => Name;
}

/// <summary>One sprite to draw: a <see cref="Width"/> x <see cref="Height"/> quad centred on the origin of <see cref="Transform"/>.</summary>
public readonly record struct SkeletonDrawItem(int SlotIndex, string Sprite, Matrix3x2 Transform, float Width, float Height,
    Vector4 Color);

/// <summary>The draw list of a skeleton, back to front. Indexing and foreach allocate nothing.</summary>
public sealed class SkeletonDrawList
{
    private readonly SkeletonDrawItem[] items;

    internal SkeletonDrawList(int capacity) => items = new SkeletonDrawItem[capacity];

    public int Count { get; private set; }

    public ref readonly SkeletonDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public ReadOnlySpan<SkeletonDrawItem> AsSpan() => items.AsSpan(0, Count);
    public ReadOnlySpan<SkeletonDrawItem>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    internal void Clear() => Count = 0;
    internal void Add(in SkeletonDrawItem item) => items[Count++] = item;
}
