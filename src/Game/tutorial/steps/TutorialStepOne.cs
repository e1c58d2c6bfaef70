using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// On the street: the interface hides, the camera glides from the far end of the street to the first building of
/// the tutorial, whose enter button alone shows and can be tapped; the hand taps on it once the camera has arrived.
/// </summary>
public sealed class TutorialStepOne : TutorialStep
{
    private BuildingView? _building;
    private AppDefaultButton? _enter;
    private readonly Action _onEnter;

    public TutorialStepOne()
    {
        StepNumber = 1;
        _onEnter = OnEnterClicked;
    }

    public CameraDrag? _cameraDragger { get; set; }
    public CityMenuController? _cityMenuController { get; set; }
    public float _movementDuration { get; set; } = 6f;
    public float _initialDelay { get; set; } = 0.5f;

    /// <summary>The facade (index into the street's list) the tutorial leads into: the burger bar.</summary>
    public int _introBuilding { get; set; } = 1;

    public override void Init()
    {
        base.Init();
        var buildings = _cityMenuController?.GetBuildings();
        if (buildings == null || _introBuilding < 0 || _introBuilding >= buildings.Count || buildings[_introBuilding].GetEnterButton() is not { } enter)
        {
            Abandon("The street has no building " + _introBuilding + " with an enter button to lead into");
            return;
        }

        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        _cameraDragger?.BlockScroll();
        _building = buildings[_introBuilding];
        foreach (var facade in buildings)
        {
            // The other doors' play buttons go: a child sees one door to tap, not several that do nothing.
            if (facade.GetEnterButton() is { } other && facade != _building)
            {
                other.Enable(false);
                other.SceneObject.SetActive(false);
            }
            facade.GetLockButton()?.Enable(false);
        }

        _enter = enter;
        if (_cameraDragger != null)
        {
            var cam = _cameraDragger.Cam != null ? _cameraDragger.Cam.Transform : _cameraDragger.Transform;
            var last = buildings[^1].Transform.Position.X;
            _cameraDragger.MoveCam(last - 5f - cam.Position.X);
            var start = cam.Position.X;
            var to = _building.Transform.Position.X;
            var drag = _cameraDragger;
            var glide = CodeAnimation.AnimateValue(x => drag.MoveCam(x - cam.Position.X), start, to, _movementDuration,
                CodeAnimation.CurveType.IN_OUT_SINE, _initialDelay, onComplete: OnCameraArrived);
            if (glide == null) OnCameraArrived();
        }
        else
        {
            OnCameraArrived();
        }

        enter.OnClick.AddListener(_onEnter);
        enter.Enable(true);
        // What is put away goes with the street's scene when the building opens.
        OnboardingScene.HideExtras();
        foreach (var character in Scenes.FindAll<CharacterView>())
            if (character.SceneObject.Scene == SceneObject.Scene) character.Enabled = false;
    }

    private void OnCameraArrived()
    {
        if (this == null || !IsActive || _enter == null) return;
        // The glide showed the street's end arrows again; they stay away while the door is the one thing to tap.
        _cameraDragger?.BlockScroll();
        TapOn(_enter.SceneObject);
        if (_enter.ButtonParent is { } visual) Beat(visual);
    }

    private void OnEnterClicked()
    {
        if (_enter != null) _enter.OnClick.RemoveListener(_onEnter);
        HideHand();
        StopBeat();
        Complete();
    }
}
