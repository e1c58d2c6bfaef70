/*
 * Gives skeletal tests one shared rig, with a fresh skeleton and animation state for each caller.
 * The rig data is loaded once on first use, from a path found by walking up from the test
 * binaries; Make then builds new mutable objects over it. WarningCapture puts its own list behind
 * the static warning hook until it is disposed.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.Skeletal;

/// <summary>Loads content/skeletons/test_rig.json from the repository and helps tests drive it.</summary>
internal static class SkeletalTestRig
{
    /// <summary>
    /// Lazy runs the load once even when test classes ask in parallel, and a load that throws is
    /// remembered and rethrown on later reads.
    /// </summary>
    private static readonly Lazy<SkeletonData> data = new(() => SkeletonData.Load(Path));

    public static string Path => System.IO.Path.Combine(RepoRoot(), "content", "skeletons", "test_rig.json");

    public static SkeletonData Data => data.Value;

    public static (Skeleton Skeleton, AnimationState State) Make()
    {
        var rig = Data;
        return (new Skeleton(rig), new AnimationState(rig));
    }

    /// <summary>Advances, applies and updates world transforms, as a frame does.</summary>
    public static void Step(this AnimationState state, Skeleton skeleton, float dt)
    {
        // Order matters: Apply poses the skeleton for the time Update has just reached, and world
        // transforms are derived from the bones that Apply wrote.
        state.Update(dt);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static string RepoRoot()
    {
        // The rig file itself marks the root; Parent is null above the drive root, which ends the
        // walk.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "content", "skeletons", "test_rig.json")))
                return dir.FullName;
        throw new InvalidOperationException("content/skeletons/test_rig.json not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Collects runtime warnings while alive.</summary>
internal sealed class WarningCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the handler that was in
    /// place before the capture. Nested captures must be disposed innermost first to put it back.
    /// </summary>
    private readonly Action<string>? previous = SkeletonData.Warning;

    public WarningCapture() => SkeletonData.Warning = Messages.Add;

    public List<string> Messages { get; } = new();

    public void Dispose() => SkeletonData.Warning = previous;
}
