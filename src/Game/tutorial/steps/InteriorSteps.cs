using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>What the three steps inside the burger bar share: the room, its scroller and its building menu.</summary>
public abstract class InteriorTutorialStep : TutorialStep
{
    public ScrollableScenario? _scroller { get; set; }
    public BuildingInteriorController? _buildingInteriorController { get; set; }
    public SceneObject? _bottomMenuController { get; set; }

    /// <summary>What the step put away (diamonds, props, generators), for the last step to bring back.</summary>
    protected List<SceneObject>? HiddenExtras { get; set; }

    protected void HideBuildingMenu()
    {
        var menu = _bottomMenuController ?? _buildingInteriorController?.BottomMenu;
        menu?.SetActive(false);
    }

    /// <summary>The tutorial cannot go on in this room: it ends and the room is the child's again.</summary>
    protected void AbandonInRoom(string reason)
    {
        Abandon(reason);
        if (_buildingInteriorController != null) OnboardingScene.GiveRoomBack(_buildingInteriorController, HiddenExtras);
    }

    protected override void OnDisable()
    {
        // A room that goes away takes its steps with it: they listen no more.
        StopListening();
        base.OnDisable();
    }
}

/// <summary>
/// In the building: the room glides to the locked piece the tutorial wants ("Karaoke"); everything else hides or
/// is blocked; the hand taps on the piece, whose press opens the game selection.
/// </summary>
public sealed class TutorialStepTwo : InteriorTutorialStep
{
    public const float StartScroll = -45f;

    private FurnitureView? _piece;
    private Action? _onPress;

    public TutorialStepTwo() => StepNumber = 2;

    public float _movementDuration { get; set; } = 5f;
    public string _unlockingFurnitureID { get; set; } = "Karaoke";

    public override void Init()
    {
        base.Init();
        var interior = _buildingInteriorController;
        var piece = interior != null ? OnboardingScene.FindFurniture(interior, _unlockingFurnitureID) : null;
        if (interior == null || piece == null)
        {
            AbandonInRoom("The room has no piece \"" + _unlockingFurnitureID + "\" for the tutorial to lead to");
            return;
        }
        _piece = piece;

        var scroller = _scroller ?? interior.GetScroll();
        var slot = piece.Transform.Parent ?? piece.Transform;
        if (scroller != null)
        {
            scroller.ScrollScenario(StartScroll);
            scroller.ScrollScenario(1f - scroller.ContentX(slot.Position), true, OnScrollEnded, _movementDuration);
        }
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        scroller?.LockDragging();
        scroller?.DisableArrows();
        HideBuildingMenu();
        InputManager.Get?.EnableInput(true);
        OnboardingScene.BlockFurniturePresses(interior, true);
        HiddenExtras = OnboardingScene.HideExtras();
        OnboardingScene.SetCharactersActive(interior, false);
        if (scroller == null) OnScrollEnded();
    }

    private void OnScrollEnded()
    {
        if (this == null || !IsActive || _piece == null) return;
        _piece.BlockPressDown(false);
        _onPress = OnPiecePressed;
        _piece.OnPress += _onPress;
        TapAt(_piece.Transform.Position + Vector3.UnitY, _piece.SceneObject);
        Beat(_piece.Transform);
    }

    private void OnPiecePressed()
    {
        if (_piece != null && _onPress != null) _piece.OnPress -= _onPress;
        HideHand();
        StopBeat();
        Complete();
    }
}

/// <summary>
/// Back in the building after the first game: the room glides to the gift box won there and the hand taps on it
/// until it opens.
/// </summary>
public sealed class TutorialStepSix : InteriorTutorialStep
{
    public const float StartDelay = 0.6f;
    public const float ScrollTime = 0.75f;
    public const float SlideAfterOpening = -2f;

    private PresentController? _box;
    private Action? _onOpened;

    public TutorialStepSix() => StepNumber = 6;

    public override void Init()
    {
        base.Init();
        Log.Info("Initing step 6 " + SceneObject.Name, this);
        var interior = _buildingInteriorController;
        if (interior == null)
        {
            Abandon("The gift box step has no room");
            return;
        }
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        (_scroller ?? interior.GetScroll())?.LockDragging();
        OnboardingScene.SetCharactersActive(interior, false);
        HiddenExtras = OnboardingScene.HideExtras();
        HideBuildingMenu();
        OnboardingScene.BlockFurniturePresses(interior, true);
        StartSequence(LeadToBox(interior));
    }

    private IEnumerator LeadToBox(BuildingInteriorController interior)
    {
        yield return Wait.Seconds(StartDelay);
        var box = FindBox(interior);
        if (box == null)
        {
            AbandonInRoom("The room has no gift box for the tutorial to open");
            yield break;
        }
        _box = box;
        _onOpened = OnBoxOpened;
        box.OnOpenPresent += _onOpened;
        InputManager.Get?.EnableInput(true);
        var scroller = _scroller ?? interior.GetScroll();
        var holder = box.Transform.Parent ?? box.Transform;
        if (scroller != null) scroller.ScrollScenario(1f - scroller.ContentX(holder.Position), true, OnScrollEnded, ScrollTime);
        else OnScrollEnded();
    }

    /// <summary>The furniture gift box of the room: in the slot of the last box placed, else any in the furniture row.</summary>
    private static PresentController? FindBox(BuildingInteriorController interior)
    {
        if (interior.LastPresentSlot is { } slot && slot != null
            && slot.SceneObject.GetComponentInChildren<PresentController>() is { IsOpening: false } inSlot) return inSlot;
        if (interior.GetFurnitureContainer() is not { } row) return null;
        foreach (var box in row.SceneObject.GetComponentsInChildren<PresentController>())
            if (!box.IsOpening) return box;
        return null;
    }

    private void OnScrollEnded()
    {
        if (this == null || !IsActive || _box == null || _box.IsOpening) return;
        TapOn(_box.SceneObject);
    }

    private void OnBoxOpened()
    {
        if (_box != null && _onOpened != null) _box.OnOpenPresent -= _onOpened;
        if (!IsActive) return;
        HideHand();
        (_scroller ?? _buildingInteriorController?.GetScroll())?.SlideScenario(SlideAfterOpening, true);
        Complete();
    }
}
