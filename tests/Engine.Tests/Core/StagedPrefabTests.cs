/*
 * Tests a prefab whose build is an iterator of steps, so that it can be built ahead a step at a
 * time or all at once. Steps notes each step in stepsRun, while the probes write their hooks into
 * a shared journal; comparing the two tells when an object was built from when it woke. Load
 * registers the prefab in the current world, so each test creates its TestWorld first.
 */
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

public class StagedPrefabTests
{
    // Three steps: the root with a probe, a child with a probe, a grandchild with a probe.
    private static Prefab Staged(List<string> journal, List<int> stepsRun) => new("staged", build => Steps(build, journal, stepsRun));

    private static IEnumerable<float> Steps(PrefabBuild build, List<string> journal, List<int> stepsRun)
    {
        var root = new SceneObject("root", build.Parent);
        build.Root = root;
        Probe(root, "root", journal);
        stepsRun.Add(1);
        // The request shows the yielded fraction scaled by 0.9: 0.3 appears as 0.27, 0.6 as 0.54
        // and the last 1 as 0.9, which leaves the rest for the frame that completes the load.
        yield return 0.3f;
        var child = new SceneObject("child", root.Transform);
        Probe(child, "child", journal);
        stepsRun.Add(2);
        yield return 0.6f;
        Probe(new SceneObject("grandchild", child.Transform), "grandchild", journal);
        stepsRun.Add(3);
        yield return 1f;
    }

    // The prefab registered as a resource in the current world, and its load asked for.
    private static (Prefab Prefab, ResourceRequest Request) Load(List<string> journal, List<int> stepsRun)
    {
        var prefab = Staged(journal, stepsRun);
        Resources.Register("staged", prefab);
        return (prefab, Resources.LoadAsync("staged"));
    }

    private static void Probe(SceneObject obj, string tag, List<string> journal)
    {
        var p = obj.AddComponent<Probe>();
        p.Tag = tag;
        p.Journal = journal;
    }

    /// <summary>
    /// An object is enabled right after its own creation and before its child is created, so this
    /// is not all creates followed by all enables.
    /// </summary>
    private static readonly string[] CreationOrder =
        ["root.create", "root.enable", "child.create", "child.enable", "grandchild.create", "grandchild.enable"];

    [Fact]
    public void A_load_builds_one_copy_asleep_a_step_a_frame_and_instantiating_wakes_it_as_a_fresh_build_would()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        var steps = new List<int>();
        var (prefab, request) = Load(journal, steps);
        var seen = new List<(int Steps, float Progress, bool Done)>();
        // The bound of five frames only keeps a stalled load from looping forever; a good load
        // leaves after four.
        for (var frame = 0; frame < 5 && !request.IsDone; frame++)
        {
            host.RunFrames(1);
            seen.Add((steps.Count, request.Progress, request.IsDone));
        }
        // One step a frame, the progress following the steps up to 0.9, done in the frame after the last step.
        Assert.Equal(new[] { (1, 0.27f, false), (2, 0.54f, false), (3, 0.9f, false), (3, 1f, true) },
            seen.Select(s => (s.Steps, MathF.Round(s.Progress, 2), s.Done)));
        Assert.Same(prefab, request.Asset);
        // Asleep: no hook ran, nothing of it is found or updated.
        Assert.Empty(journal);
        // A plain FindAll passes over sleeping objects; the last test needs includeInactive to
        // reach them.
        Assert.Empty(Scenes.FindAll<Probe>());
        Assert.True(prefab.HasPrepared);

        var woken = prefab.Instantiate();
        Assert.Equal(CreationOrder, journal);
        Assert.True(woken.ActiveSelf);
        // Still three: Instantiate used up the prepared copy instead of running the steps again.
        Assert.Equal(3, steps.Count);
        Assert.False(prefab.HasPrepared);

        // The next copy is built afresh, all its steps at once.
        journal.Clear();
        var second = prefab.Instantiate();
        Assert.NotSame(woken, second);
        Assert.Equal(6, steps.Count);
        Assert.Equal(CreationOrder, journal);
        // Both copies are awake, with three probes each.
        Assert.Equal(6, Scenes.FindAll<Probe>().Count);
    }

    [Fact]
    public void Without_a_load_the_steps_run_back_to_back_and_the_hooks_wait_for_the_whole_tree()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        var steps = new List<int>();
        var parent = new SceneObject("parent");
        var root = Staged(journal, steps).Instantiate(parent.Transform);
        Assert.Equal(new[] { 1, 2, 3 }, steps);
        Assert.Equal(CreationOrder, journal);
        Assert.Same(parent.Transform, root.Transform.Parent);
    }

    [Fact]
    public void A_prepared_copy_destroyed_before_it_is_instantiated_is_replaced_by_a_fresh_build()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        var steps = new List<int>();
        var (prefab, request) = Load(journal, steps);
        host.RunUntil(() => request.IsDone, 1f);
        // Single also proves that the load made just one root.
        var asleep = Scenes.FindAll<Probe>(includeInactive: true).Single(p => p.Tag == "root").SceneObject;
        SceneObject.Destroy(asleep);
        // A frame passes between Destroy and the question, so asking within the same frame is not
        // covered here.
        host.RunFrames(1);

        Assert.False(prefab.HasPrepared);
        var root = prefab.Instantiate();
        Assert.False(root.IsDestroyed);
        // Three steps from the load and three from the fresh build. The destroyed copy never woke,
        // so the journal checked next holds the second build alone.
        Assert.Equal(6, steps.Count);
        Assert.Equal(CreationOrder, journal);
    }
}
