/*
 * Follows scenes through loading, held activation, release, unloading and replacement. Each test
 * boots a headless host on a fresh catalog, starts an operation through `Scenes` or the host's
 * world, and then runs frames, since a load of a known scene advances only as frames pass. Hook
 * order is proved through one static journal that the probes and the `SceneLoaded` handlers both
 * write to.
 */
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Static, so entries outlive a test: one that compares the journal has to clear it first.
    /// xUnit runs the tests of one class one after another, so they don't write to it at the same
    /// time.
    /// </summary>
    private static readonly List<string> Journal = new();

    private static SceneCatalog Catalog() => new SceneCatalog()
        .Add("Boot", s => new SceneObject("boot root"))
        .Add("Second", s =>
        {
            var o = new SceneObject("second root");
            // The journal and tag are set after the component is added, yet "second.create" is
            // expected in the journal: the create hook must wait until the builder has set the
            // probe up.
            var p = o.AddComponent<Probe>();
            p.Journal = Journal;
            p.Tag = "second";
        })
        .Add("Third", s => new SceneObject("third root"));

    [Fact]
    public void Additive_load_reaches_0_9_then_activates_and_the_loaded_notice_comes_before_start_hooks()
    {
        Journal.Clear();
        using var host = TestWorld.Create(Catalog());
        host.Boot();
        host.World.Scenes.SceneLoaded += (scene, mode) => Journal.Add($"loaded {scene.Name} {mode}");
        var op = Scenes.LoadAsync("Second", LoadSceneMode.Additive);
        // Must be set before frames run; otherwise the load could activate within the loop below.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.RunFrames(1);
            progress.Add(op.Progress);
        }
        Assert.Equal(0.9f, progress[^1], 3);
        // Equal to its own sorted copy means that progress never fell from one frame to the next.
        Assert.True(progress.SequenceEqual(progress.OrderBy(p => p)));
        Assert.False(op.IsDone);
        // While activation is withheld the scene can't be found by name, even though its load
        // stands at 0.9.
        Assert.Null(Scenes.GetSceneByName("Second"));
        op.AllowSceneActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "second.create", "second.enable", "loaded Second Additive", "second.start", "second.frame", "second.late" }, Journal);
        // An additive load leaves the active scene alone; only the loaded count goes up.
        Assert.Equal("Boot", Scenes.ActiveScene.Name);
        Assert.Equal(2, Scenes.LoadedCount);
    }

    [Fact]
    public void A_held_load_builds_the_scene_asleep_and_its_release_wakes_what_the_builder_left_active()
    {
        Journal.Clear();
        var catalog = Catalog().Add("Held", s =>
        {
            var awake = new SceneObject("held root");
            var p = awake.AddComponent<Probe>();
            p.Journal = Journal;
            p.Tag = "held";
            var off = new SceneObject("left off");
            // This probe has no tag, so any hook of it would appear as a bare "create" or "enable"
            // and break the exact comparisons below.
            off.AddComponent<Probe>().Journal = Journal;
            off.SetActive(false);
        });
        using var host = TestWorld.Create(catalog);
        host.Boot();
        host.World.Scenes.SceneLoaded += (scene, _) => Journal.Add($"loaded {scene.Name} held={scene.IsHeld}");
        var op = host.World.Scenes.LoadAsyncHeld("Held");
        host.RunUntil(() => op.IsDone);
        // The operation is already done; the extra frames show that time alone doesn't wake a held
        // scene.
        host.RunFrames(3);
        var held = Scenes.GetSceneByName("Held")!;
        Assert.True(held.IsHeld);
        Assert.Equal(new[] { "loaded Held held=True" }, Journal);
        Assert.All(held.RootObjects, r => Assert.False(r.ActiveInHierarchy));
        Assert.Equal("Boot", Scenes.ActiveScene.Name);

        Assert.True(host.World.Scenes.ReleaseHeld(held));
        Assert.False(held.IsHeld);
        // A second release finds nothing held and reports false.
        Assert.False(host.World.Scenes.ReleaseHeld(held));
        host.RunFrames(1);
        Assert.Equal(new[] { "loaded Held held=True", "held.create", "held.enable", "held.start", "held.frame", "held.late" }, Journal);
        Assert.True(held.RootObjects[0].ActiveInHierarchy);
        // Release wakes the scene without overriding the builder: the object switched off there
        // keeps its own flag off.
        Assert.False(held.RootObjects[1].ActiveSelf);
    }

    [Fact]
    public void Unload_disables_then_destroys_the_scene_objects_and_keep_alive_objects_survive()
    {
        Journal.Clear();
        using var host = TestWorld.Create(Catalog());
        host.Boot();
        var op = Scenes.LoadAsync("Second", LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone);
        var second = Scenes.GetSceneByName("Second")!;
        var root = second.RootObjects[0];
        var survivor = new SceneObject("survivor");
        var ps = survivor.AddComponent<Probe>();
        // The survivor was created in the active scene "Boot", which the single-mode load below
        // replaces; without this call it would go with it.
        Scenes.KeepAlive(survivor);
        var unload = Scenes.UnloadAsync(second);
        host.RunUntil(() => unload.IsDone);
        // The local variable still holds a reference, so this relies on the type's own `==`, which
        // treats a destroyed object as null. `Assert.Null` would look at the reference and fail.
        Assert.True(root == null);
        Assert.Equal(new[] { "second.disable", "second.destroy" }, Journal.Skip(Journal.Count - 2));
        Assert.False(second.IsLoaded);

        // A single-mode load replaces every scene but the keep-alive one.
        var single = Scenes.LoadAsync("Third");
        host.RunUntil(() => single.IsDone);
        Assert.Equal("Third", Scenes.ActiveScene.Name);
        // The keep-alive object lives on without counting as a loaded scene.
        Assert.Equal(1, Scenes.LoadedCount);
        Assert.False(survivor == null);
        Assert.DoesNotContain("disable", ps.Journal);
        Assert.Same(ps, Scenes.FindFirst<Probe>());
    }

    [Fact]
    public void New_objects_join_the_active_scene_and_reload_by_build_index_builds_a_fresh_scene()
    {
        using var host = TestWorld.Create(Catalog());
        host.Boot("Third");
        var loose = new SceneObject("loose");
        Assert.Same(Scenes.ActiveScene, loose.Scene);
        var op = Scenes.LoadAsync(Scenes.ActiveScene.BuildIndex);
        host.RunUntil(() => op.IsDone);
        // The reloaded scene has the same name, but objects added at run time are gone; only the
        // builder's single root comes back.
        Assert.True(loose == null);
        Assert.Equal("Third", Scenes.ActiveScene.Name);
        Assert.Single(Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Unknown_scenes_fail_with_a_log_and_a_finished_operation()
    {
        using var host = TestWorld.Create(Catalog());
        host.Boot();
        var op = Scenes.LoadAsync("Nowhere");
        // No frame has run: an unknown name finishes at once, and is both done and failed, so a
        // caller waiting on `IsDone` doesn't hang.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains(Log.Recent, l => l.Contains("Nowhere"));
        Assert.Equal("Boot", Scenes.ActiveScene.Name);
    }
}
