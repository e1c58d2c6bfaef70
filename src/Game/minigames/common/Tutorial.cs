using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// One step of an in-game tutorial: started once per enable, by a "Player" collider entering its trigger zone or
/// directly by the game.
/// </summary>
public class Tutorial : Behaviour
{
    public const string PlayerTag = "Player";

    private bool _tutorialEnabled;
    private bool _tutorialStarted;

    /// <summary>The step's manager, set by the game.</summary>
    public TutorialManager? TutorialManager { get; set; }
    public TutorialManager.TutorialStepType TutorialType { get; set; }

    /// <summary>Raised by the game's steps when they are done.</summary>
    public GameEvent OnTutorialComplete { get; } = new();
    public GameEvent OnTutorialStart { get; } = new();

    public bool MustUnpauseGame => TutorialType == TutorialManager.TutorialStepType.PAUSE_GAME;
    public bool TutorialEnabled => _tutorialEnabled;
    public bool TutorialStarted => _tutorialStarted;

    protected override void OnEnable() => _tutorialStarted = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_tutorialStarted || !_tutorialEnabled || other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        if (TutorialManager == null)
        {
            Log.Warning($"<color=orange>Tutorial</color>: step {SceneObject.Name} has no manager; contact ignored", this);
            return;
        }
        TutorialManager.SetTutorialEnabled(true);
        TutorialManager.CurrentTutorial = this;
        _tutorialStarted = true;
        StartSequence(StartTutorialStep());
    }

    public void SetTutorialEnabled(bool enabled) => _tutorialEnabled = enabled;

    /// <summary>Starts the step without a trigger contact.</summary>
    public void StartTutorial() => StartSequence(StartTutorialStep());

    /// <summary>Raises <see cref="OnTutorialStart"/> and waits one frame; game steps run this first.</summary>
    public virtual IEnumerator StartTutorialStep()
    {
        OnTutorialStart.Invoke();
        yield return null;
    }
}
