using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// One step of the first-run tutorial, placed in the scene it leads the child through. It listens to the manager's
/// announcements from its creation; when its number is announced it starts (<see cref="Init"/>), narrows the screen
/// to what the step needs, points with the guide hand and reports completion once (<see cref="Complete"/>).
/// </summary>
public abstract class TutorialStep : Behaviour
{
    /// <summary>The guide hand's world scale while it taps on the one thing to tap.</summary>
    public const float HandScale = 1.5f;

    private Hand? _tutorialHand;
    private OnboardingTutorialManager? _manager;
    private bool _isActive;
    private bool _stepCompleted;
    private bool _listening;
    private readonly Action<int> _onInitNextStep;
    private QuovAnimation? _beat;
    private Transform? _beatTarget;
    private Vector3 _beatRestScale;

    protected TutorialStep() => _onInitNextStep = OnInitNextStep;

    /// <summary>The announced number this step answers to (builder data).</summary>
    public int StepNumber { get; set; }

    public bool IsActive => _isActive;

    public bool IsCompleted => _stepCompleted;

    protected OnboardingTutorialManager? Manager => _manager;

    protected override void OnCreate()
    {
        _manager = OnboardingTutorialManager.Get;
        if (_manager == null) return;
        _manager.OnInitNextStep += _onInitNextStep;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        StopListening();
        StopBeat();
    }

    /// <summary>No longer answers the announcements.</summary>
    protected void StopListening()
    {
        if (!_listening || _manager == null) return;
        _manager.OnInitNextStep -= _onInitNextStep;
        _listening = false;
    }

    private void OnInitNextStep(int step)
    {
        if (step != StepNumber || _isActive || _stepCompleted || !IsActiveAndEnabled || !CanStart()) return;
        Init();
    }

    /// <summary>Whether what the step leads to is there yet; a step that cannot start lets the manager announce on.</summary>
    protected virtual bool CanStart() => true;

    /// <summary>The step starts: it is active and the manager stops announcing.</summary>
    public virtual void Init()
    {
        _isActive = true;
        _manager?.SetStepInProgress();
    }

    /// <summary>The step is done (once): the manager moves on; the step no longer listens.</summary>
    public virtual void Complete()
    {
        if (_stepCompleted) return;
        _stepCompleted = true;
        _isActive = false;
        StopListening();
        _manager?.CompleteStep();
    }

    /// <summary>The step cannot go on: the tutorial ends (stored as finished) and the step lets go.</summary>
    protected void Abandon(string reason)
    {
        _isActive = false;
        _stepCompleted = true;
        StopListening();
        HideHand();
        StopBeat();
        if (_manager != null) _manager.EndTutorial(reason, this);
        else Log.Error(reason, this);
    }

    // ----- the guide hand -----

    /// <summary>The step's hand: made on first use from "OnboardingHand" under the step's parent, hidden.</summary>
    public Hand? GetHand()
    {
        if (_tutorialHand != null) return _tutorialHand;
        if (Resources.Load<Prefab>(HandTemplates.OnboardingHandResource) is not { } template)
        {
            Log.Error("The tutorial has no hand: resource \"" + HandTemplates.OnboardingHandResource + "\" is missing", this);
            return null;
        }
        var obj = template.Instantiate(Transform.Parent);
        obj.SetActive(false);
        _tutorialHand = obj.GetComponent<Hand>();
        return _tutorialHand;
    }

    /// <summary>
    /// The hand taps endlessly at <paramref name="worldPoint"/>, drawn by the camera that draws
    /// <paramref name="target"/> (on its layer) above everything there.
    /// </summary>
    protected Hand? TapAt(Vector3 worldPoint, SceneObject target)
    {
        var hand = GetHand();
        if (hand == null) return null;
        hand.SceneObject.Layer = target.Layer;
        for (var i = 0; i < hand.Transform.ChildCount; i++) hand.Transform.GetChild(i).SceneObject.Layer = target.Layer;
        hand.Transform.Position = worldPoint with { Z = target.Transform.Position.Z - 1f };
        var parentScale = hand.Transform.Parent?.LossyScale.X ?? 1f;
        var local = parentScale > 0f ? HandScale / parentScale : HandScale;
        hand.Transform.LocalScale = new Vector3(local, local, 1f);
        hand.ClickLoop(new Vector3(local, local, 1f));
        return hand;
    }

    /// <summary>The hand taps on a button or box: its fingertip low on the target, so the hand hangs below it and hides little of it.</summary>
    protected Hand? TapOn(SceneObject target)
    {
        var point = target.Transform.Position;
        if (BoundsOf(target) is { } bounds)
            point = new Vector3(bounds.Center.X, bounds.Center.Y - bounds.Extents.Y * 0.45f, point.Z);
        return TapAt(point, target);
    }

    /// <summary>The hand hides and stops what it does.</summary>
    protected void HideHand()
    {
        if (_tutorialHand == null) return;
        _tutorialHand.StopActiveSequences();
        _tutorialHand.Hide();
    }

    // ----- the target beats -----

    /// <summary>The target beats without end (0.2 s, in and out) until <see cref="StopBeat"/>, which gives it back its own scale.</summary>
    protected void Beat(Transform target, float time = 0.2f)
    {
        StopBeat();
        _beatTarget = target;
        _beatRestScale = target.LocalScale;
        _beat = target.ScaleBeating(time, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    protected void StopBeat()
    {
        CodeAnimation.Stop(_beat);
        _beat = null;
        if (_beatTarget != null) _beatTarget.LocalScale = _beatRestScale;
        _beatTarget = null;
    }

    private static Bounds? BoundsOf(SceneObject target)
    {
        Bounds? all = null;
        foreach (var r in target.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.Enabled || r.Sprite == null) continue;
            var b = r.Bounds;
            all = all is { } a ? Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
        }
        return all;
    }
}
