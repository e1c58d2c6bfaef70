using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The handle of one running animation. It plays from its creation until it is stopped, paused or finished; only a
/// normal completion of a transform or value animation marks it finished.
/// </summary>
public sealed class QuovAnimation
{
    private readonly CodeAnimation _cAnimation;
    private SequenceHandle? _animationRoutine;
    private bool _isStopped;
    private bool _isFinished;

    public QuovAnimation(CodeAnimation host) => _cAnimation = host;

    public QuovAnimation(CodeAnimation host, SequenceHandle? routine)
    {
        _cAnimation = host;
        _animationRoutine = routine;
    }

    /// <summary>While set, the animation's clock stands still and its object is not written.</summary>
    public bool IsPaused { get; set; }

    /// <summary>Ends the animation where it stands; no callback runs.</summary>
    public void Stop()
    {
        if (_cAnimation != null) _cAnimation.StopSequence(_animationRoutine);
        else _animationRoutine?.Stop();
        _isStopped = true;
    }

    public bool IsPlaying() => !IsPaused && !_isStopped && !_isFinished;

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;
    public void SetPause(bool paused) => IsPaused = paused;
    public void SetFinished() => _isFinished = true;

    public void SetRoutine(SequenceHandle? routine) => _animationRoutine = routine;
    public SequenceHandle? GetRoutine() => _animationRoutine;
}
