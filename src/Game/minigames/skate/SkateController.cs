/*
 * Runs one skate level as a set of sequences around a countdown. StartGame resolves the level
 * record, builds the track and subscribes to the input, and only then do swipes arrive.
 * VerticalMovement and HorizontalMovement send a swipe to the current trick area's order box if
 * there is one; otherwise vertical swipes become Jumping or Crouching, which drive
 * PlayerController's physics and flags. OnUpdate counts the clock down and starts EndGame, which
 * waits until SetMustFinishGame is called after time is up. Collision runs beside all this and
 * blocks input through _blockPlayerMovement while the track stands still.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Skate;

/// <summary>
/// The skate run: picks the level's record, starts the track a second after the scene, keeps the level clock,
/// turns swipes into jumps, crouches and trick orders, recovers from hits, and at the first end area after the
/// time is up ends the run as a win.
/// </summary>
public class SkateController : Minigame
{
    public const float StartDelay = 1f;
    public const float JumpTopY = -0.799932f;
    public const float JumpRiseTime = 0.25f;
    /// <summary>
    /// Lies below PlayerController.LandingY (-2.15), so a skater dropped here out of a jump is low
    /// enough for the landing check, which clears IsJumping.
    /// </summary>
    public const float HitY = -2.299914f;
    public const float HitDropTime = 0.15f;
    public const float JumpSpecialChance = 0.4f;
    public const int JumpSpecialFromLevel = 2;
    /// <summary>
    /// Matches SkateTiles.GroundY in y and SkateTiles.LaneZ in z; change them together or the
    /// skater returns beside the lane the obstacles stand in.
    /// </summary>
    public static readonly Vector3 HomePosition = new(0f, -2.36f, 0.45f);
    public const float BackToPositionTime = 0.5f;

    private LevelDataSkate.Data _level = LevelDataSkate.Data.Empty;
    /// <summary>
    /// Seconds left, not the level's length: it starts at the record's duration and falls to zero
    /// or just below.
    /// </summary>
    private float _gameDuration;
    /// <summary>
    /// Gates jumps and crouches only. Trick orders are judged without looking at it.
    /// </summary>
    private bool _gameplayMovementsEnabled;
    private bool _gameProgressbarEnded;
    private bool _blockPlayerMovement;
    private bool _mustFinishGame;
    private bool _missingRecord;
    private int _currentLevelUnlocked;
    private int _recoveries;
    private TriggerSkillArea? _currentTriggerArea;
    /// <summary>
    /// Handles kept so that a jump can cut a crouch short, and a crouch or a hit can cut a jump
    /// short.
    /// </summary>
    private SequenceHandle? _crouchingRoutine, _jumpingRoutine;
    private QuovAnimation? _jumping, _centerPlayerAnim;
    private Action<bool>? _stopGame;
    private Action? _disableTutorials;
    private Action<InputController.DraggedDirection>? _vertical;
    private Action<InputController.DragHorizontalDirection>? _horizontal;

    public ParallaxSkate? Parallax { get; set; }
    public SkateTutorialManager? TutorialManager { get; set; }
    /// <summary>The level table; the content file when not set.</summary>
    public LevelDataSkate? LevelData { get; set; }
    /// <summary>Not read.</summary>
    public SkillsSettings? SkillsSettings { get; set; }
    public InputController? InputController { get; set; }
    public GameProgressBar? ProgressBar { get; set; }
    public PlayerController? Player { get; set; }
    public float TimeCrouching { get; set; } = 1.45f;
    public CameraShake? CameraShake { get; set; }
    /// <summary>Where trick areas place their order box.</summary>
    public Vector3 OrderBoxPosition { get; set; }
    /// <summary>Tile templates by name, for the level records.</summary>
    public Func<string, Prefab?>? TileTemplates { get; set; }

    public LevelDataSkate.Data GetSkateLevelData => _level;
    public TriggerSkillArea? CurrentTriggerArea => _currentTriggerArea;
    public bool GameplayMovementsEnabled { get => _gameplayMovementsEnabled; set => _gameplayMovementsEnabled = value; }
    public float GameDuration => _gameDuration;
    public bool GameProgressbarEnded => _gameProgressbarEnded;
    public bool BlockPlayerMovement => _blockPlayerMovement;
    public bool MustFinishGame => _mustFinishGame;
    public int CurrentLevelUnlocked => _currentLevelUnlocked;
    /// <summary>
    /// The routine lasts about one frame and the tween 0.25 s, so this covers the rise but not the
    /// fall; PlayerController.IsJumping stays true until the landing.
    /// </summary>
    public bool JumpRunning => _jumpingRoutine is { IsRunning: true } || _jumping != null && _jumping.IsPlaying();
    public bool Rising => _jumping != null && _jumping.IsPlaying();
    public bool CrouchRunning => _crouchingRoutine is { IsRunning: true };
    /// <summary>Hit recoveries still running.</summary>
    public int Recoveries => _recoveries;
    /// <summary>Hits taken in this run.</summary>
    public int Hits { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        StartSequence(StartGame());
    }

    /// <summary>The level index: <see cref="Minigame.DebugLevel"/> when 0 or more, else the ladder's.</summary>
    public int ChooseLevel() => DebugLevel >= 0 ? DebugLevel : SkillsManager.Get?.GetCurrentPlayingLevel(GameId) ?? 0;

    private IEnumerator StartGame()
    {
        _currentLevelUnlocked = ChooseLevel();
        var skills = (SkillsManager.Get?.Settings ?? SkillsContent.Settings).SkateDataSkills.AllSkateSkills;
        var levels = LevelData ?? LevelDataSkate.Levels;
        // The unsigned cast rejects both ends with one comparison: -1 becomes 4294967295, which is
        // never below the array length, so the record is null instead of an index error.
        LevelDataSkate.Data? record = (uint)_currentLevelUnlocked < (uint)skills.Length
            ? levels.RecordFor(skills[_currentLevelUnlocked].SkillType)
            : null;
        // The pattern fails for a null record as well as for an unplayable one, so record.Value is
        // valid past this block.
        if (record is not { Playable: true })
        {
            // Nothing could end such a run: back out to the city instead of hanging without an end area.
            _missingRecord = true;
            Log.Error($"<color=orange>SkateController</color>: level {_currentLevelUnlocked} has no playable record ({record?.ToString() ?? "none"}); leaving the run", this);
            InputController?.BlockInput(true);
            ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
            yield break;
        }
        _level = record.Value;
        Parallax?.Initialize(Templates(_level.GetTemplatesLevel), false);
        if (Parallax?.GetPooling is { } pool)
            foreach (var tile in pool.GetList)
            foreach (var step in tile.GetTutorials) step.SetTutorialEnabled(true);
        // Subscribed only after the record check, so an abandoned run never reacts to swipes.
        AddListeners();
        // Set before the wait, and OnUpdate does not check for the start delay, so that first
        // second counts toward the level's duration.
        _gameDuration = _level._getDurationLevel;
        yield return Wait.Seconds(StartDelay);
        Parallax?.ChangeSpeed(_level.SpeedLevel);
        // Until here a vertical swipe outside a trick area does nothing, because the track is not
        // moving yet.
        _gameplayMovementsEnabled = true;
    }

    private void AddListeners()
    {
        _stopGame ??= StopGame;
        _disableTutorials ??= DisableTutorials;
        _vertical ??= VerticalMovement;
        _horizontal ??= HorizontalMovement;
        if (TutorialManager != null)
        {
            TutorialManager.OnPauseTutorialGame.AddListener(_stopGame);
            TutorialManager.AllTutorialEnded.AddListener(_disableTutorials);
        }
        if (InputController != null)
        {
            InputController.OnVerticalMovement.AddListener(_vertical);
            InputController.OnHorizontalMovement.AddListener(_horizontal);
        }
    }

    /// <summary>
    /// Looks each name up in order, logging and skipping unknown ones: two names with one unknown
    /// give an array of one. Returns null, not an empty array, when there is no lookup, no name or
    /// no match.
    /// </summary>
    private Prefab[]? Templates(string[] names)
    {
        if (TileTemplates == null || names.Length == 0) return null;
        var list = new List<Prefab>(names.Length);
        foreach (var name in names)
        {
            var t = TileTemplates(name);
            if (t != null) list.Add(t);
            else Log.Error($"<color=orange>SkateController</color>: no tile template \"{name}\"", this);
        }
        return list.Count > 0 ? [.. list] : null;
    }

    protected override void OnUpdate()
    {
        // The clock stands still while a tutorial is showing, and the _gameProgressbarEnded test
        // makes sure EndGame is started only once.
        if (_missingRecord || GameFinished || _gameProgressbarEnded || TutorialManager is { IsShowingTutorial: true }) return;
        _gameDuration -= Time.DeltaTime;
        // Turns time left into progress: with 45 of 60 seconds left the bar gets 1 - 45/60 = 0.25.
        // The guard avoids dividing by zero. The last frame can pass slightly more than 1, since
        // the clock may drop below zero.
        if (_level._getDurationLevel > 0f) ProgressBar?.SetAmount(1f - _gameDuration / _level._getDurationLevel);
        if (_gameDuration > 0f) return;
        _gameProgressbarEnded = true;
        StartSequence(EndGame());
    }

    private IEnumerator EndGame()
    {
        // Gameplay content is hidden first but the track keeps rolling, because the skater still
        // has to reach an end area before the loop below lets go.
        Parallax?.SetHideGameplayZone(true);
        Parallax?.HideCurrentTilesGamezone();
        while (!_mustFinishGame) yield return null;
        Parallax?.ChangeSpeed(0f);
        if (Parallax != null) Parallax.Stop = true;
        End(true);
    }

    protected override void OnEndMinigame()
    {
        base.OnEndMinigame();
        Player?.SceneObject.SetActive(false);
    }

    public void SetMustFinishGame()
    {
        // Calls made before the clock has run out are ignored, so end areas passed during the run
        // do not finish it.
        if (_gameProgressbarEnded) _mustFinishGame = true;
    }

    public void StopGame(bool stop) => Parallax?.ChangeSpeed(stop ? 0f : Parallax.PreviousVelocity);

    public void SetTriggerArea(TriggerSkillArea? area)
    {
        _currentTriggerArea = area;
        // Null is a valid argument: it clears the area, and vertical swipes go back to being jumps
        // and crouches.
        if (area == null) return;
        area.SetOrderBoxPosition(OrderBoxPosition);
    }

    public void SetGameplayMovements(bool enabled) => _gameplayMovementsEnabled = enabled;

    public void LoseGame()
    {
        Log.Info("GAME LOST ...", this);
        Parallax?.ChangeSpeed(0f);
    }

    // ----- swipes -----

    public void VerticalMovement(InputController.DraggedDirection dir)
    {
        if (_blockPlayerMovement) return;
        if (_currentTriggerArea != null)
        {
            var box = _currentTriggerArea.GetOrderBox;
            if (box != null && box.Check(new TriggerSkillArea.SideDirectionData(dir, InputController.DragHorizontalDirection.None))) GoodAnswer();
            else if (!(Player is { IsJumping: true, IsCrouching: true })) OnWrongAnswer();
            return;
        }
        if (_gameplayMovementsEnabled) HandleGameplayMovement(dir);
    }

    public void HorizontalMovement(InputController.DragHorizontalDirection dir)
    {
        if (_blockPlayerMovement || _currentTriggerArea == null) return;
        var box = _currentTriggerArea.GetOrderBox;
        if (box != null && box.Check(new TriggerSkillArea.SideDirectionData(InputController.DraggedDirection.None, dir))) GoodAnswer();
        else OnWrongAnswer();
    }

    public void GoodAnswer()
    {
        var box = _currentTriggerArea?.GetOrderBox;
        // The box itself runs the sequence, so it belongs to the box and not to this controller.
        if (box != null) box.StartSequence(box.ShowNextRoutine());
        Player?.Correct();
        Platform.Vibrate(VibrationKind.Light);
    }

    public override void OnWrongAnswer()
    {
        Log.Info("wrong", this);
        Player?.Wrong();
        _currentTriggerArea?.GetOrderBox?.Wrong();
        StarsCounter?.RemoveStar();
        base.OnWrongAnswer();
    }

    /// <summary>A wrong action reported by a trick area: one half-star.</summary>
    public void WrongAction() => StarsCounter?.RemoveStar();

    private void HandleGameplayMovement(InputController.DraggedDirection dir)
    {
        var player = Player;
        if (player == null) return;
        if (dir == InputController.DraggedDirection.Up)
        {
            // Reported before the guards below, so the tutorial step counts even when the swipe
            // starts no jump.
            TutorialManager?.StepTutorialDone(SideMoveTutorial.Side.UP);
            if (player.IsJumping) return;
            if (_crouchingRoutine != null && player.IsCrouching)
            {
                // The crouch has to be stopped, not just stood up from: its delayed StandUp would
                // otherwise clear IsJumping during the new jump, and the landing would not be
                // read.
                _crouchingRoutine.Stop();
                _crouchingRoutine = null;
                player.StandUp();
            }
            // The return to the home position also moves y, so it would compete with the jump's
            // rise.
            _centerPlayerAnim?.Stop();
            _jumpingRoutine = StartSequence(Jumping());
        }
        else if (dir == InputController.DraggedDirection.Down)
        {
            TutorialManager?.StepTutorialDone(SideMoveTutorial.Side.DOWN);
            if (player.IsCrouching) return;
            StopJumping();
            _crouchingRoutine = StartSequence(Crouching());
        }
    }

    /// <summary>
    /// Stops the rise and its routine but leaves IsJumping and gravity alone. The caller settles
    /// gravity: Crouching turns it on, CollisionRoutine turns it off.
    /// </summary>
    public void StopJumping()
    {
        _jumping?.Stop();
        _jumping = null;
        _jumpingRoutine?.Stop();
        _jumpingRoutine = null;
    }

    private IEnumerator Jumping()
    {
        var player = Player!;
        // Gravity goes off and velocity to zero so that the tween alone sets the height; its
        // completion turns gravity back on for the fall.
        player.DisablePhysics();
        // Level indexes 0 and 1 always use the plain jump; from index 2 a random value under 0.4
        // picks the other, about two jumps in five.
        var anim = _currentLevelUnlocked >= JumpSpecialFromLevel && Rng.Value < JumpSpecialChance ? "Skate/skate_jump2" : "Skate/skate_up";
        player.SetAnimation(anim, false);
        player.AddAnimation(PlayerController.Idle, false);
        AudioManager.Get?.BasketSounds.Jump.Play();
        _jumping = player.Transform.MoveY(JumpTopY, JumpRiseTime, CurveType.OUT_QUAD, onComplete: player.EnablePhysics);
        yield return null;
        // The rise starts near -2.36, already below LandingY, so without this cooldown the jump
        // would be read as landed at once. It runs on the player, so StopJumping does not cancel
        // it.
        player.StartSequence(player.LandingDetectionCD());
        player.IsJumping = true;
    }

    private IEnumerator Crouching()
    {
        var player = Player!;
        player.Crouch();
        // A crouch may have just cancelled a jump that had gravity off, so gravity is turned on
        // here and the impulse brings the skater down quickly.
        player.EnablePhysics();
        player.DownForce();
        yield return Wait.Seconds(TimeCrouching);
        player.StandUp();
        _crouchingRoutine = null;
    }

    // ----- hits -----

    /// <summary>An obstacle hit the skater: one half-star and two seconds at speed 0 with the input blocked.</summary>
    public void Collision() => StartSequence(CollisionRoutine());

    private IEnumerator CollisionRoutine()
    {
        Hits++;
        _recoveries++;
        var player = Player;
        // A hit during the jump's rise stops the rise: the skater drops to the hit height and stays there.
        StopJumping();
        player?.Transform.MoveY(HitY, HitDropTime, CurveType.LINEAR);
        _blockPlayerMovement = true;
        player?.DisablePhysics();
        player?.CollisionBird();
        Parallax?.ChangeSpeed(0f);
        player?.SetAnimation("Skate/skate_fall", false);
        StarsCounter?.RemoveStar();
        CameraShake?.SoftYShake();
        player?.AddAnimation("Skate/skate_fall_idle", true);
        yield return Wait.Seconds(1f);
        player?.AddAnimation(PlayerController.Idle, true);
        player?.AddAnimation("Skate/skate_step", false);
        yield return Wait.Seconds(1f);
        // Goes back to the speed Parallax remembers rather than the level's own speed.
        Parallax?.ChangeSpeed(Parallax.PreviousVelocity);
        _blockPlayerMovement = false;
        _recoveries--;
    }

    /// <summary>After a trick: back to the home position over 0.5 s.</summary>
    public void BackToPlayerPos()
    {
        if (Player == null) return;
        _centerPlayerAnim?.Stop();
        _centerPlayerAnim = Player.Transform.Move(HomePosition, BackToPositionTime, CurveType.LINEAR, localPos: false);
    }

    public void DisableTutorials()
    {
        var tm = TutorialManager;
        // EnableUnlimitedAreaTutorial doubles as the done flag: it is set at the end, so later
        // calls return here. Only SideMoveTutorial steps are switched off; other kinds of step
        // stay enabled.
        if (tm == null || tm.EnableUnlimitedAreaTutorial) return;
        if (Parallax?.GetPooling is { } pool)
            foreach (var tile in pool.GetList)
            foreach (var step in tile.GetTutorials)
                if (step is SideMoveTutorial) step.SetTutorialEnabled(false);
        tm.EnableUnlimitedAreaTutorial = true;
    }
}
