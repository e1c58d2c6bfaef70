/*
 * Builds the row of building buttons and moves it between a raised and a lowered height. OnStart
 * records the resting heights of row and camera, fills the row, then lowers it without animation;
 * the heights must come first because Hide and Show compute their targets from them. Afterwards
 * Show raises the row and OnFrame lowers it through Hide. Both share the hidden flag and the two
 * animation handles, and stop a running move before starting another. With _hideMenu off, Hide
 * does nothing and the row stays up.
 */
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game;

/// <summary>
/// The row of building buttons at the bottom of an interior: hidden below the screen's edge until its show button
/// is pressed, then raised while the camera moves down a little to make room; any later press that no button takes
/// lowers it again. One building's button may carry a heart: the first open building whose characters wait for
/// something.
/// </summary>
public class BottomMenuController : Behaviour
{
    public const float HiddenDrop = 1.3f;
    public const float CameraDrop = 0.5f;
    public const float MoveTime = 0.5f;

    public BuildingsSettings? _buildingsSettings { get; set; }
    public Prefab? _menuButtonTemplate { get; set; }
    public Transform? _buttonsContainer { get; set; }
    public AppDefaultButton? _showButton { get; set; }
    public bool _hideMenu { get; set; } = true;
    public Transform? _menuParent { get; set; }
    public int _maxEmojis { get; set; } = 1;
    public Transform? _camera { get; set; }

    /// <summary>Distance between two buttons' centres in the row.</summary>
    public float ButtonSpacing { get; set; } = 1.45f;

    /// <summary>
    /// The row's and the camera's moves start and stop as a pair; StopAnimationRoutine looks at
    /// this one to decide whether there is anything to stop.
    /// </summary>
    private QuovAnimation? _animationRoutine;
    private QuovAnimation? _camAnimationRoutine;
    /// <summary>
    /// Starts false, so Show has no effect until a first Hide has lowered the row.
    /// </summary>
    private bool _hidden;
    private float _originalYPos;
    private float _originalYCamPos;
    private readonly List<BottomMenuButton> _buttonList = [];
    /// <summary>
    /// Runs when the animated lowering completes, so the show button returns only once the row is
    /// down.
    /// </summary>
    private readonly Action _onRowDown;

    public BottomMenuController()
    {
        _onRowDown = () => _showButton?.SceneObject.SetActive(true);
    }

    public bool Hidden => _hidden;
    public IReadOnlyList<BottomMenuButton> Buttons => _buttonList;
    public float OriginalYPos => _originalYPos;
    public float OriginalYCamPos => _originalYCamPos;

    protected override void OnStart()
    {
        base.OnStart();
        if (_menuParent != null) _originalYPos = _menuParent.LocalPosition.Y;
        _camera ??= Camera.Main?.Transform;
        if (_camera != null) _originalYCamPos = _camera.Position.Y;
        SetupButtons();
        Hide(false);
        if (!_hideMenu) _showButton?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The animation host outlives this object, so running moves must be stopped here.
        StopAnimationRoutine();
        base.OnDestroy();
    }

    /// <summary>One button per building of the settings, in their order, centred in the row.</summary>
    public void SetupButtons()
    {
        // A value set beforehand wins, then the manager's settings, then the built-in records.
        _buildingsSettings ??= BuildingsManager.Get?.Settings ?? RecordsContent.Buildings;
        if (_menuButtonTemplate == null)
        {
            Log.Error("The building row has no button template");
            return;
        }
        var parent = _buttonsContainer ?? Transform;
        var emojis = 0;
        var manager = BuildingsManager.Get;
        var shown = 0;
        // Counted ahead of the main loop because the first button's position depends on how many
        // will be visible.
        foreach (var info in _buildingsSettings.BuildingsInfo)
            if (info.HasInterior) shown++;
        // Three visible buttons give -(3 - 1) * 1.45 / 2 = -1.45, so they stand at -1.45, 0 and
        // 1.45; a single one stands at 0.
        var x = -(shown - 1) * ButtonSpacing / 2f;
        foreach (var info in _buildingsSettings.BuildingsInfo)
        {
            var button = _menuButtonTemplate.Instantiate(parent).GetComponent<BottomMenuButton>();
            if (button == null)
            {
                Log.Error("The building row's template has no button");
                return;
            }
            // Hearts go out in settings order until _maxEmojis is reached. The current building is
            // passed over and so does not use up the allowance.
            var heart = emojis < _maxEmojis && !BottomMenuButton.IsActiveBuilding(info)
                        && manager?.GetBuildingData(info.ID) is { State: ProgressState.Unlocked }
                        && manager.HasPendingRequests(info.ID);
            if (heart) emojis++;
            button.Setup(info, heart);
            // A building without an interior still gets a button in the list, but Setup
            // deactivates it. It takes no slot here, so the row has no gap.
            if (info.HasInterior)
            {
                button.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                x += ButtonSpacing;
            }
            _buttonList.Add(button);
        }
    }

    /// <summary>The button of <paramref name="id"/>, or null.</summary>
    public BottomMenuButton? ButtonOf(BuildingID id)
    {
        foreach (var button in _buttonList)
            if (button.GetID() == id) return button;
        return null;
    }

    protected override void OnFrame()
    {
        if (_hidden || !Input.GetMouseButtonDown(0)) return;
        // A press that a button takes must not lower the row, or choosing a building would also
        // start hiding it.
        if (InputManager.Get is { } input && input.IsInputBlockedByButtons()) return;
        Hide(true);
    }

    public void Hide(bool animated)
    {
        if (!_hideMenu || _hidden) return;
        _hidden = true;
        StopAnimationRoutine();
        if (_menuParent == null) return;
        var down = _originalYPos - HiddenDrop;
        if (!animated)
        {
            // The jump moves the row alone; camera and show button stay as they are.
            _menuParent.SetLocalY(down);
            return;
        }
        _animationRoutine = _menuParent.MoveY(down, MoveTime, CurveType.IN_QUAD, onComplete: _onRowDown);
        // World space, because the recorded camera height was read from Position and not
        // LocalPosition.
        _camAnimationRoutine = _camera?.MoveY(_originalYCamPos, MoveTime, CurveType.IN_OUT_SINE, localPos: false);
    }

    public void Show(bool animated)
    {
        if (!_hidden) return;
        _showButton?.SceneObject.SetActive(false);
        _hidden = false;
        StopAnimationRoutine();
        if (_menuParent == null) return;
        if (!animated)
        {
            _menuParent.SetLocalY(_originalYPos);
            return;
        }
        _animationRoutine = _menuParent.MoveY(_originalYPos, MoveTime, CurveType.OUT_QUAD);
        // The target is derived from the recorded height, not the current one, so interrupted
        // moves never add up to a drifting camera.
        _camAnimationRoutine = _camera?.MoveY(_originalYCamPos - CameraDrop, MoveTime, CurveType.OUT_QUAD, localPos: false);
    }

    public void StopAnimationRoutine()
    {
        if (_animationRoutine == null) return;
        Stop(_animationRoutine);
        Stop(_camAnimationRoutine);
        _animationRoutine = null;
        _camAnimationRoutine = null;
    }

    /// <summary>The button of a building that just opened grows, drops its lock and settles back.</summary>
    public void UnlockBuildingButton(BuildingID id)
    {
        var button = ButtonOf(id);
        if (button == null) return;
        // Unlock runs on completion, so the lock starts to go only when the button has reached 1.4
        // times its size.
        button.Transform.Scale(new Vector3(1.4f, 1.4f, 1f), 0.25f, CurveType.OUT_BACK, onComplete: button.Unlock);
    }
}
