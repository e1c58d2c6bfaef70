using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A step routine its behaviour keeps and runs again and again: the steps are written as a switch over
/// <see cref="Step"/>, and each run goes on sequence bookkeeping the world reuses, so starting a warm run
/// allocates nothing (a fresh iterator and its sequence used to cost a few hundred bytes per start). A new run
/// ends the one under way first.
/// </summary>
public abstract class ReusedSteps : IEnumerator
{
    private SequenceToken _token;

    /// <summary>The step the next <see cref="MoveNext"/> runs, 0 at the start of a run.</summary>
    protected int Step;

    public object? Current { get; protected set; }

    public bool IsRunning => _token.IsRunning;

    /// <summary>Ends the run under way, if any, and starts a new one hosted by <paramref name="host"/> (its first step at once).</summary>
    public void Run(Behaviour host)
    {
        _token.Stop();
        Step = 0;
        Current = null;
        _token = host.StartPooledSequence(this);
    }

    /// <summary>Ends the run under way where it stands.</summary>
    public void Stop() => _token.Stop();

    /// <summary>Runs the next step; sets <see cref="Current"/> to what to wait for and returns false at the end.</summary>
    public abstract bool MoveNext();

    void IEnumerator.Reset() { }
}
