using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>
/// The developer panel of a <c>--dev</c> run, on the root object: a tab at the left edge slides the panel in and
/// out; the panel shows the version and the frame rate, runs the game five times faster while both speed triggers
/// (or the V key) are held, and holds one control per marked developer command (see <see cref="DevCommandScan"/>).
/// </summary>
public sealed class DevToolsManager : Behaviour
{
    public const float FPS_MEASURE_PERIOD = 0.5f;
    public const string DISPLAY = "<size=32>FPS:</size> {0}";
    public const float SlideTime = 0.15f;
    public const float FastTimeScale = 5f;
    public const string OverridePrefix = "Dev_Override_";
    public const string GenericError = "Cannot use commands on generic classes";
    public const string TabClosed = ">";
    public const string TabOpen = "<";

    public static readonly Color SlowColor = new(1f, 0f, 0f, 1f);
    public static readonly Color FairColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color GoodColor = new(0f, 1f, 0f, 1f);

    private readonly List<DevPanelButton> _buttonsList = [];
    private readonly List<DevPanelToggle> _toggles = [];
    private bool _isShowingPanel;
    private bool _triggerOnePressed;
    private bool _triggerTwoPressed;
    private int _fpsAccumulator;
    private float _fpsNextPeriod;
    private int _currentFps;
    private SequenceHandle? _slide;

    /// <summary>The sliding panel; its local position runs between (-<see cref="PanelWidth"/>, 0) and (0, 0).</summary>
    public Transform? DevPanel { get; set; }

    public float PanelWidth { get; set; } = 5.2f;

    /// <summary>The width of the panel's contents (the version line is drawn smaller to fit it).</summary>
    public float ContentWidth { get; set; } = 4.2f;

    /// <summary>The tab that opens and closes the panel (a child of the panel, outside its right edge).</summary>
    public AppDefaultButton? ShowButton { get; set; }

    public TextRenderer? ShowButtonLabel { get; set; }

    public float ShowButtonWidth { get; set; } = 1f;

    /// <summary>Makes a command button under the container.</summary>
    public Func<Transform, string, DevPanelButton>? ButtonTemplate { get; set; }

    /// <summary>Makes a command toggle under the container.</summary>
    public Func<Transform, string, DevPanelToggle>? ToggleTemplate { get; set; }

    public Transform? ButtonsContainer { get; set; }

    public NumPadController? NumPad { get; set; }

    public KeyboardController? Keyboard { get; set; }

    public TextRenderer? AppVersionLabel { get; set; }

    public TextRenderer? FpsLabel { get; set; }

    /// <summary>The panel's own toggle of the ads setting (wired to <see cref="SetAdsEnabled"/> by the builder).</summary>
    public DevPanelToggle? AdsToggle { get; set; }

    /// <summary>The assemblies the command scan reads; the game's own when null.</summary>
    public IReadOnlyList<Assembly>? ScanAssemblies { get; set; }

    public bool IsShowingPanel => _isShowingPanel;
    public bool TriggerOnePressed => _triggerOnePressed;
    public bool TriggerTwoPressed => _triggerTwoPressed;
    public int CurrentFps => _currentFps;

    /// <summary>Whether the command scan has run.</summary>
    public bool Scanned { get; private set; }

    /// <summary>The command buttons made, in scan order.</summary>
    public IReadOnlyList<DevPanelButton> Buttons => _buttonsList;

    /// <summary>The command toggles made, in scan order.</summary>
    public IReadOnlyList<DevPanelToggle> Toggles => _toggles;

    /// <summary>The registered panel, when the run has one.</summary>
    public static DevToolsManager? Get => Registry.Get<DevToolsManager>();

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        ShowButton?.OnClick.AddListener(ShowHidePanel);
        if (AppVersionLabel != null)
        {
            AppVersionLabel.Text = "App v" + Platform.Version;
            // A long version (with its commit) is drawn smaller so that it stays on the panel.
            var width = AppVersionLabel.MeasureWidth();
            var room = ContentWidth - 0.4f;
            if (width > room) AppVersionLabel.FontSize *= room / width;
        }
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    protected override void OnStart()
    {
        _fpsNextPeriod = Time.RealtimeSinceStartup + FPS_MEASURE_PERIOD;
        StartSequence(ScanNextFrame());
    }

    private IEnumerator ScanNextFrame()
    {
        yield return null;
        var commands = ScanAssemblies != null ? DevCommandScan.Scan(ScanAssemblies) : DevCommandScan.Scan();
        foreach (var command in commands) AddNewCommand(command);
        Scanned = true;
    }

    protected override void OnFrame()
    {
        Time.TimeScale = _triggerOnePressed && _triggerTwoPressed || Input.GetKey(Key.V) ? FastTimeScale : 1f;

        _fpsAccumulator++;
        if (Time.RealtimeSinceStartup > _fpsNextPeriod)
        {
            _currentFps = (int)(_fpsAccumulator / FPS_MEASURE_PERIOD);
            _fpsAccumulator = 0;
            _fpsNextPeriod += FPS_MEASURE_PERIOD;
            if (FpsLabel != null)
            {
                FpsLabel.Text = string.Format(CultureInfo.InvariantCulture, DISPLAY, _currentFps);
                FpsLabel.Color = ColorOf(_currentFps);
            }
        }
    }

    /// <summary>The readout's colour for a frame rate: red below 20, yellow below 30, else green.</summary>
    public static Color ColorOf(int fps) => fps < 20 ? SlowColor : fps < 30 ? FairColor : GoodColor;

    /// <summary>Opens or closes the panel.</summary>
    public void ShowHidePanel()
    {
        _isShowingPanel = !_isShowingPanel;
        if (DevPanel != null)
        {
            if (_slide != null) StopSequence(_slide);
            _slide = StartSequence(Slide(DevPanel, new Vector3(_isShowingPanel ? 0f : -PanelWidth, 0f, 0f)));
        }
        if (ShowButton != null)
        {
            var p = ShowButton.Transform.LocalPosition;
            ShowButton.Transform.LocalPosition = p with { X = p.X + (_isShowingPanel ? -ShowButtonWidth : ShowButtonWidth) };
        }
        if (ShowButtonLabel != null) ShowButtonLabel.Text = _isShowingPanel ? TabOpen : TabClosed;
        if (_isShowingPanel) RefreshButtonsVisibility();
    }

    private static IEnumerator Slide(Transform panel, Vector3 to)
    {
        var from = panel.LocalPosition;
        var t = 0f;
        while (t < 1f)
        {
            panel.LocalPosition = Vector3.Lerp(from, to, t);
            yield return null;
            t += Time.DeltaTime / SlideTime;
        }
        panel.LocalPosition = to;
    }

    /// <summary>Shows every command button.</summary>
    public void RefreshButtonsVisibility()
    {
        foreach (var button in _buttonsList) button.SceneObject.SetActive(true);
    }

    public void OnTriggerOnePressed(bool pressed) => _triggerOnePressed = pressed;

    public void OnTriggerTwoPressed(bool pressed) => _triggerTwoPressed = pressed;

    /// <summary>Turns the ads setting of the app's configuration on or off.</summary>
    public void SetAdsEnabled(bool enabled)
    {
        if (CoreMain.Instance?.GameSettings is { } settings) settings.AdsEnabled = enabled;
    }

    /// <summary>Starts the game again (a new process, then this one quits).</summary>
    public void RestartGame() => Platform.Relaunch();

    /// <summary>Makes the control of one command by its first parameter; a command it cannot serve gets none.</summary>
    public void AddNewCommand(DevCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var type = command.ParameterType;
        if (type == null)
        {
            if (command.Method.ContainsGenericParameters)
            {
                Log.Error(GenericError);
                return;
            }
            AddNewButton(command, CommandType.GenericButton);
        }
        else if (type == typeof(int)) AddNewButton(command, CommandType.IntButton);
        else if (type == typeof(string)) AddNewButton(command, CommandType.StringButton);
        else if (type == typeof(bool)) AddNewToggle(command);
    }

    private void AddNewButton(DevCommand command, CommandType kind)
    {
        if (ButtonTemplate == null || ButtonsContainer == null)
        {
            Log.Error($"Developer panel: no button template for \"{command.Name}\".");
            return;
        }
        var button = ButtonTemplate(ButtonsContainer, command.Name);
        button.ShowOutsideMinigames = command.Mark.ShowOutsideMinigames;
        button.Kind = kind;
        _buttonsList.Add(button);
        Action click = kind switch
        {
            CommandType.IntButton => () => NumPad?.Setup(command),
            CommandType.StringButton => () => Keyboard?.Setup(command),
            _ => () => command.Invoke(null, withArgument: false),
        };
        button.Button?.OnClick.AddListener(click);
    }

    private void AddNewToggle(DevCommand command)
    {
        if (ToggleTemplate == null || ButtonsContainer == null)
        {
            Log.Error($"Developer panel: no toggle template for \"{command.Name}\".");
            return;
        }
        var toggle = ToggleTemplate(ButtonsContainer, command.Name);
        toggle.ShowOutsideMinigames = command.Mark.ShowOutsideMinigames;
        if (command.Mark.EnabledByDefault) toggle.SetIsOnWithoutNotify(true);
        toggle.ValueChanged += on => command.Invoke(on, withArgument: true);
        _toggles.Add(toggle);
    }

    /// <summary>
    /// Gives every non-public instance field of <paramref name="target"/> marked <see cref="TestingValueAttribute"/>
    /// the value stored under "Dev_Override_" + its name (int or float fields; the field's value when none is stored).
    /// </summary>
    public static void OverrideMarkedFields(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var field in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            if (field.GetCustomAttribute<TestingValueAttribute>() == null) continue;
            var key = OverridePrefix + field.Name;
            if (field.FieldType == typeof(int)) field.SetValue(target, Prefs.GetInt(key, (int)field.GetValue(target)!));
            else if (field.FieldType == typeof(float)) field.SetValue(target, Prefs.GetFloat(key, (float)field.GetValue(target)!));
        }
    }
}
