using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A label that counts a wall-clock duration down ("1h 2m 05s "). The skip-time popup's clock mirrors a timer bar
/// with it. As a self-starting timer it runs a random duration whose start it keeps in the save slot Timers, so
/// the same countdown goes on after a restart and a new one is drawn once it ran out.
/// </summary>
public partial class BasicTimer
{
    private bool _isAFakeTimer;
    private Vector2 _fakeTimeRangeInSeconds = new(6000, 12000);
    private string _preText = "";
    private TextRenderer? _label;
    private bool _counting;
    private bool _timesUp;
    private Action? _onTimeUp;
    private TimerData? _dataOffer;
    private long _shownSeconds = long.MinValue;

    /// <summary>The timer starts itself with a saved random duration (editor data).</summary>
    public bool IsAFakeTimer { get => _isAFakeTimer; set => _isAFakeTimer = value; }

    /// <summary>Range of the self-starting duration in seconds; x and y are truncated, y is excluded.</summary>
    public Vector2 FakeTimeRangeInSeconds { get => _fakeTimeRangeInSeconds; set => _fakeTimeRangeInSeconds = value; }

    /// <summary>Text put before the remaining time.</summary>
    public string PreText { get => _preText; set => _preText = value ?? ""; }

    /// <summary>Kept for callers; the timer itself does not read it.</summary>
    public bool BlockTimerInteraction { get; set; }

    public TextRenderer? Label { get => _label; set => _label = value; }

    /// <summary>Seconds.</summary>
    public int TotalTime { get; private set; }

    /// <summary>Elapsed seconds.</summary>
    public double CurrentTime { get; private set; }

    public DateTime? StartTime { get; private set; }

    public int GetTotalTime => TotalTime;
    public DateTime? GetDateTime => StartTime;
    public bool IsCounting => _counting;
    public bool IsTimeUp => _timesUp;

    /// <summary>The saved record of the self-starting timer (null until it started).</summary>
    public TimerData? DataOffer => _dataOffer;

    protected override void OnStart()
    {
        if (_isAFakeTimer) StartFakeTimer();
    }

    protected override void OnFrame()
    {
        if (!_counting || _timesUp) return;
        DateTime now = WallClock.Now;
        CurrentTime = Math.Max(0d, (now - (StartTime ?? now)).TotalSeconds);
        if (CurrentTime >= TotalTime)
        {
            CurrentTime = TotalTime;
            OnTimeUp();
        }
        ShowRemaining(TotalTime - CurrentTime);
    }

    /// <summary>
    /// Starts counting <paramref name="seconds"/> from <paramref name="startTime"/> (an empty start counts from each
    /// frame's now, so it never ends). Returns the given start when the timer was idle, else now. Ignored while
    /// counting.
    /// </summary>
    public DateTime StartTimer(int seconds, DateTime? startTime, Action? onTimeUp)
    {
        if (_counting) return WallClock.Now;
        _onTimeUp = onTimeUp;
        TotalTime = seconds;
        Reset();
        StartTime = startTime;
        _counting = true;
        return startTime ?? WallClock.Now;
    }

    /// <summary>Clears the time-up flag and the elapsed time.</summary>
    public void Reset()
    {
        _timesUp = false;
        CurrentTime = 0d;
        _shownSeconds = long.MinValue;
    }

    public void StopTimer()
    {
        _counting = false;
        Reset();
    }

    public void SetWaitingForReward() => OnTimeUp();

    /// <summary>Developer use: the timer ends on the next frame. Refused outside developer runs.</summary>
    public void DebugFinish()
    {
        if (!Platform.IsDevBuild)
        {
            Log.Warning("DebugFinish is only available in developer runs", this);
            return;
        }
        TotalTime = (int)CurrentTime + 1;
    }

    /// <summary>Stops counting, marks the time as up and runs the end action.</summary>
    public virtual void OnTimeUp()
    {
        _counting = false;
        _timesUp = true;
        _onTimeUp?.Invoke();
    }

    /// <summary>
    /// "1d 1h 1m 01s ", "1h 0m 00s ", "0m 09s ": days and hours only when there are any, each part followed by a
    /// space; whole units are taken in single precision.
    /// </summary>
    public static string SecondsToString(double seconds)
    {
        var s = (float)seconds;
        var d = MathF.Floor(s / 86400f);
        s %= 86400f;
        var h = MathF.Floor(s / 3600f);
        s %= 3600f;
        var m = MathF.Floor(s / 60f);
        var c = (int)MathF.Floor(s % 60f);
        return (d > 0 ? d + "d " : "") + (h > 0 ? h + "h " : "") + m + "m " + (c <= 9 ? "0" : "") + c + "s ";
    }

    private void ShowRemaining(double remaining)
    {
        var whole = (long)Math.Floor(remaining);
        if (whole == _shownSeconds || _label == null) return;
        _shownSeconds = whole;
        _label.Text = _preText + SecondsToString(remaining);
    }

    private void StartFakeTimer()
    {
        DateTime now = WallClock.Now;
        if (DataManager.IsThereStoredData(DataPath.Timers))
        {
            var saved = DataManager.LoadOrRecover(DataPath.Timers, static () => new TimerData());
            if ((now - saved.DateTime).TotalSeconds < saved.TotalTime)
            {
                _dataOffer = saved;
                StartTimer(saved.TotalTime, saved.DateTime, null);
                return;
            }
        }
        var total = Rng.Range((int)_fakeTimeRangeInSeconds.X, (int)_fakeTimeRangeInSeconds.Y);
        var start = StartTimer(total, now, null);
        _dataOffer = new TimerData { TotalTime = total, DateTime = start };
        DataManager.SaveData(DataPath.Timers, _dataOffer);
    }
}
