namespace Glimmet.Engine;

/// <summary>
/// Poses every enabled <see cref="SkeletonAnimation"/> in the animation phase of the frame (scaled time), then moves
/// every enabled <see cref="BoneFollower"/> onto its bone. Created on first use by either component.
/// </summary>
public sealed class SkeletonSystem : EngineSystem
{
    private readonly List<SkeletonAnimation?> _animations = new();
    private readonly List<BoneFollower?> _followers = new();
    private bool _updating;
    private bool _holes;

    private SkeletonSystem() => EngineWarnings.Wire();

    public static SkeletonSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<SkeletonSystem>();
        if (system != null) return system;
        system = new SkeletonSystem();
        world.AddSystem(system);
        return system;
    }

    /// <summary>Skeleton animations currently enabled.</summary>
    public int AnimationCount => Count(_animations);

    internal void Add(SkeletonAnimation a) => _animations.Add(a);
    internal void Remove(SkeletonAnimation a) => Remove(_animations, a);
    internal void Add(BoneFollower f) => _followers.Add(f);
    internal void Remove(BoneFollower f) => Remove(_followers, f);

    protected internal override void Animate(float deltaTime)
    {
        _updating = true;
        try
        {
            // Index loops: callbacks may enable (append) or disable (leave a hole) components meanwhile.
            for (int i = 0; i < _animations.Count; i++) _animations[i]?.Advance(deltaTime);
            for (int i = 0; i < _followers.Count; i++) _followers[i]?.Follow();
        }
        finally
        {
            _updating = false;
        }
        if (_holes)
        {
            _animations.RemoveAll(static a => a is null);
            _followers.RemoveAll(static f => f is null);
            _holes = false;
        }
    }

    private void Remove<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        if (_updating)
        {
            list[i] = null;
            _holes = true;
        }
        else
        {
            list.RemoveAt(i);
        }
    }

    private static int Count<T>(List<T?> list) where T : class
    {
        int n = 0;
        foreach (var item in list) if (item != null) n++;
        return n;
    }
}
