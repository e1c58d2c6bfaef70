using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A wall-clock countdown with a progress bar, a remaining-time label, a skip button and a collect button. The
/// elapsed time is always the clock's now minus the start moment, so an owner that saves the start moment (the
/// return value of <see cref="StartTimer"/>) resumes the same countdown after the game was closed. When the time
/// is up the bar and the skip button hide and the collect button shows.
/// </summary>
public class TimerBar : Behaviour
{
    /// <summary>How the label is drawn: in the world or on an interface layer.</summary>
    public readonly record struct LabelFont(float FontSize, string SortingLayer, int SortingOrder);

    private bool _dontShowSkip;
    private bool _skipFullTimeWithAD = true;
    private AppDefaultButton? _getRewardButton;
    private AppDefaultButton? _skipTimeButton;
    private SceneObject? _progressBar;
    private LabelFont _UIFontSettings = new(0.3f, GameSortingLayers.UI, 13);
    private LabelFont _defaultFontSettings = new(0.3f, GameSortingLayers.GameFront, 13);
    private TextRenderer? _label;
    private Transform? _progressFill;
    private bool _counting;
    private bool _timesUp;
    private Action? _callback;

    // The whole seconds the label shows, so the text is only rebuilt when it changes.
    private long _shownSeconds = long.MinValue;
    private readonly Action _onCollectClick;
    private readonly Action _onSkipClick;

    public TimerBar()
    {
        _onCollectClick = () => OnGetRewardPress(false);
        _onSkipClick = OnSkipTimePress;
    }

    /// <summary>Hide the skip button when the bar starts (editor data).</summary>
    public bool DontShowSkip { get => _dontShowSkip; set => _dontShowSkip = value; }

    /// <summary>A successful skip ends the countdown (true) or moves it to half time (false).</summary>
    public bool SkipFullTimeWithAD { get => _skipFullTimeWithAD; set => _skipFullTimeWithAD = value; }

    public AppDefaultButton? GetRewardButton { get => _getRewardButton; set => _getRewardButton = value; }
    public AppDefaultButton? SkipTimeButton { get => _skipTimeButton; set => _skipTimeButton = value; }

    /// <summary>The bar's frame, shown while counting.</summary>
    public SceneObject? ProgressBar { get => _progressBar; set => _progressBar = value; }

    public LabelFont UIFontSettings { get => _UIFontSettings; set => _UIFontSettings = value; }
    public LabelFont DefaultFontSettings { get => _defaultFontSettings; set => _defaultFontSettings = value; }
    public TextRenderer? Label { get => _label; set => _label = value; }

    /// <summary>The fill; its local x scale is the elapsed fraction.</summary>
    public Transform? ProgressFill { get => _progressFill; set => _progressFill = value; }

    /// <summary>When set, presses of both buttons are ignored.</summary>
    public bool BlockTimerInteraction { get; set; }

    /// <summary>Duration in whole seconds.</summary>
    public int TotalTime { get; private set; }

    /// <summary>Elapsed seconds, within [0, <see cref="TotalTime"/>].</summary>
    public double CurrentTime { get; private set; }

    /// <summary>Start moment of the countdown (local clock); none after a full skip.</summary>
    public DateTime? StartTime { get; private set; }

    public int GetTotalTime => TotalTime;
    public DateTime? GetDateTime => StartTime;
    public bool IsCounting => _counting;

    /// <summary>Run when the time is up, before the start callback.</summary>
    public Action? OnTimesUp { get; set; }

    /// <summary>Run after a skip with the new start moment (none after a full skip).</summary>
    public Action<DateTime?>? OnTimerSkiped { get; set; }

    /// <summary>Run when the collect button is pressed, with whether it is a replacement.</summary>
    public Action<bool>? OnCollectReward { get; set; }

    /// <summary>Raised when the time is up.</summary>
    public GameEvent OnTimerEnds { get; } = new();

    /// <summary>Raised when the skip button is pressed.</summary>
    public GameEvent OnSkipTimePressEvent { get; } = new();

    protected override void OnStart()
    {
        _getRewardButton?.OnClick.AddListener(_onCollectClick);
        _skipTimeButton?.OnClick.AddListener(_onSkipClick);
        ChangeLabelFont(false);
        if (_dontShowSkip) ShowSkipButton(false);
    }

    protected override void OnFrame()
    {
        if (!_counting || _timesUp) return;
        CurrentTime = StartTime is { } start ? Math.Clamp((WallClock.Now - start).TotalSeconds, 0d, TotalTime) : 0d;
        ShowRemaining(TotalTime - CurrentTime);
        if (TotalTime > 0 && _progressFill != null)
            _progressFill.LocalScale = new Vector3((float)(CurrentTime / TotalTime), 1f, 1f);
        CheckIfTimeIsUp();
    }

    /// <summary>
    /// Starts a countdown of <paramref name="time"/> seconds from <paramref name="startTime"/> (now when none) and
    /// returns its start moment for the owner to save. While a countdown runs nothing changes and the clock's now
    /// is returned. The buttons are not touched.
    /// </summary>
    public DateTime StartTimer(int time, DateTime? startTime = null, Action? callback = null)
    {
        DateTime now = WallClock.Now;
        if (_counting) return now;
        _callback = callback;
        TotalTime = time;
        ResetBar();
        StartTime = startTime ?? now;
        _counting = true;
        return StartTime.Value;
    }

    /// <summary>Stops counting and resets the bar.</summary>
    public void StopTimer()
    {
        _counting = false;
        ResetBar();
    }

    /// <summary>
    /// The end of the countdown, once per countdown: the time-up action and the start callback run, the bar and the
    /// skip button hide, the collect button shows and <see cref="OnTimerEnds"/> is raised.
    /// </summary>
    public virtual void OnTimeUp()
    {
        if (_timesUp) return;
        // Marked first: a callback that ends the countdown again (a skip finishing in the same frame) is a no-op.
        _timesUp = true;
        OnTimesUp?.Invoke();
        _callback?.Invoke();
        _counting = false;
        _progressBar?.SetActive(false);
        ShowSkipButton(false);
        _getRewardButton?.SceneObject.SetActive(true);
        OnTimerEnds.Invoke();
    }

    /// <summary>Shows the collect state at once (an owner whose saved countdown already ended).</summary>
    public void SetWaitingForReward() => OnTimeUp();

    /// <summary>Ends the countdown when the elapsed time reached the duration.</summary>
    public void CheckIfTimeIsUp()
    {
        if (CurrentTime < TotalTime) return;
        CurrentTime = TotalTime;
        OnTimeUp();
    }

    public bool IsFinished() => _timesUp;

    /// <summary>Developer use: the countdown ends within a second. Refused outside developer runs.</summary>
    public void DebugFinish()
    {
        if (!Platform.IsDevBuild)
        {
            Log.Warning("DebugFinish is only available in developer runs", this);
            return;
        }
        TotalTime = (int)CurrentTime + 1;
    }

    /// <summary>The collect button: runs the collect action and, one frame later, restores the counting layout.</summary>
    public void OnGetRewardPress(bool isReplacement = false)
    {
        if (BlockTimerInteraction) return;
        OnCollectReward?.Invoke(isReplacement);
        if (SceneObject.ActiveInHierarchy) StartSequence(ResetButtonsNextFrame());
        else ResetButtons();
    }

    private IEnumerator ResetButtonsNextFrame()
    {
        yield return null;
        ResetButtons();
    }

    /// <summary>Shows the bar and the skip button, hides the collect button.</summary>
    public void ResetButtons()
    {
        _progressBar?.SetActive(true);
        ShowSkipButton(true);
        _getRewardButton?.SceneObject.SetActive(false);
    }

    /// <summary>The skip button: raises <see cref="OnSkipTimePressEvent"/> unless interaction is blocked.</summary>
    public void OnSkipTimePress()
    {
        if (BlockTimerInteraction) return;
        OnSkipTimePressEvent.Invoke();
    }

    /// <summary>The owner's skip-time popup succeeded: the countdown ends, or moves to half time.</summary>
    public void OnSuccessfulSkipTime()
    {
        if (_skipFullTimeWithAD) CompleteTimer();
        else SkipHalfTime();
    }

    /// <summary>Ends the countdown now; the start moment is cleared, so the owner keeps none.</summary>
    public void CompleteTimer()
    {
        StartTime = null;
        OnTimeUp();
        OnTimerSkiped?.Invoke(null);
    }

    /// <summary>Moves the countdown to half time, or ends it when half or more has passed.</summary>
    public void SkipHalfTime()
    {
        if (CurrentTime * 2 >= TotalTime)
        {
            CompleteTimer();
            return;
        }
        StartTime = WallClock.Now - TimeSpan.FromSeconds(TotalTime * 0.5);
        OnTimerSkiped?.Invoke(StartTime);
    }

    /// <summary>The label drawn for an interface layer (true) or in the world (false).</summary>
    public void ChangeLabelFont(bool requireUILabel)
    {
        if (_label == null) return;
        var font = requireUILabel ? _UIFontSettings : _defaultFontSettings;
        _label.FontSize = font.FontSize;
        _label.SortingLayer = font.SortingLayer;
        _label.SortingOrder = font.SortingOrder;
    }

    /// <summary>Passes the popup-blocked flag to both buttons.</summary>
    public void EnableButtonsByGameButtons(bool disabled)
    {
        _getRewardButton?.SetStateByPopup(disabled);
        _skipTimeButton?.SetStateByPopup(disabled);
    }

    public void ShowSkipButton(bool enable) => _skipTimeButton?.SceneObject.SetActive(enable);

    /// <summary>"1h 2m 05s", "1m 05s", "0m 09s": hours only when there are any, seconds always two digits.</summary>
    public static string SecondsToString(double s)
    {
        var hours = (long)(s / 3600);
        var rest = s % 3600;
        var minutes = (long)(rest / 60);
        var seconds = (long)(rest % 60);
        return string.Format("{0}{1}m {2:D2}s", hours > 0 ? hours + "h " : "", minutes, seconds);
    }

    private void ResetBar()
    {
        if (_progressFill != null) _progressFill.LocalScale = new Vector3(0f, 1f, 1f);
        _timesUp = false;
        CurrentTime = 0d;
        _shownSeconds = long.MinValue;
    }

    private void ShowRemaining(double remaining)
    {
        var whole = (long)remaining;
        if (whole == _shownSeconds || _label == null) return;
        _shownSeconds = whole;
        _label.Text = SecondsToString(remaining);
    }

    // ----- builder -----

    public const string ArtFolder = "ui/timer/";
    public const float Width = 2.6f;
    public const float Height = 0.5f;
    private const float FillInset = 0.07f;

    /// <summary>
    /// The world-space bar: a cream rounded frame with a mint fill growing from the left and the remaining time on
    /// it, a round clock skip button at its right end, and a glowing collect button shown when the time is up.
    /// </summary>
    public static TimerBar Build(Transform? parent)
    {
        var root = new SceneObject("Timer Bar", parent);
        var bar = new SceneObject("Progress Bar", root.Transform);
        Art("Frame", bar.Transform, ArtFolder + "bar_frame", Vector3.Zero, 10);
        // The fill grows from the frame's inner left edge; the outline on top hides its ends.
        var fill = new SceneObject("Fill", bar.Transform);
        fill.Transform.LocalPosition = new Vector3(-Width / 2f + FillInset, 0f, -0.01f);
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Art("Fill Art", fill.Transform, ArtFolder + "bar_fill", new Vector3(Width / 2f - FillInset, 0f, 0f), 11);
        Art("Outline", bar.Transform, ArtFolder + "bar_outline", new Vector3(0f, 0f, -0.015f), 12);

        var labelObj = new SceneObject("Label", bar.Transform);
        labelObj.Transform.LocalPosition = new Vector3(-0.15f, 0.01f, -0.02f);
        var label = labelObj.AddComponent<TextRenderer>();
        label.Color = Color.FromHex("#4B2A5C");
        label.Text = SecondsToString(0);

        var skip = WorldButton("Skip Button", root.Transform, ArtFolder + "skip_clock", new Vector3(Width / 2f + 0.05f, 0f, -0.05f), 0.62f, 14);
        var collect = WorldButton("Collect Button", root.Transform, ArtFolder + "collect", new Vector3(0f, 0f, -0.05f), 0.75f, 14);
        collect.MustPlayIdleAnimation = true;
        collect.SceneObject.SetActive(false);

        var timer = root.AddComponent<TimerBar>();
        timer._progressBar = bar;
        timer._progressFill = fill.Transform;
        timer._label = label;
        timer._skipTimeButton = skip;
        timer._getRewardButton = collect;
        timer.ChangeLabelFont(false);
        return timer;
    }

    private static SpriteRenderer Art(string name, Transform parent, string sprite, Vector3 position, int order) =>
        SpriteParts.Add(parent, name, sprite, position, GameSortingLayers.GameFront, order, parentLayer: false);

    private static AppDefaultButton WorldButton(string name, Transform parent, string sprite, Vector3 position, float scale, int order)
    {
        var button = ButtonBuilder.Make(name, parent, sprite, position, scale, order, uiLayer: false);
        if (button.ButtonParent is { ChildCount: > 0 } visual && visual.GetChild(0).GetComponent<SpriteRenderer>() is { } art)
            art.SortingLayer = GameSortingLayers.GameFront;
        return button;
    }
}
