using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>
/// The dance game's controller: plays the level's dance, costs a half-star for each miss, starts the special dances
/// of the special notes and, when the notes ran out, computes the gems from the stars and ends as a win.
/// </summary>
public sealed class GuitarController : Minigame
{
    public const string StageLoop = "hidebackground";
    public const float WinPause = 0.5f;
    public const float WinCelebration = 1.5f;
    public const float SpecialIntro = 1.25f;
    public const float SpecialOutro = 0.5f;

    private Dances? _currDance;
    private int _maxUnlocked;
    private bool _waitingToEndGame;
    private Action? _onWrong;
    private Action? _onEnd;

    /// <summary>The stage's rig: its "hidebackground" loop runs on track 1.</summary>
    public SkeletonAnimation? _scenarioSkeleton { get; set; }
    public ButtonGuitar[] _buttons { get; set; } = [];
    public SequenceManager? _sequenceManager { get; set; }
    public SequencerRequiredSpace? _sequencerRequiredSpace { get; set; }
    public PlayerAnimations? _playerAnimations { get; set; }
    public DanceData? _danceData { get; set; }
    public DanceCameraController? _cameraController { get; set; }
    public EmojiController? _emojiController { get; set; }
    public float _maxGemsPerThreeStars { get; set; } = 40f;
    public ParticleSystem? _winVFX { get; set; }
    public ParticleSystem? _specialMovementVFX { get; set; }

    public int GetMaxUnlocked => _maxUnlocked;
    public Dances? CurrentDance => _currDance;
    public bool WaitingToEndGame => _waitingToEndGame;
    /// <summary>The dance index of the special dance running, or -1.</summary>
    public int SpecialDancePlaying { get; private set; } = -1;
    /// <summary>Every special dance started in this play, in order.</summary>
    public List<int> SpecialDances { get; } = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        var skills = SkillsManager.Get;
        if (DebugLevel < 0) _maxUnlocked = skills?.GetMaxUnlockedLevel(GameId.DANCE) ?? 0;
        else
        {
            _maxUnlocked = DebugLevel;
            skills?.SetCurrentPlayingLevel(GameId.DANCE, DebugLevel);
        }
        if (_scenarioSkeleton != null && _scenarioSkeleton.Initialize()) _scenarioSkeleton.AnimationState?.SetAnimation(1, StageLoop, true);
        _onWrong = OnWrong;
        _onEnd = () => StartSequence(WinGame());
        // The level's song plays in step with the notes once the game starts; it renders meanwhile.
        _danceData?.DanceOf(SkillsManager.Get?.GetCurrentPlayingLevel(GameId.DANCE) ?? 0)?.GetSong().PrefetchMusic();
    }

    protected override void OnStartMinigame()
    {
        StarsCounter?.UpdateStars();
        var level = SkillsManager.Get?.GetCurrentPlayingLevel(GameId.DANCE) ?? 0;
        _currDance = _danceData?.DanceOf(level);
        if (_currDance == null || _sequenceManager == null)
        {
            Log.Error("<color=orange>GuitarController</color>: no dance or no note sequence; the game cannot start", this);
            return;
        }
        _sequenceManager.PrepareSequencer(_currDance);
        _sequenceManager.OnWrong.AddListener(_onWrong!);
        _sequenceManager.OnEndSequence.AddListener(_onEnd!);
        _sequencerRequiredSpace?.OnWrong.AddListener(_onWrong!);
    }

    /// <summary>A miss: one half-star and the wrong-step feedback, without the wrong overlay.</summary>
    public void OnWrong()
    {
        StarsCounter?.RemoveStar();
        FXManager.Get?.WrongStep(playNarration: true, forceOffscreenCharacter: false);
    }

    /// <summary>A light haptic pulse (not used by the notes, which pulse themselves).</summary>
    public void OnCorrect() => Platform.Vibrate(VibrationKind.Light);

    /// <summary>The end: the song fades, the gems come from the stars, the celebration plays and the game ends as a win.</summary>
    public IEnumerator WinGame()
    {
        _waitingToEndGame = true;
        _sequenceManager?.EndSequence();
        _sequenceManager?.StopAll(true);
        yield return Wait.Seconds(WinPause);
        var halfStars = StarsCounter?.GetStars() ?? 0;
        IngameCurrencyView?.OverrideAmount(GemsFor(halfStars, _maxGemsPerThreeStars));
        _winVFX?.Play();
        var common = AudioManager.Get?.CommonSounds;
        common?.ConffetiSFX.Play();
        common?.ChorusKids.Play();
        yield return Wait.Seconds(WinCelebration);
        End(true);
    }

    /// <summary>The gems of a rating: a share of the three-star gems, at least one half-star's worth.</summary>
    public static int GemsFor(int halfStars, float maxGems) =>
        (int)Math.Clamp(maxGems * Math.Max(halfStars, 1) / StarCounter.FullRating, 1f, maxGems);

    protected override void OnEndMinigame()
    {
        base.OnEndMinigame();
        foreach (var b in _buttons) b.DisableButtons();
        _sequenceManager?.StopAll(true);
    }

    /// <summary>A special note was hit: the emoji row fills with the dance's pictures and the dance starts.</summary>
    public void SpecialMovement(int index)
    {
        var dances = _danceData?.GetDances() ?? [];
        if (dances.Length == 0) return;
        index = Math.Clamp(index, 0, dances.Length - 1);
        var dance = dances[index];
        _emojiController?.EnableAll(dance.GetUnselectedEmoji(), dance.GetSelectedEmoji(), dance.GetAllEmojiDances());
        _specialMovementVFX?.Play();
        _sequenceManager?.StopAll(true);
        StartSequence(StartSpecialModeSequence(index));
    }

    /// <summary>The special dance: the close-up, the chorus and claps, the dance, the way back and the notes moving on.</summary>
    public IEnumerator StartSpecialModeSequence(int index)
    {
        var dances = _danceData?.GetDances() ?? [];
        if (index < 0 || index >= dances.Length) yield break;
        SpecialDancePlaying = index;
        SpecialDances.Add(index);
        _playerAnimations?.DoSpecialDance(dances[index].GetPrefixAnim());
        _cameraController?.EnableSpecialMoveMode(true);
        var common = AudioManager.Get?.CommonSounds;
        common?.ChorusKids.Play();
        common?.Claps.Play();
        yield return Wait.Seconds(SpecialIntro);
        var length = _playerAnimations?.GetCurrentDuration() ?? 0f;
        yield return Wait.Seconds(Math.Max(0f, length - SpecialIntro));
        Log.Info(_waitingToEndGame ? "Game end? True" : "Game end? False", this);
        if (!_waitingToEndGame) _cameraController?.EnableSpecialMoveMode(false);
        yield return Wait.Seconds(SpecialOutro);
        _sequenceManager?.StopAll(false);
        _emojiController?.DisableAll();
        SpecialDancePlaying = -1;
    }

    /// <summary>Empty: dances come from the special notes only.</summary>
    public void DoDance(int index) { }
}
