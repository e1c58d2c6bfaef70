using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Counts a game's tutorial steps, pauses and resumes the game around pausing steps and reports the end of the tutorial.
/// </summary>
public class TutorialManager : Behaviour
{
    public enum TutorialStepType
    {
        PAUSE_GAME = 0,
        HAND_ONLY = 1,
        END = 2,
    }

    public const float CooldownSeconds = 0.15f;

    private TutorialStepType _currentTutorialType;
    private bool _showingTutorial;
    private bool _isTutorialOnCooldown;
    private bool _tutorialFinished;
    private int _nTutorialSteps = 4;
    private int _currentTutorialStep;
    private bool _onlyPauseOnce;
    private bool _alreadyPausedGame;

    public GameEvent<bool> OnPauseTutorialGame { get; } = new();
    public GameEvent<bool> OnUnpauseTutorialGame { get; } = new();
    public GameEvent AllTutorialEnded { get; } = new();
    public Tutorial? CurrentTutorial { get; set; }

    public TutorialStepType CurrentTutorialType { get => _currentTutorialType; set => _currentTutorialType = value; }

    /// <summary>Logs the new value, then stores it.</summary>
    public bool IsShowingTutorial
    {
        get => _showingTutorial;
        set
        {
            Log.Info(value ? "Setting Showing to True" : "Setting Showing to False", this);
            _showingTutorial = value;
        }
    }

    public bool IsTutorialOnCooldown => _isTutorialOnCooldown;

    /// <summary>The number of steps that make up the tutorial.</summary>
    public int TutorialSteps
    {
        get => _nTutorialSteps;
        set => _nTutorialSteps = value;
    }

    /// <summary>Steps finished so far.</summary>
    public int CurrentTutorialStep => _currentTutorialStep;

    public void SetTutorialEnabled(bool b)
    {
        IsShowingTutorial = b;
        CurrentTutorial = null;
    }

    /// <summary>Sets the cooldown flag, waits 0.15 s of unscaled time and clears it; start it with StartSequence.</summary>
    public IEnumerator DoTutorialCooldown()
    {
        _isTutorialOnCooldown = true;
        yield return Wait.RealSeconds(CooldownSeconds);
        _isTutorialOnCooldown = false;
    }

    public void ForceTutorialStepFinish()
    {
        IsShowingTutorial = false;
        FinishTutorialStep();
    }

    public bool TutorialFinished() => _tutorialFinished;

    public void SetOnlyPauseOnce() => _onlyPauseOnce = true;

    /// <summary>A start during the cooldown is swallowed (and ends the cooldown); else pauses for a pausing step.</summary>
    public virtual void StartTutorialStep(Tutorial step)
    {
        if (_isTutorialOnCooldown)
        {
            _isTutorialOnCooldown = false;
            return;
        }
        CurrentTutorial = step;
        if (step != null && step.TutorialType == TutorialStepType.PAUSE_GAME && !(_onlyPauseOnce && _alreadyPausedGame))
        {
            OnPauseTutorialGame.Invoke(true);
            _alreadyPausedGame = true;
        }
    }

    /// <summary>Counts the step, resumes after a pausing step and reports the end after the last one.</summary>
    public virtual void FinishTutorialStep()
    {
        _currentTutorialStep += 1;
        if (CurrentTutorial != null && CurrentTutorial.TutorialType == TutorialStepType.PAUSE_GAME)
            OnUnpauseTutorialGame.Invoke(false);
        if (_currentTutorialStep >= _nTutorialSteps)
        {
            AllTutorialEnded.Invoke();
            _tutorialFinished = true;
        }
    }

    public virtual void Completed() { }
}
