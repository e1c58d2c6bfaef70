using System.Collections;
using Glimmet.Engine;
using Glimmet.Game.Guitar;

namespace Glimmet.Game.Dancing;

/// <summary>
/// The free-dance stage: a button per dance (the ones not learned yet greyed out), a countdown before each chosen
/// dance, the emoji row at its beats (the dance holds still for a moment at each), slow and fast buttons and a reset.
/// </summary>
public sealed class DancingController : Behaviour
{
    public const string IdleAnimation = "Emoji_Dances/emoji_idle";
    public const float EmojiFreeze = 0.5f;
    public static readonly Color Greyed = new(0.5f, 0.5f, 0.5f, 1f);

    private string _currentAnimation = "";
    private float _currentSpeedAnimValue = 1f;
    private int _unlocked;
    private CharacterEmojiEvents? _character;
    private Action? _stop;

    public SkeletonAnimation? _skeleton { get; set; }
    public AppDefaultButton? _slowButton { get; set; }
    public AppDefaultButton? _fastButton { get; set; }
    public AppDefaultButton? _resetButton { get; set; }
    /// <summary>One per dance, in the dance data's order.</summary>
    public AppDefaultButton[] _buttons { get; set; } = [];
    public DanceData? _danceData { get; set; }
    public EmojiController? _emojiController { get; set; }
    public FullScreenCountDown? _countDown { get; set; }
    /// <summary>Only the dances of the levels reached can be chosen.</summary>
    public bool _takeIntoAccountUnlockedLevelsDance { get; set; }
    /// <summary>Not read.</summary>
    public int _debug { get; set; }
    public float _slowSpeed { get; set; } = 0.25f;
    public float _fastSpeed { get; set; } = 2f;

    public int Unlocked => _unlocked;
    public string CurrentAnimation => _currentAnimation;
    public float CurrentSpeed => _currentSpeedAnimValue;
    /// <summary>How many countdowns were started.</summary>
    public int CountDownsStarted { get; private set; }

    protected override void OnCreate()
    {
        var dances = _danceData?.GetDances().Length ?? 0;
        _unlocked = _buttons.Length;
        if (_takeIntoAccountUnlockedLevelsDance) _unlocked = SkillsManager.Get?.GetMaxUnlockedLevel(GameId.DANCE) ?? 0;
        _unlocked = Math.Clamp(_unlocked, 0, Math.Min(_buttons.Length, dances));
        for (var i = 0; i < _buttons.Length; i++)
        {
            var button = _buttons[i];
            if (i < _unlocked)
            {
                var index = i;
                button.OnClick.AddListener(() => StartDancing(index));
                continue;
            }
            button.Enable(false);
            foreach (var r in button.SceneObject.GetComponentsInChildren<SpriteRenderer>(true)) r.Color = Greyed;
        }
        _slowButton?.OnClick.AddListener(() => SpeedAnim(_slowSpeed));
        _fastButton?.OnClick.AddListener(() => SpeedAnim(_fastSpeed));
        _resetButton?.OnClick.AddListener(ResetValues);
        _resetButton?.SceneObject.SetActive(false);
        _character = _skeleton?.GetComponent<CharacterEmojiEvents>();
        _stop = () => StartSequence(Stop());
        _character?.OnStartEmojiEvent.AddListener(_stop);
        _currentSpeedAnimValue = 1f;
    }

    protected override void OnStart()
    {
        UIManager.Get?.ApplyNewState(UIStates.Minigame);
        var dances = _danceData?.GetDances() ?? [];
        if (dances.Length == 0) return;
        var pick = _unlocked > 0 ? Rng.Range(0, _unlocked) : 0;
        var song = dances[Math.Min(pick, dances.Length - 1)].GetSong();
        song.PlayAsMusic(1f);
    }

    /// <summary>Chooses a dance: after the countdown the dancer dances it (the one already dancing is left alone).</summary>
    public void StartDancing(int index)
    {
        var dances = _danceData?.GetDances() ?? [];
        if (index < 0 || index >= dances.Length) return;
        // A press while counting down would start a second countdown and end the first twice.
        if (_countDown != null && _countDown.IsCounting) return;
        if (_currentAnimation == dances[index].GetPrefixAnim()) return;
        if (_skeleton != null) _skeleton.TimeScale = _currentSpeedAnimValue;
        _emojiController?.DisableAll();
        if (_skeleton != null && _skeleton.Initialize()) _skeleton.AnimationState?.SetAnimation(0, IdleAnimation, true);
        if (_countDown == null)
        {
            SetAnimation(index);
            return;
        }
        _countDown.SceneObject.SetActive(true);
        _countDown.Show();
        // The big play button belongs to a countdown the child starts; this one runs on its own.
        _countDown.Overlay?.Hide();
        CountDownsStarted++;
        _countDown.StartCountDown(0, () =>
        {
            SetAnimation(index);
            _countDown.Hide();
        });
    }

    /// <summary>The dancer dances <paramref name="index"/> in a loop, with its emoji row.</summary>
    public void SetAnimation(int index)
    {
        var dances = _danceData?.GetDances() ?? [];
        if (index < 0 || index >= dances.Length) return;
        var dance = dances[index];
        if (dance.GetPrefixAnim() == _currentAnimation) return;
        _emojiController?.EnableAll(dance.GetUnselectedEmoji(), dance.GetSelectedEmoji(), dance.GetAllEmojiDances());
        _currentAnimation = dance.GetPrefixAnim();
        if (_skeleton != null && _skeleton.Initialize()) _skeleton.AnimationState?.SetAnimation(0, _currentAnimation, true);
    }

    /// <summary>Plays the dance at <paramref name="value"/> times its speed; the reset shows whenever that is not 1.</summary>
    public void SpeedAnim(float value)
    {
        _currentSpeedAnimValue = value;
        if (_skeleton != null) _skeleton.TimeScale = value;
        _resetButton?.SceneObject.SetActive(value != 1f);
    }

    public void ResetValues() => SpeedAnim(1f);

    /// <summary>At an emoji beat the dancer holds the pose for a moment.</summary>
    public IEnumerator Stop()
    {
        if (_skeleton != null) _skeleton.TimeScale = 0f;
        yield return Wait.Seconds(EmojiFreeze);
        if (_skeleton != null) _skeleton.TimeScale = _currentSpeedAnimValue;
    }
}
