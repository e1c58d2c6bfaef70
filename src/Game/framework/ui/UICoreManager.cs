using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The interface's state machine: one named state at a time, each a list of interface objects visible in it.
/// Applying a state hides the objects of every state and shows those of the new one.
/// </summary>
/// <remarks>
/// The state list, the items hidden on creation and the UI camera are set by the scene builder. The creation hook
/// reads <see cref="uiItemsList"/>, so a builder that fills it creates the object inactive and activates it after.
/// </remarks>
public class UICoreManager : Behaviour
{
    /// <summary>One named interface state and the objects it shows.</summary>
    [Serializable]
    public sealed class UIState
    {
        public UIState() { }

        public UIState(string id, params SceneObject[] activateOnEnter)
        {
            Id = id;
            ActivateOnEnter = activateOnEnter;
        }

        /// <summary>The state's name.</summary>
        public string Id { get; set; } = "";

        /// <summary>The interface objects shown in this state, in activation order.</summary>
        public SceneObject?[] ActivateOnEnter { get; set; } = [];
    }

    private bool _debugStates;
    private string _currentState = UIStates.Lobby;
    private readonly List<UIState> _uiStates = new();

    /// <summary>Objects hidden when the framework's creation hook runs.</summary>
    public readonly List<SceneObject> uiItemsList = new();

    private Camera? _uiCamera;

    /// <summary>The registered framework instance, else the first one found in the loaded scenes (not stored).</summary>
    public static UICoreManager? Get => Registry.GetOrFind<UICoreManager>();

    /// <summary>When set, every state change is printed.</summary>
    public bool DebugStates { get => _debugStates; set => _debugStates = value; }

    /// <summary>The configured states (editor data).</summary>
    public List<UIState> States => _uiStates;

    /// <summary>The id of the state shown now.</summary>
    public string CurrentState => _currentState;

    /// <summary>The camera of the interface (editor data).</summary>
    public Camera? UICamera { get => _uiCamera; set => _uiCamera = value; }

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        foreach (var item in uiItemsList)
            if (item != null) item.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    /// <summary>
    /// Switches to the named state. Returns the previous state's id; the current id unchanged when it is already
    /// shown (nothing is hidden or shown again); the empty string when no configured state has that name.
    /// </summary>
    public string ApplyNewState(string targetState)
    {
        var target = FindState(targetState);
        if (target == null)
        {
            Log.Warning("State " + targetState + " not found", this);
            return "";
        }

        if (targetState == _currentState) return _currentState;
        if (_debugStates) Log.Info("New UI State: " + targetState + " | From: " + _currentState, this);

        var previous = _currentState;
        ExitState();
        EnterState(target);
        _currentState = targetState;
        return previous;
    }

    /// <summary>The first configured state whose id is the current one (null when none is).</summary>
    public UIState? GetState() => FindState(_currentState);

    public Camera? GetUICamera() => _uiCamera;

    /// <summary>Leaves the current state: hides the objects of every state.</summary>
    public virtual void ExitState() => HideAll();

    /// <summary>Shows the objects of the state, in order.</summary>
    public virtual void EnterState(UIState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var obj in state.ActivateOnEnter)
            if (obj != null) obj.SetActive(true);
    }

    /// <summary>The back key: silence every channel, then go to the last anchor scene ("CityMenu" when none).</summary>
    public virtual void OnBackPressed()
    {
        StopAudioForBack();
        var navigator = NavigatorOrWarn();
        if (navigator == null) return;
        var anchor = navigator.GetLastAnchorScene();
        RequestScene(navigator, string.IsNullOrEmpty(anchor) ? UIStates.CityMenu : anchor, null);
    }

    /// <summary>Deactivates every object of every state.</summary>
    public void HideAll()
    {
        foreach (var state in _uiStates)
        foreach (var obj in state.ActivateOnEnter)
            if (obj != null) obj.SetActive(false);
    }

    private UIState? FindState(string id)
    {
        foreach (var state in _uiStates)
            if (state.Id == id) return state;
        return null;
    }

    /// <summary>Stops the narrations, the music (at once) and every sound effect.</summary>
    protected static void StopAudioForBack()
    {
        var audio = Registry.Get<IUIAudio>();
        if (audio == null) return;
        audio.StopNarrations();
        audio.StopMusic(false);
        audio.StopAllSfx();
    }

    protected ISceneNavigator? NavigatorOrWarn()
    {
        var navigator = SceneObject.World.Services.Get<ISceneNavigator>();
        if (navigator == null) Log.Warning("Back pressed but no scene navigator is set", this);
        return navigator;
    }

    /// <summary>
    /// Requests a scene change; never to the boot scene, whose second load would make a second root object and
    /// double every manager.
    /// </summary>
    protected void RequestScene(ISceneNavigator navigator, string scene, Action? afterLoad)
    {
        if (UIServices.IsBootScene(scene))
        {
            Log.Warning("Back navigation does not return to the boot scene " + scene, this);
            return;
        }
        navigator.LoadScene(scene, afterLoad);
    }
}
