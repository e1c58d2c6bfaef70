using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The handle of one running animation. It plays from its creation until it is stopped, paused or finished; only a
/// normal completion of a transform or value animation marks it finished. Animations are pooled: the handle keeps
/// the generation of the run it was made for, so one kept after its animation ended (and the animation's state went
/// to another run) reads as not playing and not paused and controls nothing.
/// </summary>
public readonly struct QuovAnimation : IEquatable<QuovAnimation>
{
    private readonly CodeAnimation.Tween? _tween;
    private readonly int _generation;

    internal QuovAnimation(CodeAnimation.Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    /// <summary>The animation's state while it still belongs to this run.</summary>
    private CodeAnimation.Tween? Live => _tween != null && _tween.Generation == _generation ? _tween : null;

    /// <summary>While set, the animation's clock stands still and its object is not written.</summary>
    public bool IsPaused
    {
        get => Live is { IsPaused: true };
        set => SetPause(value);
    }

    /// <summary>Ends the animation where it stands; no callback runs.</summary>
    public void Stop() => Live?.Stop();

    public bool IsPlaying() => Live is { IsPaused: false, Stopped: false, Finished: false };

    public void Pause() => SetPause(true);
    public void Resume() => SetPause(false);

    public void SetPause(bool paused)
    {
        if (Live is { } t) t.IsPaused = paused;
    }

    public void SetFinished()
    {
        if (Live is { } t) t.Finished = true;
    }

    /// <summary>The step sequence of the animation; a finished handle once it has ended.</summary>
    public SequenceHandle GetRoutine() => Live?.Routine() ?? SequenceHandle.Finished;

    public bool Equals(QuovAnimation other) => ReferenceEquals(_tween, other._tween) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is QuovAnimation other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_tween, _generation);
    public static bool operator ==(QuovAnimation a, QuovAnimation b) => a.Equals(b);
    public static bool operator !=(QuovAnimation a, QuovAnimation b) => !a.Equals(b);
}

/// <summary>
/// The handle's calls on a handle that may be absent (every animation call returns one only while a game runs):
/// on none they do nothing and read as not playing.
/// </summary>
public static class QuovAnimationMaybe
{
    public static void Stop(this QuovAnimation? animation) => animation?.Stop();
    public static bool IsPlaying(this QuovAnimation? animation) => animation?.IsPlaying() == true;
    public static void Pause(this QuovAnimation? animation) => animation?.Pause();
    public static void Resume(this QuovAnimation? animation) => animation?.Resume();
    public static void SetPause(this QuovAnimation? animation, bool paused) => animation?.SetPause(paused);
    public static void SetFinished(this QuovAnimation? animation) => animation?.SetFinished();
    public static SequenceHandle GetRoutine(this QuovAnimation? animation) => animation?.GetRoutine() ?? SequenceHandle.Finished;

    extension(QuovAnimation? animation)
    {
        /// <summary>Whether the animation is paused; false for none.</summary>
        public bool IsPaused => animation?.IsPaused == true;
    }
}
