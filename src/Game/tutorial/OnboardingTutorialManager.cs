using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The first-run tutorial: keeps the number of the step to run in the save slot <see cref="DataPath.Tutorial"/>,
/// announces it every other frame until a <see cref="TutorialStep"/> of that number answers, and moves on when the
/// step reports completion. A run left in the middle is wiped at the next start and begins again at step 1.
/// </summary>
/// <remarks>
/// The manager sits first on the root object: its creation hook settles an interrupted run before any other
/// manager loads its record, so none of them keeps (and later writes back) a record of the run that was wiped.
/// </remarks>
public sealed class OnboardingTutorialManager : Behaviour, IOnboarding
{
    public const string InterruptedLog = "Tutorial interrumpted, reseting all data";

    /// <summary>The total a manager has unless its builder sets one; with it the tutorial ends after step 6.</summary>
    public const int DefaultTotalSteps = 7;

    /// <summary>The shipped total: one more than the last step, so all nine steps run.</summary>
    public const int ShippedTotalSteps = 10;

    private int _currentStep = 1;
    private int _totalSteps = DefaultTotalSteps;
    private bool _stepInProgress;
    private bool _isTutorialInProgress;
    private bool _settled;
    private SequenceHandle? _announcing;
    private readonly Action _onCompleteStep;

    public OnboardingTutorialManager() => _onCompleteStep = OnStepCompleted;

    /// <summary>The registered manager, else the first one found in the loaded scenes (which is then kept).</summary>
    public static OnboardingTutorialManager? Get => Registry.GetOrAdopt<OnboardingTutorialManager>();

    /// <summary>The step to run or running.</summary>
    public int CurrentStep => _currentStep;

    /// <summary>The tutorial is finished when <see cref="CurrentStep"/> reaches this number (builder data).</summary>
    public int TotalSteps { get => _totalSteps; set => _totalSteps = Math.Max(1, value); }

    public bool IsTutorialInProgress => _isTutorialInProgress;

    bool IOnboarding.InProgress => _isTutorialInProgress;

    /// <summary>Whether a step has started and not yet completed.</summary>
    public bool StepInProgress => _stepInProgress;

    /// <summary>Raised with the step number while no step has started.</summary>
    public event Action<int>? OnInitNextStep;

    /// <summary>Raised by the running step when it completes.</summary>
    public event Action? OnCompleteStep;

    /// <summary>Raised once when the last step completes (or the tutorial has to end early).</summary>
    public event Action? OnTutorialFinishedAction;

    /// <summary>The record ID of the doll the player bought in the collection step, for the drag step to take.</summary>
    public string? TutorialDollId { get; set; }

    protected override void OnCreate()
    {
        var services = SceneObject.World.Services;
        services.Add(this);
        services.Add<IOnboarding>(this);
        LoadStep();
    }

    protected override void OnStart()
    {
        if (_currentStep >= _totalSteps || !TutorialEnabled()) return;
        _isTutorialInProgress = true;
        OnCompleteStep += _onCompleteStep;
        BeginCurrentStep();
    }

    protected override void OnDestroy()
    {
        OnCompleteStep -= _onCompleteStep;
        var services = SceneObject.World.Services;
        services.Remove(this);
        services.Remove<IOnboarding>(this);
    }

    // The root object's settings: the manager sits beside them and may run before the root registers itself.
    private bool TutorialEnabled() => (GetComponent<CoreMain>() ?? CoreMain.Instance)?.GameSettings?.TutorialEnabled ?? false;

    /// <summary>
    /// Reads the stored step. A stored number other than 1 and below the total is a run left in the middle: every
    /// save slot and preference is erased and 1 is stored. A number at or above the total is a finished tutorial;
    /// nothing is stored on a first launch, and nothing is erased while the settings switch the tutorial off.
    /// </summary>
    private void LoadStep()
    {
        if (_settled) return;
        _settled = true;
        if (!DataManager.IsThereStoredData(DataPath.Tutorial)) return;
        int stored;
        try
        {
            stored = DataManager.LoadData<int>(DataPath.Tutorial);
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The tutorial step cannot be read (" + e.Message + "); it counts as an interrupted run", this);
            stored = 0;
        }

        if (stored >= _totalSteps)
        {
            _currentStep = _totalSteps;
            return;
        }
        _currentStep = Math.Max(1, stored);
        if (stored == 1 || !TutorialEnabled()) return;

        Log.Warning(InterruptedLog, this);
        DataManager.DeleteAllData();
        _currentStep = 1;
        DataManager.SaveData(DataPath.Tutorial, _currentStep);
    }

    /// <summary>Starts the announcing loop (again).</summary>
    public void BeginCurrentStep()
    {
        if (_announcing is { IsRunning: true }) return;
        _announcing = StartSequence(Announce());
    }

    private IEnumerator Announce()
    {
        while (!_stepInProgress && _isTutorialInProgress)
        {
            yield return null;
            if (_stepInProgress || !_isTutorialInProgress) yield break;
            OnInitNextStep?.Invoke(_currentStep);
            yield return null;
        }
    }

    /// <summary>A step has started: the announcing stops.</summary>
    public void SetStepInProgress() => _stepInProgress = true;

    /// <summary>The running step reports its completion (steps call this once).</summary>
    public void CompleteStep() => OnCompleteStep?.Invoke();

    private void OnStepCompleted()
    {
        if (!_isTutorialInProgress) return;
        _stepInProgress = false;
        _currentStep++;
        if (_currentStep >= _totalSteps) Finish();
        else BeginCurrentStep();
        DataManager.SaveData(DataPath.Tutorial, _currentStep);
    }

    /// <summary>
    /// Ends a tutorial that cannot go on (a step misses what it leads to): logs the reason and stores the tutorial
    /// as finished, so the child plays on normally from here.
    /// </summary>
    public void EndTutorial(string reason, object? context = null)
    {
        Log.Error(reason + "; the tutorial ends here", context ?? this);
        if (!_isTutorialInProgress) return;
        _stepInProgress = false;
        _currentStep = _totalSteps;
        Finish();
        DataManager.SaveData(DataPath.Tutorial, _currentStep);
    }

    private void Finish()
    {
        // The announcing loop sees the flag and ends by itself.
        _isTutorialInProgress = false;
        OnCompleteStep -= _onCompleteStep;
        OnTutorialFinishedAction?.Invoke();
    }
}
