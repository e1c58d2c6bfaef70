using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// One facade of the street: an enter button while its building is open, a lock (and for the building in
/// progress a progress bar) otherwise; a facade without an interior shows none of them.
/// </summary>
public class BuildingView : Behaviour
{
    public const string LockedBuildingOrigin = "LockedBuildingButton";
    public const float EnterButtonOutTime = 0.25f;

    private AppDefaultButton? _unlockObjects;
    private SceneObject? _unlockProgressbar;
    private Transform? _unlockProgressbarFill;
    private AppDefaultButton? _enterButton;
    private ProgressState _buildingState;
    private BuildingData? _data;
    private BoxCollider? _boundsCollider;
    private Transform? _cameraFocus;
    private float _width;
    private bool _wired;

    /// <summary>The building's configuration (its interior scene); looked up in the buildings manager when unset.</summary>
    public BuildingInfo? Info { get; set; }

    public AppDefaultButton? LockButton { get => _unlockObjects; set => _unlockObjects = value; }
    public SceneObject? ProgressBar { get => _unlockProgressbar; set => _unlockProgressbar = value; }
    public Transform? ProgressBarFill { get => _unlockProgressbarFill; set => _unlockProgressbarFill = value; }
    public AppDefaultButton? EnterButton { get => _enterButton; set => _enterButton = value; }
    public BoxCollider? BoundsCollider { get => _boundsCollider; set => _boundsCollider = value; }
    public Transform? CameraFocus { get => _cameraFocus; set => _cameraFocus = value; }
    public ProgressState State => _buildingState;

    /// <summary>The interior scene's name, empty when the building has none.</summary>
    public string SceneName
    {
        get
        {
            var info = Info ?? (_data != null ? BuildingsManager.Get?.GetBuildingInfo(_data.ID) : null);
            return info?.BuildingScene ?? "";
        }
    }

    /// <summary>Shows the record's state: which of lock, progress bar and enter button are visible.</summary>
    public void Setup(BuildingData data, float progress)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _buildingState = data.State;
        var hasScene = SceneName.Length > 0;
        _unlockObjects?.SceneObject.SetActive(hasScene && _buildingState != ProgressState.Unlocked);
        _unlockProgressbar?.SetActive(hasScene && _buildingState == ProgressState.InProgress);
        _enterButton?.SceneObject.SetActive(hasScene && _buildingState == ProgressState.Unlocked);
        if (!_wired)
        {
            _wired = true;
            _enterButton?.OnClick.AddListener(OnEnterButtonPress);
            _unlockObjects?.OnClick.AddListener(OnLockedPress);
        }
        if (_buildingState is ProgressState.Locked or ProgressState.InProgress) SetProgress(progress);
    }

    /// <summary>Scales the progress bar's fill in x (y and z kept).</summary>
    public void SetProgress(float progress)
    {
        if (_unlockProgressbarFill == null) return;
        var s = _unlockProgressbarFill.LocalScale;
        _unlockProgressbarFill.LocalScale = new Vector3(progress, s.Y, s.Z);
    }

    public BuildingData? GetData() => _data;
    public AppDefaultButton? GetEnterButton() => _enterButton;
    public AppDefaultButton? GetLockButton() => _unlockObjects;

    public void RecalculateWidth()
    {
        if (_boundsCollider != null) _width = _boundsCollider.Size.X;
    }

    public float GetWidth() => _width;

    /// <summary>The enter button: the button shrinks away, the interface hides and the camera flies in.</summary>
    public void OnEnterButtonPress()
    {
        _enterButton?.Transform.ScaleOut(EnterButtonOutTime);
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        var cam = CameraDrag.Instance;
        if (cam != null && _cameraFocus != null) cam.FocusOnPoint(_cameraFocus, LoadBuildingScene);
        else LoadBuildingScene();
    }

    /// <summary>Asks the scene manager for the building's interior.</summary>
    public void LoadBuildingScene()
    {
        var scene = SceneName;
        if (scene.Length == 0)
        {
            Log.Error("Building " + (_data?.ID.ToString() ?? SceneObject.Name) + " has no interior scene", this);
            return;
        }
        ScenesManager.Get.LoadScene(scene);
    }

    /// <summary>A locked building offers the games that unlock more of the city.</summary>
    public void OnLockedPress()
    {
        var menus = UIServices.Menus("opening the game selection for a locked building");
        if (menus == null) return;
        menus.SetGameOrigin(LockedBuildingOrigin);
        menus.OpenGameSelection();
    }
}
