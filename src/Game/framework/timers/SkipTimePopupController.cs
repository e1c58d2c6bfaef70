using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The popup opened from the skip button of a running unlock timer: a picture of what is being unlocked, a watch
/// figure and a clock that counts the bar's remaining time down while it ticks. When that clock runs out the
/// caller's success action runs and the popup closes; the close button runs the ignored action instead. The
/// interface state from before is restored when the popup animates out.
/// </summary>
public class SkipTimePopupController : PopupController
{
    /// <summary>What the skip is for; the value is the index of its skip screen.</summary>
    public enum SkipType
    {
        GLIMMET = 0,
        PETS = 1,
        FURNITURE = 2,
        GAME_LEVEL = 3,
    }

    private Transform? _watch;
    private SceneObject?[] _skipsScreen = [];
    private Action? _onRewardSeen;
    private Action? _onRewardIgnored;
    private Transform? _arrows;
    private Transform? _newCounter;
    private BasicTimer? _skipTimer;
    private UICoreManager.UIState? _oldUIState;
    private bool _watchingAD;
    private AudioSource? _source;
    private SkipType _skipType;
    private bool _finished;
    private readonly Action _onTimerFinish;

    public SkipTimePopupController() => _onTimerFinish = OnTimerFinishWhileWaiting;

    public Transform? Watch { get => _watch; set => _watch = value; }

    /// <summary>One screen per <see cref="SkipType"/>, in value order.</summary>
    public SceneObject?[] SkipsScreen { get => _skipsScreen; set => _skipsScreen = value ?? []; }

    public Transform? Arrows { get => _arrows; set => _arrows = value; }
    public Transform? NewCounter { get => _newCounter; set => _newCounter = value; }

    /// <summary>The clock that mirrors the timer bar.</summary>
    public BasicTimer? SkipTimer { get => _skipTimer; set => _skipTimer = value; }

    /// <summary>The source the tick sound plays on.</summary>
    public AudioSource? Source { get => _source; set => _source = value; }

    public SkipType CurrentSkipType => _skipType;
    public bool WatchingAD => _watchingAD;
    public UICoreManager.UIState? OldUIState => _oldUIState;

    /// <summary>
    /// Shows the screen of <paramref name="type"/>, switches the interface to "SkipTimerPopup", starts the mirrored
    /// clock from <paramref name="timerBar"/> and the tick sound.
    /// </summary>
    public void Setup(Action onRewardSuccess, SkipType type, Action onIgnored, TimerBar timerBar)
    {
        ArgumentNullException.ThrowIfNull(timerBar);
        foreach (var screen in _skipsScreen) screen?.SetActive(false);
        _skipType = type;
        _watchingAD = false;
        _finished = false;
        ShowTypeSkip(type);

        if (UIManager.Get is { } ui)
        {
            _oldUIState = ui.GetState();
            ui.ApplyNewState(UIStates.SkipTimerPopup);
        }
        SetTimerInfo(timerBar);
        _onRewardSeen = onRewardSuccess;
        _onRewardIgnored = onIgnored;
        StartTick();
    }

    /// <summary>Shows only the screen of that type; a level skip lays the clock, the counter and the watch out in a row.</summary>
    public void ShowTypeSkip(SkipType type)
    {
        var index = (int)type;
        for (var i = 0; i < _skipsScreen.Length; i++) _skipsScreen[i]?.SetActive(i == index);
        if (index < 0 || index >= _skipsScreen.Length) Log.Error($"The skip-time popup has no screen for {type}", this);
        if (type != SkipType.GAME_LEVEL) return;
        if (_skipTimer != null) _skipTimer.Transform.LocalPosition = new Vector3(-2.83f, 0f, 0f);
        if (_newCounter != null) _newCounter.LocalPosition = new Vector3(2.9f, 0f, 0f);
        if (_watch != null) _watch.LocalPosition = new Vector3(-0.02f, 0.34f, 0f);
        _arrows?.SceneObject.SetActive(false);
    }

    /// <summary>Starts the popup's clock with the bar's duration and start moment.</summary>
    public void SetTimerInfo(TimerBar timerBar)
    {
        ArgumentNullException.ThrowIfNull(timerBar);
        if (_skipTimer == null)
        {
            Log.Error("The skip-time popup has no clock", this);
            return;
        }
        if (timerBar.StartTime == null) Log.Warning("The skip-time popup mirrors a timer bar that is not running", this);
        _skipTimer.StartTimer(timerBar.TotalTime, timerBar.StartTime, _onTimerFinish);
    }

    /// <summary>The close button: the ignored action, then the popup closes.</summary>
    public void OnClickCloseButton()
    {
        if (!Finish()) return;
        _onRewardIgnored?.Invoke();
        HideAnimated();
    }

    /// <summary>The mirrored clock ran out: the success action, then the popup closes.</summary>
    public void OnTimerFinishWhileWaiting()
    {
        if (!Finish()) return;
        _onRewardSeen?.Invoke();
        HideAnimated();
    }

    /// <summary>The popup's own skip: only remembered; this game shows no advertisements, so nothing is shortened.</summary>
    public void OnClickAdButton() => _watchingAD = true;

    /// <summary>Gives the transform and all its descendants, inactive ones too, the object layer.</summary>
    public static void ChangeLayer(Transform trans, int layer)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.SceneObject.Layer = layer;
        for (var i = 0; i < trans.ChildCount; i++) ChangeLayer(trans.GetChild(i), layer);
    }

    /// <summary>Restores the interface state from before and stops the ticking, then animates out.</summary>
    public override IEnumerator OutAnimation()
    {
        if (_oldUIState != null) UIManager.Get?.ApplyNewState(_oldUIState.Id);
        _source?.Stop();
        yield return base.OutAnimation();
    }

    // One ending per popup: a close during the clock's last frame (or the other way round) does nothing more.
    private bool Finish()
    {
        if (_finished || IsBeingClosed()) return false;
        _finished = true;
        _skipTimer?.StopTimer();
        return true;
    }

    private void StartTick()
    {
        if (_source == null) return;
        var core = AudioCoreManager.Get;
        var tick = AudioManager.Get?.CommonSounds.TicTac;
        if (core == null || tick?.Clip is not { } clip || core.IsSfxMuted()) return;
        _source.OutputGroup = core.SfxGroup;
        _source.Clip = clip;
        _source.Volume = tick.Volume;
        _source.Loop = true;
        _source.Play();
    }

    // ----- builder -----

    public const string TemplateName = "SkipTimePopup";
    public static readonly Vector2 PanelSize = new(8f, 4.8f);

    /// <summary>The popup's template, for <c>PopupManager.AddTemplate&lt;SkipTimePopupController&gt;</c>.</summary>
    public static readonly Prefab Template = new(TemplateName, Build);

    private static readonly string[] ScreenArt = ["skip_doll", "skip_pet", "skip_furniture", "skip_level"];

    public static SceneObject Build(Transform? parent)
    {
        var root = PopupLayout.Root(TemplateName, parent, out var content);
        var uiLayer = root.Layer;
        var popup = root.AddComponent<SkipTimePopupController>();
        PopupLayout.Dress(popup, content, PanelSize);

        var close = ButtonBuilder.Make("Close", content, "ui/close", new Vector3(PanelSize.X / 2f - 0.35f, PanelSize.Y / 2f - 0.35f, -0.1f), 0.9f, 6);
        close.OnClick.AddPersistentListener(popup.OnClickCloseButton);

        var screens = new SceneObject?[ScreenArt.Length];
        for (var i = 0; i < ScreenArt.Length; i++)
        {
            var screen = new SceneObject("Skip Screen " + (SkipType)i, content) { Layer = uiLayer };
            var level = (SkipType)i == SkipType.GAME_LEVEL;
            Art("Picture", screen.Transform, TimerBar.ArtFolder + ScreenArt[i], level ? new Vector3(0f, 1.55f, -0.05f) : new Vector3(1.75f, 0.65f, -0.05f), 3, level ? 0.7f : 1f);
            screen.SetActive(false);
            screens[i] = screen;
        }
        popup._skipsScreen = screens;

        var watch = Art("Watch", content, TimerBar.ArtFolder + "watch", new Vector3(-1.75f, 0.65f, -0.05f), 3, 1f);
        popup._watch = watch.Transform;

        var clock = new SceneObject("Clock", content) { Layer = uiLayer };
        clock.Transform.LocalPosition = new Vector3(-1.75f, -1.35f, -0.05f);
        Art("Clock Plate", clock.Transform, TimerBar.ArtFolder + "clock_plate", Vector3.Zero, 3, 1f);
        popup._skipTimer = clock.AddComponent<BasicTimer>();
        popup._skipTimer.Label = Text("Time", clock.Transform, "", Color.FromHex("#4B2A5C"));

        var arrows = Art("Arrows", content, TimerBar.ArtFolder + "arrows", new Vector3(0f, -1.35f, -0.05f), 3, 1f);
        popup._arrows = arrows.Transform;

        var counter = new SceneObject("New Counter", content) { Layer = uiLayer };
        counter.Transform.LocalPosition = new Vector3(1.75f, -1.35f, -0.05f);
        Art("Counter Plate", counter.Transform, TimerBar.ArtFolder + "clock_plate_ready", Vector3.Zero, 3, 1f);
        Text("Ready", counter.Transform, BasicTimer.SecondsToString(0), Color.FromHex("#2E7D66"));
        popup._newCounter = counter.Transform;

        popup._source = new SceneObject("TicTac Source", root.Transform) { Layer = uiLayer }.AddComponent<AudioSource>();
        content.LocalScale = Vector3.Zero;
        return root;
    }

    private static SceneObject Art(string name, Transform parent, string sprite, Vector3 position, int order, float scale) =>
        SpriteParts.Add(parent, name, sprite, position, GameSortingLayers.UI, order, scale).SceneObject;

    private static TextRenderer Text(string name, Transform parent, string text, Color color)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        var label = obj.AddComponent<TextRenderer>();
        label.Text = text;
        label.FontSize = 0.42f;
        label.Color = color;
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = 5;
        return label;
    }
}
