/*
 * Drives behaviours through their hooks: create once, enable and disable in pairs, start once
 * before the per-frame hooks, and destroy at the end. Activation of an object or component leads
 * through Activate to TryEnable, which marks the behaviour live, enters it in the hook lists and
 * queues its start. RunStarts empties that queue, RunList calls one per-frame hook, and
 * ProcessDestroys carries out the destructions queued by ScheduleDestroy. Hooks may call back into
 * this class at any point, so flags are set before a hook runs, conditions are checked again after
 * it, and collections are often copied before being walked.
 */
namespace Glimmet.Engine;

/// <summary>
/// Runs the hooks of behaviours as objects are created, enabled, disabled and destroyed, keeps the per-frame
/// hook lists, and defers destruction to the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private int _batchDepth;
    private readonly List<SceneObject> _batchObjects = new();
    /// <summary>
    /// Holds the same objects as the list: the list keeps the order of arrival, the set answers
    /// membership quickly and keeps out duplicates.
    /// </summary>
    private readonly HashSet<SceneObject> _batchSet = new();
    private List<Behaviour> _startQueue = new();
    private List<Behaviour>? _spareStarts = new();
    private readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Time is the world time at which the target falls due, not the remaining delay.
    /// </summary>
    private readonly List<(object Target, double Time)> _delayedDestroys = new();

    internal readonly HookList FrameList = new(0);
    internal readonly HookList LateList = new(1);
    internal readonly HookList PhysicsList = new(2);

    public Lifecycle(World world) => _world = world;

    public bool InBatch => _batchDepth > 0;

    /// <summary>While a batch is open, creation hooks wait; they run in hierarchy order when it closes.</summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly Lifecycle _owner;
        public BatchScope(Lifecycle owner) => _owner = owner;
        /// <summary>
        /// Each call lowers the batch depth by one, so a scope must be disposed exactly once.
        /// </summary>
        public void Dispose() => _owner.EndBatch();
    }

    private void EndBatch()
    {
        // Batches nest; only closing the outermost one runs the waiting hooks.
        if (--_batchDepth > 0) return;
        while (_batchObjects.Count > 0)
        {
            // Taken over and cleared before any hook runs, so a hook can open a batch of its own
            // without mixing its objects with these.
            var objs = _batchObjects.ToArray();
            _batchObjects.Clear();
            _batchSet.Clear();
            var set = new HashSet<SceneObject>(objs);
            foreach (var o in objs)
            {
                // Start from the top-most batch objects; their subtrees are walked in hierarchy order.
                var p = o.Transform.Parent;
                // The whole parent chain is searched, since an object outside the batch may lie
                // between two that are in it. With A, its grandchild B and an unrelated C in the
                // batch, walks start at A and C, and B is reached through A.
                var nested = false;
                for (; p != null; p = p.Parent)
                    if (set.Contains(p.SceneObject)) { nested = true; break; }
                if (!nested) ActivateTreeFiltered(o, set);
            }
        }
    }

    private void ActivateTreeFiltered(SceneObject obj, HashSet<SceneObject> set)
    {
        // Objects skipped as inactive keep Created false on their behaviours, so their create
        // hooks run when they are first activated.
        if (obj.Destroyed || !obj.ActiveInHierarchy) return;
        // Objects that were not part of the batch are only passed through on the way to their
        // children.
        if (set.Contains(obj)) ActivateComponents(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) ActivateTreeFiltered(children[i].SceneObject, set);
    }

    public void OnObjectCreated(SceneObject obj)
    {
        if (_batchDepth > 0 && _batchSet.Add(obj)) _batchObjects.Add(obj);
    }

    public void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (_batchDepth > 0)
        {
            // Adding to an older object queues that whole object; its behaviours that are already
            // created and live are left alone by the checks in Activate and TryEnable.
            if (_batchSet.Add(b.SceneObject)) _batchObjects.Add(b.SceneObject);
            return;
        }
        if (b.SceneObject.ActiveInHierarchy) Activate(b);
    }

    public void ActivateTree(SceneObject obj)
    {
        if (obj.Destroyed || !obj.ActiveInHierarchy) return;
        // Objects waiting in an open batch are left to EndBatch, so their create hooks do not run
        // early.
        if (_batchDepth > 0 && _batchSet.Contains(obj)) return;
        ActivateComponents(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf) ActivateTree(child);
        }
    }

    private void ActivateComponents(SceneObject obj)
    {
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            // Checked for each component, because a hook of the previous one may have switched the
            // object off; the rest then wait for the next activation.
            if (!obj.ActiveInHierarchy) return;
            if (comps[i] is Behaviour b) Activate(b);
        }
    }

    /// <summary>Called when an object goes from active to inactive: disables its live behaviours, ends sequences.</summary>
    public void DeactivateTree(SceneObject obj)
    {
        DisableComponents(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // A child switched off by a disable hook higher up in this same pass is still live: it is visited too
            // (disabling is a no-op for what is not live), or its colliders and frame hooks would stay registered.
            DeactivateTree(children[i].SceneObject);
        }
    }

    private void DisableComponents(SceneObject obj)
    {
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            b.StopAllSequences();
            Disable(b);
        }
    }

    private void Activate(Behaviour b)
    {
        if (b.Destroyed) return;
        if (!b.Created)
        {
            // Set before the call, so a hook that causes its own object to be activated again does
            // not run create twice.
            b.Created = true;
            Call(b, HookKind.Create);
            // The create hook may have destroyed the behaviour or switched its object off, and
            // then enable must not follow.
            if (b.Destroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        TryEnable(b);
    }

    public void TryEnable(Behaviour b)
    {
        if (b.Live || b.Destroyed || !b.Enabled || !b.SceneObject.ActiveInHierarchy) return;
        if (_batchDepth > 0 && _batchSet.Contains(b.SceneObject)) return;
        // Activate sets Created before coming back here, so the two methods do not call each other
        // endlessly.
        if (!b.Created) { Activate(b); return; }
        // Live and the list entries come before the enable hook, so a hook that disables its own
        // behaviour finds everything in place for Disable to undo.
        b.Live = true;
        if (b.Traits.HasFrame) FrameList.Add(b);
        if (b.Traits.HasLateFrame) LateList.Add(b);
        if (b.Traits.HasPhysics) PhysicsList.Add(b);
        // Start runs once in a lifetime. StartQueued prevents a second entry when a behaviour is
        // disabled and enabled again before its start.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        Call(b, HookKind.Enable);
    }

    public void Disable(Behaviour b)
    {
        // Only a live behaviour gets the disable hook, which keeps it paired with enable and makes
        // repeated calls harmless.
        if (!b.Live) return;
        b.Live = false;
        FrameList.Remove(b);
        LateList.Remove(b);
        PhysicsList.Remove(b);
        Call(b, HookKind.Disable);
    }

    /// <summary>Runs pending start hooks (including those queued by start hooks themselves).</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            // The queue is handed over whole and a spare list takes new starts; the emptied one is the next spare.
            // (A start run from inside a start hook finds no spare and makes one.)
            var pending = _startQueue;
            _startQueue = _spareStarts ?? new List<Behaviour>();
            _spareStarts = null;
            for (var i = 0; i < pending.Count; i++)
            {
                var b = pending[i];
                // Cleared even if the start is skipped below, so a behaviour disabled in the
                // meantime can be queued again when it is next enabled.
                b.StartQueued = false;
                if (!b.Live || b.Started || b.Destroyed) continue;
                b.Started = true;
                Call(b, HookKind.Start);
            }
            pending.Clear();
            _spareStarts = pending;
        }
    }

    public void RunList(HookList list, HookKind kind)
    {
        // While this is above zero the list is not compacted, so indexes stay valid even if a hook
        // runs the same list again.
        list.Iterating++;
        var items = list.Items;
        // The count is fixed at the start, so behaviours added by a hook during this pass wait for
        // the next one.
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            // Null marks one removed, perhaps earlier in this pass. Behaviours join the list when
            // enabled but are passed over until their start has run.
            if (b == null || !b.Started) continue;
            Call(b, kind);
        }
        list.Iterating--;
        list.CompactIfIdle();
    }

    // ----- destruction -----

    public void ScheduleDestroy(object target, float delay)
    {
        if (delay > 0f)
        {
            // At time 10 a delay of 2 falls due at 12. DestroyScheduled stays unset, so the object
            // can still be destroyed sooner; the later entry then finds it destroyed and does
            // nothing.
            _delayedDestroys.Add((target, _world.TimeState.Time + delay));
            return;
        }
        if (target is SceneObject o)
        {
            if (o.DestroyScheduled) return;
            o.DestroyScheduled = true;
        }
        _destroyQueue.Add(target);
    }

    public void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = _world.TimeState.Time;
            for (var i = 0; i < _delayedDestroys.Count; i++)
            {
                // The small tolerance lets a target count as due when rounding puts its time a
                // hair after now.
                if (_delayedDestroys[i].Time > now + 1e-9) continue;
                var t = _delayedDestroys[i].Target;
                // Stepping back makes the loop look at the entry that has moved into the freed
                // place.
                _delayedDestroys.RemoveAt(i--);
                ScheduleDestroy(t, 0f);
            }
        }
        // Destroy hooks may queue more targets; the loop goes on until none are left, so those go
        // in the same call.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        // The order matters: the whole tree is disabled first, then destroy hooks run while the
        // objects are still linked and not yet marked, and only then is the tree detached and
        // marked.
        DisableTreeForDestroy(obj);
        DestroyHooks(obj);
        var t = obj.Transform;
        // Only the top object is unlinked; its descendants stay attached to it.
        if (t.Parent != null) t.Parent.ChildList.Remove(t);
        else obj.Scene?.RootList.Remove(obj);
        MarkDestroyed(obj);
    }

    private void DisableTreeForDestroy(SceneObject obj)
    {
        DisableComponents(obj);
        // Walks a copy, because disable hooks may add, move or remove children.
        foreach (var child in obj.Transform.ChildList.ToArray()) DisableTreeForDestroy(child.SceneObject);
    }

    private void DestroyHooks(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
            if (c is Behaviour { Created: true, Destroyed: false } b) Call(b, HookKind.Destroy);
        foreach (var child in obj.Transform.ChildList.ToArray()) DestroyHooks(child.SceneObject);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        foreach (var c in obj.ComponentList) c.Destroyed = true;
        foreach (var child in obj.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllSequences();
            Disable(b);
            // A behaviour whose create hook never ran gets no destroy hook either.
            if (b.Created) Call(b, HookKind.Destroy);
        }
        c.SceneObject.ComponentList.Remove(c);
        c.Destroyed = true;
    }

    /// <summary>Tells every live behaviour that the application quits.</summary>
    public void QuitHooks(IEnumerable<SceneObject> roots)
    {
        foreach (var r in roots.ToArray()) QuitTree(r);
    }

    private void QuitTree(SceneObject obj)
    {
        if (obj.Destroyed) return;
        foreach (var c in obj.ComponentList.ToArray())
            if (c is Behaviour { Live: true } b) Call(b, HookKind.Quit);
        foreach (var child in obj.Transform.ChildList.ToArray()) QuitTree(child.SceneObject);
    }

    internal enum HookKind { Create, Enable, Start, Frame, Late, Physics, Quit, Disable, Destroy }

    /// <summary>
    /// Exceptions are logged and not passed on, so one failing hook does not stop the others, and
    /// RunList still reaches the lines after its loop.
    /// </summary>
    internal static void Call(Behaviour b, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Create: b.OnCreate(); break;
                case HookKind.Enable: b.OnEnable(); break;
                case HookKind.Start: b.OnStart(); break;
                case HookKind.Frame: b.OnFrame(); break;
                case HookKind.Late: b.OnLateFrame(); break;
                case HookKind.Physics: b.OnPhysicsStep(); break;
                case HookKind.Quit: b.OnApplicationQuit(); break;
                case HookKind.Disable: b.OnDisable(); break;
                case HookKind.Destroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{kind} hook of {b} threw: {e}", b);
        }
    }

    /// <summary>Invokes a hook with exception reporting; used by physics and pointer dispatch.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{what} of {b} threw: {e}", b); }
    }
}

/// <summary>An ordered list of behaviours for one per-frame hook; removal leaves a hole compacted later.</summary>
internal sealed class HookList
{
    /// <summary>
    /// Selects which index field of a behaviour belongs to this list, so lists that hold the same
    /// behaviours need different numbers.
    /// </summary>
    private readonly int _slot;
    public readonly List<Behaviour?> Items = new();
    public int Iterating;
    private int _holes;

    public HookList(int slot) => _slot = slot;

    public int Count => Items.Count - _holes;

    /// <summary>
    /// Returns a reference to the behaviour's own field, so assigning to the result updates the
    /// stored index.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (_slot)
        {
            case 0: return ref b.FrameSlot;
            case 1: return ref b.LateSlot;
            default: return ref b.PhysicsSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var s = ref Slot(b);
        // A negative index means the behaviour is not in this list; otherwise Items at that index
        // is the behaviour itself.
        if (s >= 0) return;
        s = Items.Count;
        Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref var s = ref Slot(b);
        if (s < 0) return;
        // Leaves a hole instead of shifting entries, which needs no search and keeps the other
        // indexes right during a running pass.
        Items[s] = null;
        s = -1;
        _holes++;
    }

    public void CompactIfIdle()
    {
        if (Iterating > 0 || _holes == 0) return;
        var w = 0;
        for (var r = 0; r < Items.Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            // Moves entries forward in order and updates their indexes: from A, hole, C, the entry
            // C goes from index 2 to 1 and the list is cut to two. The write position never passes
            // the read position, so no unread entry is lost.
            Items[w] = b;
            Slot(b) = w;
            w++;
        }
        Items.RemoveRange(w, Items.Count - w);
        _holes = 0;
    }
}
