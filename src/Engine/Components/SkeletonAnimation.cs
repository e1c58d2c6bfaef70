using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// A skeleton on a scene object, posed in the animation phase of each frame with scaled time times
/// <see cref="TimeScale"/>: <c>State.Update</c>, <c>State.Apply</c>, <see cref="UpdateLocal"/>, then the world
/// transforms and the draw list. The rig comes from <see cref="SkeletonDataPath"/> (a name under
/// <c>content/skeletons</c>, loaded once per process) or from <see cref="SkeletonData"/> set directly. The skeleton
/// is built on first use (at the latest when the behaviour starts), wearing <see cref="InitialSkin"/> and playing
/// <see cref="InitialAnimation"/> on track 0. It draws as one renderer: its slots in draw order at its sorting layer
/// and order (see SkeletonRenderer.cs).
/// </summary>
public sealed partial class SkeletonAnimation : Renderer
{
    private static readonly Dictionary<string, SkeletonData?> DataCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Task> Prefetching = new(StringComparer.Ordinal);

    private string? _path;
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private bool _built;
    private string? _initialSkin;
    private string? _initialAnimation;
    private bool _loop = true;

    /// <summary>A rig name under content/skeletons ("figures/sample", with or without ".json"). Setting it rebuilds.</summary>
    public string? SkeletonDataPath
    {
        get => _path;
        set
        {
            _path = value;
            _data = null;
            Invalidate();
        }
    }

    /// <summary>The rig, loaded from <see cref="SkeletonDataPath"/> when not set directly. Setting it rebuilds.</summary>
    public SkeletonData? SkeletonData
    {
        get
        {
            if (_data == null && _path != null) _data = LoadData(_path, this);
            return _data;
        }
        set
        {
            _data = value;
            if (value != null) _path = null;
            Invalidate();
        }
    }

    /// <summary>The posed skeleton; null while there is no usable rig.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            EnsureBuilt();
            return _skeleton;
        }
    }

    /// <summary>The animation state driving <see cref="Skeleton"/>; null while there is no usable rig.</summary>
    public AnimationState? AnimationState
    {
        get
        {
            EnsureBuilt();
            return _state;
        }
    }

    /// <summary>Short name of <see cref="AnimationState"/>.</summary>
    public AnimationState? State => AnimationState;

    /// <summary>Multiplies the scaled frame time fed to the animation state.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The skin worn when the skeleton is built; changing it before the behaviour starts applies it.</summary>
    public string? InitialSkin
    {
        get => _initialSkin;
        set
        {
            _initialSkin = value;
            if (_built && !Started && _skeleton != null) ApplySkin();
        }
    }

    /// <summary>Played on track 0 when the skeleton is built; changing it before the behaviour starts applies it.</summary>
    public string? InitialAnimation
    {
        get => _initialAnimation;
        set
        {
            _initialAnimation = value;
            if (_built && !Started && _state != null) ApplyInitialAnimation();
        }
    }

    /// <summary>Whether <see cref="InitialAnimation"/> loops (default true).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_built && !Started && _state != null) ApplyInitialAnimation();
        }
    }

    /// <summary>Mirrors the skeleton about its origin's vertical axis.</summary>
    public bool FlipX { get; set; }

    /// <summary>Tint of the whole skeleton (multiplied into each slot's colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>After the animations are applied and before world transforms: pose bones by hand here.</summary>
    public event Action<SkeletonAnimation>? UpdateLocal;

    /// <summary>After the world transforms and the draw list are up to date.</summary>
    public event Action<SkeletonAnimation>? UpdateComplete;

    /// <summary>What to draw, back to front, in skeleton space (see <see cref="WorldMatrix"/>); null without a rig.</summary>
    public SkeletonDrawList? DrawList => Skeleton?.DrawList;

    /// <summary>Skeleton space to world space: the transform's local-to-world matrix.</summary>
    public Matrix4x4 SkeletonToWorld => Transform.LocalToWorldMatrix;

    /// <summary>The world matrix of one draw item (its quad spans ±width/2, ±height/2 about the origin).</summary>
    public Matrix4x4 WorldMatrix(in SkeletonDrawItem item) => ToMatrix4x4(item.Transform) * Transform.LocalToWorldMatrix;

    /// <summary>Draw item <paramref name="index"/> as a quad in world space.</summary>
    public SkeletonQuad GetWorldQuad(int index)
    {
        var list = DrawList ?? throw new InvalidOperationException($"SkeletonAnimation on \"{Name}\" has no skeleton.");
        return MakeQuad(list[index], Transform.LocalToWorldMatrix);
    }

    /// <summary>Writes the draw list as world-space quads; returns how many were written. Allocates nothing.</summary>
    public int GetWorldQuads(Span<SkeletonQuad> destination)
    {
        var list = DrawList;
        if (list == null) return 0;
        var toWorld = Transform.LocalToWorldMatrix;
        int n = Math.Min(destination.Length, list.Count);
        for (int i = 0; i < n; i++) destination[i] = MakeQuad(list[i], toWorld);
        return n;
    }

    /// <summary>World position of a bone as of the last pose; the object's position with a warning for an unknown bone.</summary>
    public Vector3 GetBoneWorldPosition(string boneName)
    {
        var bone = Skeleton?.FindBone(boneName);
        if (bone == null)
        {
            Log.Warning($"SkeletonAnimation on \"{Name}\": no bone \"{boneName}\"", this);
            return Transform.Position;
        }
        return Transform.TransformPoint(new Vector3(bone.WorldPosition, 0f));
    }

    /// <summary>Builds the skeleton now (again with <paramref name="overwrite"/>); false without a usable rig.</summary>
    public bool Initialize(bool overwrite = false)
    {
        if (overwrite) Invalidate();
        EnsureBuilt();
        return _skeleton != null;
    }

    /// <summary>Poses the skeleton at once with no time passing (after changing animations mid-frame, say).</summary>
    public void Refresh() => Pose(0f);

    /// <summary>
    /// Puts the figure back as a fresh build leaves it, now wearing <paramref name="skin"/> (which becomes
    /// <see cref="InitialSkin"/>): bones and slots in their setup pose, every track cleared and
    /// <see cref="InitialAnimation"/> from its start on track 0. A figure kept for another turn (a customer who left
    /// and comes back as someone else) takes its new look this way on the skeleton it has.
    /// </summary>
    public void Restart(string? skin)
    {
        _initialSkin = skin;
        // Not built yet: it is built wearing the new skin.
        if (!_built || _skeleton == null || _state == null) return;
        _state.ClearTracks();
        _skeleton.SetSkin(string.IsNullOrEmpty(skin) ? null : skin);
        _skeleton.SetToSetupPose();
        ApplyInitialAnimation();
        _skeleton.FlipX = FlipX;
        _skeleton.UpdateWorldTransform();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SkeletonSystem.Of(SceneObject.World).Add(this);
    }

    protected internal override void OnStart()
    {
        EnsureBuilt();
        if (_skeleton != null && _state != null) Pose(0f);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SkeletonSystem.Of(SceneObject.World).Remove(this);
    }

    internal void Advance(float deltaTime)
    {
        if (!Started) return; // posed first in OnStart
        EnsureBuilt();
        Pose(deltaTime * TimeScale);
    }

    private void Pose(float delta)
    {
        if (_skeleton == null || _state == null) return;
        _state.Update(delta);
        _skeleton.FlipX = FlipX;
        _skeleton.Color = new Vector4(Color.R, Color.G, Color.B, Color.A);
        _state.Apply(_skeleton);
        UpdateLocal?.Invoke(this);
        _skeleton.UpdateWorldTransform();
        UpdateComplete?.Invoke(this);
    }

    private void Invalidate()
    {
        _built = false;
        _skeleton = null;
        _state = null;
    }

    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        var data = SkeletonData;
        if (data == null) return;
        _skeleton = new Skeleton(data);
        _state = new AnimationState(data);
        ApplySkin();
        ApplyInitialAnimation();
        _skeleton.FlipX = FlipX;
        _skeleton.UpdateWorldTransform();
    }

    private void ApplySkin()
    {
        if (string.IsNullOrEmpty(_initialSkin)) return;
        _skeleton!.SetSkin(_initialSkin);
        _skeleton.SetSlotsToSetupPose();
    }

    private void ApplyInitialAnimation()
    {
        if (string.IsNullOrEmpty(_initialAnimation)) return;
        _state!.SetAnimation(0, _initialAnimation, _loop);
    }

    private static SkeletonData? LoadData(string path, object? context)
    {
        Task? reading;
        lock (DataCache)
        {
            if (DataCache.TryGetValue(path, out var cached)) return cached;
            Prefetching.TryGetValue(path, out reading);
        }
        if (reading != null)
        {
            // Being read on a worker: wait for it rather than read it twice.
            reading.Wait();
            lock (DataCache)
            {
                if (DataCache.TryGetValue(path, out var cached)) return cached;
            }
        }
        SkeletonData? data = null;
        try
        {
            string? file = ContentFiles.Find("skeletons", path, ".json");
            if (file == null) Log.Error($"Skeleton \"{path}\": content/skeletons/{path}.json not found", context);
            else data = SkeletonData.Load(file);
        }
        catch (Exception e) when (e is SkeletonFormatException or ArgumentException)
        {
            Log.Error($"Skeleton \"{path}\" cannot be loaded: {e.Message}", context);
        }
        lock (DataCache) DataCache[path] = data;
        return data;
    }

    /// <summary>
    /// Starts reading the rig at <paramref name="path"/> on a worker, so the renderer that first needs it (in a scene
    /// built while a curtain still closes, say) finds it read. A rig that cannot be read is left to that renderer,
    /// which reports it.
    /// </summary>
    public static void Prefetch(string path)
    {
        lock (DataCache)
        {
            if (DataCache.ContainsKey(path) || Prefetching.ContainsKey(path)) return;
            Prefetching[path] = Task.Run(() =>
            {
                try
                {
                    if (ContentFiles.Find("skeletons", path, ".json") is { } file)
                    {
                        var data = SkeletonData.Load(file);
                        lock (DataCache) DataCache.TryAdd(path, data);
                    }
                }
                catch (Exception e) when (e is SkeletonFormatException or ArgumentException or IOException)
                {
                    // The renderer reads it again and logs why it cannot.
                }
                finally
                {
                    lock (DataCache) Prefetching.Remove(path);
                }
            });
        }
    }

    /// <summary>
    /// Asks the sprite catalog now for every sprite a figure of the rig at <paramref name="path"/> can show wearing
    /// <paramref name="skin"/> (each attachment of that skin and of the default skin, as the figure resolves it), so
    /// a figure built or first drawn later finds them loaded: their reading and packing then happen when the caller
    /// chooses (a scene's build behind a closed curtain) rather than on the figure's first frame. Returns how many
    /// sprites were asked for; 0 without a usable rig (logged) or with an unknown skin (warned).
    /// </summary>
    public static int LoadSprites(string path, string? skin)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (LoadData(path, null) is not { } data) return 0;
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skin) && !skeleton.SetSkin(skin)) return 0;
        var asked = new HashSet<string>(StringComparer.Ordinal);
        AskFor(data.DefaultSkin);
        if (!string.IsNullOrEmpty(skin) && data.FindSkin(skin) is { } worn) AskFor(worn);
        return asked.Count;

        void AskFor(SkeletonSkin from)
        {
            foreach (var (slot, name) in from.Keys)
                if (skeleton.GetAttachment(slot, name) is { } attachment && asked.Add(attachment.Sprite))
                    Sprites.Get(attachment.Sprite);
        }
    }

    /// <summary>
    /// Keeps a rig already read and checked (the start's content check) as the one loaded for
    /// <paramref name="path"/>, so renderers of it do not read the file again; a rig loaded before is kept.
    /// </summary>
    public static void ShareData(string path, SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (DataCache) DataCache.TryAdd(path, data);
    }

    /// <summary>Forgets the rigs loaded by path (tests, or after content changed on disk).</summary>
    public static void ClearDataCache()
    {
        lock (DataCache) DataCache.Clear();
    }

    internal static Matrix4x4 ToMatrix4x4(in Matrix3x2 m) => new(
        m.M11, m.M12, 0f, 0f,
        m.M21, m.M22, 0f, 0f,
        0f, 0f, 1f, 0f,
        m.M31, m.M32, 0f, 1f);

    private static SkeletonQuad MakeQuad(in SkeletonDrawItem item, in Matrix4x4 toWorld)
    {
        var m = ToMatrix4x4(item.Transform) * toWorld;
        float hw = item.Width * 0.5f, hh = item.Height * 0.5f;
        return new SkeletonQuad(item.SlotIndex, item.Sprite,
            Vector3.Transform(new Vector3(-hw, -hh, 0f), m),
            Vector3.Transform(new Vector3(hw, -hh, 0f), m),
            Vector3.Transform(new Vector3(hw, hh, 0f), m),
            Vector3.Transform(new Vector3(-hw, hh, 0f), m),
            new Color(item.Color.X, item.Color.Y, item.Color.Z, item.Color.W));
    }
}

/// <summary>
/// One attachment of a skeleton as a world-space quad: corners counterclockwise from the sprite's bottom-left (a
/// mirrored skeleton turns them clockwise), with the sprite path and the final tint.
/// </summary>
public readonly record struct SkeletonQuad(int SlotIndex, string Sprite, Vector3 BottomLeft, Vector3 BottomRight,
    Vector3 TopRight, Vector3 TopLeft, Color Color);
