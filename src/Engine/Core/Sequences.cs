using System.Collections;

namespace Glimmet.Engine;

/// <summary>The things a step sequence can yield besides <c>null</c> (next frame) and a nested sequence.</summary>
public static class Wait
{
    /// <summary>Waits this many seconds of scaled time; a wait of 0 still lasts until the next frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Waits this many seconds of real (unscaled) time.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    /// <summary>Resumes after this frame was drawn.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resumes after the next physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();
}

/// <summary>
/// A timed wait. Its length is read when a sequence yields it, so a sequence that waits again and again may keep
/// one wait and give it a new length each time (<see cref="For"/>) instead of making one per wait.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool real) { Duration = seconds; Real = real; }
    public float Duration { get; private set; }
    public bool Real { get; }

    /// <summary>The same wait with a new length; returns itself, to be yielded.</summary>
    public WaitSeconds For(float seconds)
    {
        Duration = seconds;
        return this;
    }
}

public sealed class WaitCondition
{
    public WaitCondition(Func<bool> condition, bool until) { Condition = condition; Until = until; }
    public Func<bool> Condition { get; }
    public bool Until { get; }
}

public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }
public sealed class WaitPhysicsStep { internal WaitPhysicsStep() { } }

/// <summary>A handle to a running step sequence; yield it from another sequence to wait for it.</summary>
public sealed class SequenceHandle
{
    internal Sequence? Sequence;

    internal SequenceHandle(Sequence? s) => Sequence = s;

    /// <summary>A handle of a sequence that never ran (its host was inactive).</summary>
    public static SequenceHandle Finished => new(null);

    public bool IsRunning => Sequence is { Done: false };

    public void Stop() => Sequence?.Kill();
}

/// <summary>
/// What <see cref="Behaviour.StartPooledSequence"/> hands out: the sequence's bookkeeping is reused once it ended,
/// so the token carries the generation it was made for and answers for that run only. Keeping it allocates nothing.
/// </summary>
public readonly struct SequenceToken
{
    private readonly Sequence? _sequence;
    private readonly int _generation;

    internal SequenceToken(Sequence s)
    {
        _sequence = s;
        _generation = s.Generation;
    }

    private Sequence? Live => _sequence != null && _sequence.Generation == _generation ? _sequence : null;

    /// <summary>Whether this run of the sequence is still going.</summary>
    public bool IsRunning => Live is { Done: false };

    /// <summary>Ends this run where it stands; nothing when it has ended already.</summary>
    public void Stop()
    {
        if (Live is { Done: false } s) s.Kill();
    }

    /// <summary>
    /// A handle to this run, to yield or to keep; from then on its bookkeeping is not reused. A finished handle once
    /// the run has ended.
    /// </summary>
    public SequenceHandle ToHandle() => Live is { Done: false } s ? s.Handle ??= new SequenceHandle(s) : SequenceHandle.Finished;
}

internal sealed class Sequence
{
    public enum WaitKind { None, NextFrame, Seconds, RealSeconds, Condition, EndOfFrame, PhysicsStep, Operation, Handle }

    public Behaviour Host;
    public readonly List<IEnumerator> Stack = new(2);
    /// <summary>Made at the start, or (pooled sequences) only when a token is turned into one.</summary>
    public SequenceHandle? Handle;
    /// <summary>Its bookkeeping goes back to the runner once it ended and was compacted away.</summary>
    public bool Pooled;
    /// <summary>Bumped each time a pooled sequence is reused; tokens of earlier runs stop answering.</summary>
    public int Generation;
    /// <summary>Once it waited for another sequence it may sit in that one's waiters: it is never reused.</summary>
    public bool Awaiting;
    public bool Done;
    public WaitKind Kind;
    public double Target;
    public WaitCondition? Condition;
    public AsyncOperation? Operation;
    public SequenceHandle? Awaited;
    public long YieldFrame;
    public long YieldPhysicsStep;
    public bool YieldedInEndOfFrame;
    public List<Sequence>? Waiters;

    public Sequence(Behaviour host, IEnumerator routine, bool pooled = false)
    {
        Host = host;
        Stack.Add(routine);
        Pooled = pooled;
        if (!pooled) Handle = new SequenceHandle(this);
    }

    /// <summary>A pooled sequence's bookkeeping made ready for a new run.</summary>
    public void Reuse(Behaviour host, IEnumerator routine)
    {
        Host = host;
        Stack.Add(routine);
        Done = false;
        Kind = WaitKind.None;
        Target = 0;
        Condition = null;
        Operation = null;
        Awaited = null;
        YieldFrame = 0;
        YieldPhysicsStep = 0;
        YieldedInEndOfFrame = false;
        Waiters = null;
    }

    public void Kill()
    {
        if (Done) return;
        Done = true;
        Stack.Clear();
        Host.Sequences?.Remove(this);
    }
}

/// <summary>Resumes step sequences in start order at their wait points of the frame.</summary>
internal sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _all = new();
    private readonly Stack<Sequence> _free = new();
    private int _running;

    public SequenceRunner(World world) => _world = world;

    public int Count => _all.Count;

    public SequenceHandle Start(Behaviour host, IEnumerator routine)
    {
        var s = new Sequence(host, routine);
        (host.Sequences ??= new List<Sequence>()).Add(s);
        _all.Add(s);
        Advance(s);
        return s.Handle!;
    }

    /// <summary>Like <see cref="Start"/>, on bookkeeping reused from sequences that ended.</summary>
    public SequenceToken StartPooled(Behaviour host, IEnumerator routine)
    {
        Sequence s;
        if (_free.Count > 0)
        {
            s = _free.Pop();
            s.Reuse(host, routine);
        }
        else s = new Sequence(host, routine, pooled: true);
        (host.Sequences ??= new List<Sequence>()).Add(s);
        _all.Add(s);
        var token = new SequenceToken(s);
        Advance(s);
        return token;
    }

    public void RunFramePhase()
    {
        var t = _world.TimeState;
        var frame = t.FrameCount;
        _running++;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _all[i];
            if (s.Done || s.YieldFrame >= frame) continue;
            var ready = s.Kind switch
            {
                Sequence.WaitKind.NextFrame => true,
                Sequence.WaitKind.Seconds => t.Time + 1e-6 >= s.Target,
                Sequence.WaitKind.RealSeconds => t.UnscaledTime + 1e-6 >= s.Target,
                Sequence.WaitKind.Condition => CheckCondition(s),
                Sequence.WaitKind.Operation => s.Operation!.IsDone,
                Sequence.WaitKind.Handle => !s.Awaited!.IsRunning,
                _ => false,
            };
            if (ready) Advance(s);
        }
        _running--;
    }

    private static bool CheckCondition(Sequence s)
    {
        var c = s.Condition!;
        bool v;
        try { v = c.Condition(); }
        catch (Exception e)
        {
            Log.Error($"Wait condition of a sequence on {s.Host} threw: {e}", s.Host);
            s.Kill();
            return false;
        }
        return c.Until ? v : !v;
    }

    public void RunEndOfFramePhase()
    {
        var frame = _world.TimeState.FrameCount;
        _running++;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _all[i];
            if (s.Done || s.Kind != Sequence.WaitKind.EndOfFrame) continue;
            if (s.YieldedInEndOfFrame && s.YieldFrame >= frame) continue;
            Advance(s, inEndOfFrame: true);
        }
        _running--;
    }

    public void RunPhysicsPhase(long step)
    {
        _running++;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _all[i];
            if (s.Done || s.Kind != Sequence.WaitKind.PhysicsStep || s.YieldPhysicsStep >= step) continue;
            Advance(s);
        }
        _running--;
    }

    public void Compact()
    {
        if (_running > 0) return;
        var kept = 0;
        for (var i = 0; i < _all.Count; i++)
        {
            var s = _all[i];
            if (!s.Done)
            {
                _all[kept++] = s;
                continue;
            }
            // Nothing can reach an ended pooled sequence without a handle: its bookkeeping serves the next one.
            if (s.Pooled && s.Handle == null && !s.Awaiting)
            {
                s.Generation++;
                s.Host = null!;
                _free.Push(s);
            }
        }
        if (kept < _all.Count) _all.RemoveRange(kept, _all.Count - kept);
    }

    /// <summary>A sequence waiting for one that just finished goes on in the same frame.</summary>
    private void ResumeWaiters(Sequence finished, bool inEndOfFrame)
    {
        var waiters = finished.Waiters;
        if (waiters == null) return;
        finished.Waiters = null;
        foreach (var w in waiters)
            if (!w.Done && w.Kind == Sequence.WaitKind.Handle && w.Awaited == finished.Handle) Advance(w, inEndOfFrame);
    }

    private void Advance(Sequence s, bool inEndOfFrame = false)
    {
        var t = _world.TimeState;
        while (!s.Done)
        {
            var top = s.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Sequence on {s.Host} threw: {e}", s.Host);
                s.Kill();
                return;
            }
            if (s.Done) return;
            if (!moved)
            {
                s.Stack.RemoveAt(s.Stack.Count - 1);
                if (s.Stack.Count == 0)
                {
                    s.Kill();
                    ResumeWaiters(s, inEndOfFrame);
                    return;
                }
                continue;
            }
            s.YieldFrame = t.FrameCount;
            s.YieldedInEndOfFrame = inEndOfFrame;
            switch (top.Current)
            {
                case null:
                    s.Kind = Sequence.WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    s.Kind = w.Real ? Sequence.WaitKind.RealSeconds : Sequence.WaitKind.Seconds;
                    s.Target = (w.Real ? t.UnscaledTime : t.Time) + w.Duration;
                    return;
                case WaitCondition c:
                    s.Kind = Sequence.WaitKind.Condition;
                    s.Condition = c;
                    return;
                case WaitEndOfFrame:
                    s.Kind = Sequence.WaitKind.EndOfFrame;
                    return;
                case WaitPhysicsStep:
                    s.Kind = Sequence.WaitKind.PhysicsStep;
                    s.YieldPhysicsStep = t.PhysicsStepCount;
                    return;
                case AsyncOperation op:
                    s.Kind = Sequence.WaitKind.Operation;
                    s.Operation = op;
                    return;
                case SequenceHandle h:
                    s.Kind = Sequence.WaitKind.Handle;
                    s.Awaited = h;
                    s.Awaiting = true;
                    if (h.Sequence is { Done: false } awaited) (awaited.Waiters ??= new List<Sequence>()).Add(s);
                    return;
                case IEnumerator nested:
                    s.Stack.Add(nested);
                    continue;
                default:
                    s.Kind = Sequence.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
