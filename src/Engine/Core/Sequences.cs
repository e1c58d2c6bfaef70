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

internal sealed class Sequence
{
    public enum WaitKind { None, NextFrame, Seconds, RealSeconds, Condition, EndOfFrame, PhysicsStep, Operation, Handle }

    public readonly Behaviour Host;
    public readonly List<IEnumerator> Stack = new(2);
    public readonly SequenceHandle Handle;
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

    public Sequence(Behaviour host, IEnumerator routine)
    {
        Host = host;
        Stack.Add(routine);
        Handle = new SequenceHandle(this);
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
    private int _running;

    public SequenceRunner(World world) => _world = world;

    public int Count => _all.Count;

    public SequenceHandle Start(Behaviour host, IEnumerator routine)
    {
        var s = new Sequence(host, routine);
        (host.Sequences ??= new List<Sequence>()).Add(s);
        _all.Add(s);
        Advance(s);
        return s.Handle;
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
        _all.RemoveAll(static s => s.Done);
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
