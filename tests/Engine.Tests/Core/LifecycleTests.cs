/*
 * Pins down when behaviours are created, enabled, started, updated and destroyed, and how prefabs,
 * lookups, events and logging fit in with that. Probe behaviours write the hooks they receive to a
 * journal, and tests compare it with the expected sequence. Creation and enabling happen as soon
 * as an object is active, starts wait for the next frame or an explicit RunStarts, and destruction
 * waits for the end of a frame. Some tests also use Allocations.Least to show that repeated work
 * allocates nothing.
 */
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_slot_order_and_start_comes_before_the_first_frame()
    {
        using var host = TestWorld.Create();
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        Assert.Equal(new[] { "create", "enable" }, p.Journal);
        host.RunFrames(2);
        Assert.Equal(new[] { "create", "enable", "start", "frame", "late", "frame", "late" }, p.Journal);
        obj.SetActive(false);
        SceneObject.Destroy(obj);
        host.RunFrames(1);
        // Skips the 7 entries checked above. The object was already inactive when destroyed, so
        // "disable" appears once, from SetActive, and is not repeated.
        Assert.Equal(new[] { "disable", "destroy" }, p.Journal.Skip(7));
    }

    [Fact]
    public void An_inactive_object_creates_its_behaviours_only_when_first_activated()
    {
        using var host = TestWorld.Create();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Journal);
        Assert.False(child.ActiveInHierarchy);
        host.RunFrames(1);
        Assert.Empty(p.Journal);
        // Activating the parent runs the child's creation and enabling at once, with no frame in
        // between; only the start waits for the next frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, p.Journal);
        host.RunFrames(1);
        Assert.Equal("start", p.Journal[2]);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_not_started_until_enabled()
    {
        using var host = TestWorld.Create();
        var prefab = new Prefab("p", parent =>
        {
            var o = new SceneObject("o", parent);
            // Disabling inside the prefab's builder comes before any hooks run, so "enable" is not
            // recorded. On an active object outside a prefab, AddComponent would already have
            // enabled the behaviour before this assignment.
            o.AddComponent<Probe>().Enabled = false;
            return o;
        });
        var p = prefab.Instantiate().GetComponent<Probe>()!;
        host.RunFrames(2);
        Assert.Equal(new[] { "create" }, p.Journal);
        p.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(new[] { "create", "enable", "start", "frame", "late" }, p.Journal);
    }

    [Fact]
    public void A_prefab_tree_exists_whole_before_creation_hooks_run_in_hierarchy_order()
    {
        using var host = TestWorld.Create();
        var journal = new List<string>();
        // Starts at -1 so that a creation hook that did not run cannot be mistaken for one that
        // found no probes.
        var seenByRoot = -1;
        var prefab = new Prefab("tree", parent =>
        {
            var root = new SceneObject("root", parent);
            var rp = root.AddComponent<Probe>();
            rp.Journal = journal; rp.Tag = "root";
            // Runs in the root's creation hook, which comes first. Finding 2 probes there shows
            // that the child was already attached.
            rp.OnCreateAction = _ => seenByRoot = Scenes.FindAll<Probe>().Count;
            var child = new SceneObject("child", root.Transform);
            var cp = child.AddComponent<Probe>();
            cp.Journal = journal; cp.Tag = "child";
            return root;
        });
        prefab.Instantiate();
        Assert.Equal(2, seenByRoot);
        Assert.Equal(new[] { "root.create", "root.enable", "child.create", "child.enable" }, journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_tests_as_gone()
    {
        using var host = TestWorld.Create();
        var obj = new SceneObject("victim");
        var child = new SceneObject("child", obj.Transform);
        var p = child.AddComponent<Probe>();
        var destroyer = new SceneObject("destroyer").AddComponent<Probe>();
        bool sameFrameAlive = false;
        destroyer.OnStartAction = _ =>
        {
            // Requested during a start, in the middle of the frame, so the object must still count
            // as active on the next line and be gone once RunFrames returns.
            SceneObject.Destroy(obj);
            sameFrameAlive = obj != null && obj.ActiveInHierarchy;
        };
        host.RunFrames(1);
        Assert.True(sameFrameAlive);
        // Comparing with null reports a destroyed object as gone although the reference itself
        // remains. That is why the probe's journal can still be read below.
        Assert.True(obj == null);
        Assert.True(child == null);
        Assert.True(p == null);
        Assert.Contains("destroy", p!.Journal);
        Assert.DoesNotContain(obj, Scenes.ActiveScene.RootObjects);
        Assert.Null(Scenes.FindFirst<Probe>(true)?.Transform.Parent);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_long()
    {
        using var host = TestWorld.Create();
        var obj = new SceneObject("later");
        SceneObject.Destroy(obj, 0.5f);
        // 0.45 s is short of the 0.5 s delay, and the further 0.1 s takes the total to 0.55 s,
        // past it.
        host.RunSeconds(0.45f);
        Assert.False(obj == null);
        host.RunSeconds(0.1f);
        Assert.True(obj == null);
    }

    [Fact]
    public void Components_are_found_on_the_object_in_parents_and_in_children_in_hierarchy_order()
    {
        using var host = TestWorld.Create();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        // Added in the order b, a1, a, so the expected a, a1, b can only come from walking the
        // hierarchy, parent before child, and not from the order of creation.
        var pb = b.AddComponent<Probe>();
        var pa1 = a1.AddComponent<Probe>();
        var pa = a.AddComponent<Probe>();
        Assert.Same(pa, root.GetComponentInChildren<Probe>());
        Assert.Equal(new[] { pa, pa1, pb }, root.GetComponentsInChildren<Probe>());
        Assert.Same(pa1, a1.GetComponentInParent<Probe>());
        // The new object has no Probe of its own, so the search moves up to its parent. In the
        // line above, the object's own component is found first.
        Assert.Same(pa, new SceneObject("a2", a.Transform).GetComponentInParent<Probe>());
        // Deactivating a also hides a1 beneath it, leaving only b unless inactive objects are
        // asked for.
        a.SetActive(false);
        Assert.Equal(new[] { pb }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(3, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Same(pb, Scenes.FindFirst<Probe>());
        Assert.Equal(3, Scenes.FindAll<Probe>(includeInactive: true).Count);
    }

    [Fact]
    public void Quitting_tells_live_behaviours_then_disables_and_destroys_everything()
    {
        // Not a using declaration, because disposing the host is the quit under test and has to
        // happen before the journals are read.
        var host = TestWorld.Create();
        var p = new SceneObject("a").AddComponent<Probe>();
        var kept = new SceneObject("kept");
        var pk = kept.AddComponent<Probe>();
        Scenes.KeepAlive(kept);
        host.RunFrames(1);
        host.Dispose();
        // The first 5 entries are create, enable, start, frame and late from the single frame. The
        // object kept alive gets the same ending as the ordinary one.
        Assert.Equal(new[] { "quit", "disable", "destroy" }, p.Journal.Skip(5));
        Assert.Equal(new[] { "quit", "disable", "destroy" }, pk.Journal.Skip(5));
    }

    [Fact]
    public void Runtime_listeners_are_cleared_apart_from_persistent_ones()
    {
        using var host = TestWorld.Create();
        var ev = new GameEvent<int>();
        var calls = new List<string>();
        ev.AddPersistentListener(v => calls.Add($"wired {v}"));
        ev.AddListener(v => calls.Add($"runtime {v}"));
        ev.Invoke(1);
        ev.RemoveAllListeners();
        ev.Invoke(2);
        Assert.Equal(new[] { "wired 1", "runtime 1", "wired 2" }, calls);
    }

    [Fact]
    public void Listeners_put_back_as_they_were_cost_nothing_and_a_changed_list_is_heard()
    {
        using var host = TestWorld.Create();
        var ev = new GameEvent<int>();
        var calls = new List<string>();
        var sum = 0;
        // Held in a variable so that the very same delegate is added again later; writing the
        // lambda out again would create a different one.
        Action<int> counted = v => sum += v;
        ev.AddPersistentListener(v => sum += 100 * v);
        ev.AddListener(counted);
        ev.Invoke(1);
        // A pooled object wired again: the same listener taken off and put back.
        long allocated = Allocations.Least(() =>
        {
            ev.RemoveAllListeners();
            ev.AddListener(counted);
            ev.Invoke(2);
        });
        Assert.Equal(0, allocated);
        // The persistent listener adds 100 times the value and this one adds the value itself, so
        // an Invoke heard once by both adds a multiple of 101: 101 for 1, 202 for 2. A lost or
        // doubled call breaks this, however many runs the measurement took.
        Assert.Equal(0, sum % 101);
        ev.RemoveAllListeners();
        ev.AddListener(v => calls.Add($"other {v}"));
        ev.Invoke(3);
        ev.AddListener(counted);
        // Reset because Invoke(3) reached only the persistent listener and added 300. After
        // Invoke(4) the sum must be 400 + 4 = 404.
        sum = 0;
        ev.Invoke(4);
        Assert.Equal(new[] { "other 3", "other 4" }, calls);
        Assert.Equal(404, sum);
    }

    /// <summary>
    /// Has no hooks and keeps no journal, so it adds no allocations of its own to the measurement.
    /// </summary>
    private sealed class Plain : Behaviour { }

    [Fact]
    public void Queued_starts_cost_nothing_once_warm_and_a_start_queued_by_a_start_runs_in_the_same_pass()
    {
        using var host = TestWorld.Create();
        // Enabled and disabled again before its start: queued each time, never started.
        var blinking = new SceneObject("blinking").AddComponent<Plain>();
        blinking.Enabled = false;
        // Runs one frame before measuring, so that first-time work is done and the loop below
        // shows the steady cost.
        host.RunFrames(1);
        long allocated = Allocations.Least(() =>
        {
            blinking.Enabled = true;
            blinking.Enabled = false;
            // The start queued by enabling is still waiting when the behaviour is disabled again,
            // so this pass has to drop it without starting the behaviour.
            host.World.Lifecycle.RunStarts();
        });
        Assert.Equal(0, allocated);
        Assert.False(blinking.Started);

        var first = new SceneObject("first").AddComponent<Probe>();
        Probe? second = null;
        first.OnStartAction = _ => second = new SceneObject("second").AddComponent<Probe>();
        // A single pass: the second probe is created during the first one's start, and its own
        // start must still run before this call returns.
        host.World.Lifecycle.RunStarts();
        Assert.Equal(new[] { "create", "enable", "start" }, first.Journal);
        Assert.Equal(new[] { "create", "enable", "start" }, second!.Journal);
    }

    [Fact]
    public void A_line_naming_its_behaviour_costs_one_string_and_follows_a_rename()
    {
        using var host = TestWorld.Create();
        var plain = new SceneObject("Tutorial Manager").AddComponent<Plain>();
        const string message = "Setting Showing to True";
        // Logged once before measuring, so that work done only for the first line is not counted.
        Log.Info(message, plain);
        // The line itself: the message and the behaviour's name in brackets.
        long allocated = Allocations.Least(() => Log.Info(message, plain));
        // Two bytes per character plus 32 for the string object's overhead: 23 + 27 = 50
        // characters allow 132 bytes, too little for a second string of similar length.
        int lineBytes = 2 * (message + " [Tutorial Manager (Plain)]").Length + 32;
        Assert.InRange(allocated, 1, lineBytes);
        Assert.Equal("Info: Setting Showing to True [Tutorial Manager (Plain)]", Log.Recent[^1]);

        // The name shown must follow the object, so a label kept from the earlier lines may not be
        // reused after a rename.
        plain.SceneObject.Name = "Renamed";
        Log.Info(message, plain);
        Assert.Equal("Info: Setting Showing to True [Renamed (Plain)]", Log.Recent[^1]);
    }
}
