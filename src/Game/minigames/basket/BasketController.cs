/*
 * Drives one basket run: OnCreate resolves the level and copies its numbers, OnStart wires input
 * and tutorials and starts PlayGame, OnUpdate counts the clock down, and EndGame closes the run.
 * Input listeners call MovePlayer, DoJump, DoRoll and GoDownWhenJumping, which tween the doll and
 * restrict one another through the shared IsPlayer flags. Collision and ResumeGame form the hit
 * cycle, and _collisioned holds back the clock and StopGame meanwhile. After the first level,
 * EndGameRoutine waits for SetEndDunkCompleted and then reads the shot's result, so
 * SetSlamChestResult has to report before that.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Basket;

/// <summary>
/// The basket run: picks the level's record, walks the doll in, runs the track at the level speed, reacts to hits
/// with a stun and a resume, keeps the level clock, runs the match show, and ends at the end zone's final shot (or,
/// on the first level, with a celebration).
/// </summary>
public class BasketController : Minigame
{
    public const float RunFieldOfView = 35f;
    public const float HoopFieldOfView = 52f;
    public const float EntryTime = 3.1f;
    public const float FirstLevelEndDelay = 2.5f;
    public const float LaneTime = 0.16f;
    public const float NoOffsideTime = 7f;
    /// <summary>
    /// With less than this many seconds left, a hit takes the short branch of ResumeGame.
    /// </summary>
    public const float LateHitTime = 2f;

    private LevelData.Data _level = LevelData.Data.Empty;
    private bool _started, _collisioned, _ending, _blocking, _gameIsStopped, _endDunkCompleted, _slamChestDone;
    /// <summary>
    /// Seconds left, not the total: it starts at the record's duration and OnUpdate counts it down.
    /// </summary>
    private float _gameDuration;
    private int _currentLevelUnlocked;
    private float _startVelocity;
    /// <summary>
    /// Index into Positions; the run starts in lane 1, the middle one of three.
    /// </summary>
    private int _playerIndexPos = 1;
    private bool _moving, _isOffside;
    private bool _canDobleJump;
    private bool _missingRecord;
    /// <summary>
    /// Physics step of the last counted hit; -1 matches no real step, so a hit in step 0 still
    /// counts.
    /// </summary>
    private long _lastHitStep = -1;
    private float _startedAt;
    private Camera? _cam;
    private QuovAnimation? _movePlayerRoutine, _jumpPlayerRoutine, _cameraMoveRoutine;
    private SequenceHandle? _routineJumpDown, _offSideRoutine, _fowRoutine, _pushyBallroutine;
    private Action<int>? _onMove;
    private Action? _onJump, _onDown, _onDownJumping;

    public LevelData? Levels { get; set; }
    public CameraShake? CameraShake { get; set; }
    public PlayerAnimations? Animations { get; set; }
    public PushyBallController? PushyBallController { get; set; }
    /// <summary>
    /// Lane markers from left to right. Their number sets how many lanes MovePlayer allows, and
    /// LaneX reads their x.
    /// </summary>
    public Transform[] Positions { get; set; } = [];
    public Transform[] CamPositions { get; set; } = [];
    public GameProgressBar? ProgressBar { get; set; }
    public ParticleSystem[] Particles { get; set; } = [];
    public ParallaxBasket? Parallax { get; set; }
    public PowerUpManager? PowerUpManager { get; set; }
    public TutorialManagerBasket? TutorialManager { get; set; }
    public PlayerController? Character { get; set; }
    public InputController? Inputs { get; set; }
    public WaterShader? ParallaxWater { get; set; }
    public PositionRelativeToDeviceBounds? ScoreBoard { get; set; }
    public Cronometro? Cronometro { get; set; }
    public CounterChestBalls? CounterChestBalls { get; set; }
    public MatchMode? MatchMode { get; set; }
    /// <summary>
    /// The z the doll runs at. Lane changes and the resume move it back here, which undoes the
    /// knock-back of a hit.
    /// </summary>
    public float PlayerZPos { get; set; }
    /// <summary>
    /// A height rather than a force: DoJump adds it to the doll's local y, and half of it for the
    /// second jump.
    /// </summary>
    public float JumpForceY { get; set; } = 1f;
    public float CoolDownOffside { get; set; } = 1.5f;
    public bool IsOffsideEnabled { get; set; } = true;
    /// <summary>Tile templates by name, for the level records.</summary>
    public Func<string, Prefab?>? TileTemplates { get; set; }

    public bool IsPlayerDownFaster { get; set; }
    public bool IsPlayerMoving { get; set; }
    public bool IsPlayerJumping { get; set; }
    public bool IsPlayerDobleJumping { get; set; }
    public bool IsPlayerRolling { get; set; }
    /// <summary>Hits taken in this run (each cost a half-star).</summary>
    public int Hits { get; private set; }

    public LevelData.Data Level => _level;
    public bool Started => _started;
    /// <summary>
    /// True from a hit until ResumeGame clears it; a failed final shot sets it too.
    /// </summary>
    public bool Collisioned => _collisioned;
    public bool IsEndingSequence => _ending;
    public bool IsGameStopped => _gameIsStopped;
    public int CurrentLevel => _currentLevelUnlocked;
    public float GameDuration => _gameDuration;
    public int PlayerIndexPos => _playerIndexPos;
    public bool EndDunkCompleted => _endDunkCompleted;
    public bool SlamChestDone => _slamChestDone;
    public bool IsOffside => _isOffside;
    /// <summary>A lane change is running.</summary>
    public bool Moving => _moving;
    public int CounterPoints => CounterChestBalls?.Value ?? 0;
    public PlayerController? GetCharacter => Character;
    public float StartVelocity => _startVelocity;
    /// <summary>The run's perspective camera.</summary>
    public Camera? MainCamera => _cam;
    /// <summary>Seconds since the controller started the run.</summary>
    public float RunTime => Time.TimeSinceStart - _startedAt;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Has to come before the level is read below, so that a debug level of 1 or more replaces
        // the selected one.
        if (DebugLevel >= 1) SkillsManager.Get?.SetCurrentPlayingLevel(GameId, DebugLevel);
        var n = SkillsManager.Get?.GetCurrentPlayingLevel(GameId) ?? 0;
        _currentLevelUnlocked = n;
        var skill = BasketSkills.SkillOf(n);
        var levels = Levels ?? LevelData.Levels;
        var record = levels.RecordFor(skill);
        if (record == null)
        {
            // A level without its record is not played: no speed, no clock, no win.
            _missingRecord = true;
            Log.Error($"<color=orange>BasketController</color>: no level record for level {n} (skill {skill}); the run does not start", this);
        }
        _level = record ?? LevelData.Data.Empty;
        if (_level._onlyPauseOnce) TutorialManager?.SetOnlyPauseOnce();
        var records = levels.GetLevelDatas;
        // The tiles come from the record at index n, while _level was looked up by skill. The
        // unsigned comparison rejects a negative n as well as one past the end.
        Parallax?.Initialize((uint)n < (uint)records.Length ? Templates(records[n].GetTemplatesLevel) : null, false);
        _canDobleJump = BasketSkills.Has(BasketSkill.Basket.DOBLE_JUMP);
        _gameDuration = _level._durationLevel;
        _cam = Camera.Main;
        _startVelocity = _level._speed;
    }

    /// <summary>
    /// Turns template names into prefabs. Unknown names are logged and skipped; the result is null,
    /// never an empty array, when there is no lookup, no name or no match.
    /// </summary>
    private Prefab[]? Templates(string[] names)
    {
        if (TileTemplates == null || names.Length == 0) return null;
        var list = new List<Prefab>(names.Length);
        foreach (var name in names)
        {
            var t = TileTemplates(name);
            if (t != null) list.Add(t);
            else Log.Error($"<color=orange>BasketController</color>: no tile template \"{name}\"", this);
        }
        return list.Count > 0 ? [.. list] : null;
    }

    protected override void OnStart()
    {
        // Returns before base.OnStart and before any listener or sequence is set up, so _started
        // stays false and OnUpdate never reaches the clock.
        if (_missingRecord)
        {
            // Back out to the level selection without ending the game: nothing was played.
            Inputs?.BlockInput(true);
            ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
            return;
        }
        base.OnStart();
        _startedAt = Time.TimeSinceStart;
        var doll = Character;
        if (doll != null)
        {
            // Immunity and the movement lock last as long as the walk-in. It takes 3.1 s, so they
            // end just after PlayGame has set the track moving at about 3 s.
            doll.SetPlayerInmune(true);
            doll.IsPreventingMovements = true;
            var p = doll.Transform.LocalPosition;
            _movePlayerRoutine = doll.Transform.Move(new Vector3(LaneX(1), p.Y, PlayerZPos), EntryTime, CurveType.LINEAR, onComplete: () =>
            {
                doll.SetPlayerInmune(false);
                doll.IsPreventingMovements = false;
            });
        }
        Animations?.ReadSkills();
        Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN, force: true);
        if (Inputs != null)
        {
            _onMove = MovePlayer; _onJump = DoJump; _onDown = DoRoll; _onDownJumping = GoDownWhenJumping;
            Inputs.OnMove.AddListener(_onMove);
            Inputs.OnJump.AddListener(_onJump);
            Inputs.OnDown.AddListener(_onDown);
            Inputs.OnDownWhileJumping.AddListener(_onDownJumping);
        }
        var tm = TutorialManager;
        if (tm != null && Parallax?.GetPooling is { } pool)
        {
            // Each tutorial step of each pooled tile reports its start and end to the tutorial
            // manager. The captured step tells the manager which one began.
            foreach (var tile in pool.GetList)
            foreach (var step in tile.GetTutorials)
            {
                step.OnTutorialComplete.AddListener(tm.FinishTutorialStep);
                var s = step;
                step.OnTutorialStart.AddListener(() => tm.StartTutorialStep(s));
                step.SetTutorialEnabled(true);
            }
            // Both events lead to the same method; the bool they carry decides between pausing and
            // resuming.
            tm.OnPauseTutorialGame.AddListener(StopGame);
            tm.OnUnpauseTutorialGame.AddListener(StopGame);
            tm.AllTutorialEnded.AddListener(() =>
            {
                foreach (var tile in pool.GetList)
                foreach (var step in tile.GetTutorials) step.SetTutorialEnabled(false);
            });
        }
        StartSequence(PlayGame());
        if (_level._pushyBallEnable && PushyBallController != null)
        {
            PushyBallController.Enabled_ = true;
            _pushyBallroutine = StartSequence(PushyBallLoop());
        }
        // Changed for the run only: EndGameRoutine and OnDestroy set it back to true.
        if (_cam != null) _cam.SortByDistanceOnly = false;
    }

    protected override void OnDestroy()
    {
        if (_cam != null) _cam.SortByDistanceOnly = true;
        base.OnDestroy();
    }

    /// <summary>
    /// The unsigned comparison sends negative and too large lanes to the fallback, which spaces
    /// lanes 1.6 apart around lane 1: lanes 0, 1 and 2 give -1.6, 0 and 1.6.
    /// </summary>
    private float LaneX(int lane) => (uint)lane < (uint)Positions.Length ? Positions[lane].Position.X : (lane - 1) * 1.6f;
    private float CamX(int lane) => (uint)lane < (uint)CamPositions.Length ? CamPositions[lane].Position.X : LaneX(lane);

    private IEnumerator PlayGame()
    {
        yield return Wait.Seconds(2f);
        AudioManager.Get?.BasketSounds.WhistleStart.Play();
        yield return Wait.Seconds(1f);
        Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN);
        Parallax?.ChangeSpeed(_startVelocity);
        // From here OnUpdate may count down. What follows is for matches only.
        _started = true;
        if (!_level._isAMatch) yield break;
        if (ScoreBoard != null)
        {
            ScoreBoard.SetRelativePositionInstant(2.77f, 0f);
            ScoreBoard.SceneObject.SetActive(true);
            ScoreBoard.SetRelativePositionSmoothie(2.77f, -0.75f, 0.5f);
        }
        ProgressBar?.SceneObject.SetActive(false);
        // In a match this timer ends the run through EndGame, because OnUpdate stands still while
        // the scoreboard is active.
        if (Cronometro != null)
        {
            Cronometro.SceneObject.SetActive(true);
            Cronometro.OnEndTimer.AddListener(EndGame);
            Cronometro.StartTimer(_level._durationLevel);
        }
        CounterChestBalls?.SceneObject.SetActive(true);
        if (Character != null) MatchMode?.PlayMatchMode(Character.Transform);
        AudioManager.Get?.BasketSounds.Spotlight.Play();
    }

    /// <summary>
    /// Serves as the sign that a match keeps its own time.
    /// </summary>
    private bool ScoreBoardShown => ScoreBoard != null && ScoreBoard.SceneObject.ActiveSelf;

    protected override void OnUpdate()
    {
        // The clock rests before the start, in a match, during a tutorial and while the doll is
        // stunned, so none of these cost the player time.
        if (GameFinished || !_started || ScoreBoardShown || TutorialManager is { IsShowingTutorial: true } || _collisioned) return;
        _gameDuration -= Time.DeltaTime;
        // Turns time left into progress: with 45 of 60 seconds left the bar shows 1 - 45/60 =
        // 0.25. The check avoids dividing by a zero duration.
        if (_level._durationLevel > 0f) ProgressBar?.SetAmount(1f - _gameDuration / _level._durationLevel);
        // Repeated on every counted frame, so it also overrules ResumeGame when that switches
        // offside back on near the end.
        if (_gameDuration < NoOffsideTime) IsOffsideEnabled = false;
        if (_gameDuration <= 0f) EndGame();
    }

    /// <summary>
    /// Pauses or resumes the track. Calls during a stun are ignored, because the hit has already
    /// stopped the track and ResumeGame restarts it. Resuming takes the speed from PauseVelocity,
    /// unless the end has set Parallax.Stop; then the track stays still and only the flag changes.
    /// </summary>
    public void StopGame(bool stop)
    {
        if (_collisioned) return;
        if (stop)
        {
            if (_gameIsStopped) return;
            Parallax?.ChangeSpeed(0f);
        }
        else if (Parallax != null && !Parallax.Stop) Parallax.ChangeSpeed(Parallax.PauseVelocity);
        _gameIsStopped = stop;
    }

    public void OnEnterInteraction() => StopGame(true);
    public void OnExitInteraction() => StopGame(false);

    public void ChangeCameraPov(float fieldOfView)
    {
        // Two blends would write the same field of view, so the running one is stopped and the new
        // one starts from wherever the camera is.
        _fowRoutine?.Stop();
        if (_cam != null) _fowRoutine = StartSequence(Blend(_cam, fieldOfView));
    }

    private static IEnumerator Blend(Camera cam, float value)
    {
        var start = cam.FieldOfView;
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime;
            // The factor 2 finishes the change in half a second, and the loop then holds the value
            // until one second has passed. From 35 to 52, t = 0.25 gives 35 + 0.5 * 17 = 43.5.
            cam.FieldOfView = start + Math.Clamp(2f * t, 0f, 1f) * (value - start);
            if (t >= 1f) break;
            yield return null;
        }
        cam.FieldOfView = value;
    }

    public void ApplyPowerUpEffect(PowerUp p)
    {
        TutorialManager?.StepTutorialDone(BasketSkill.Basket.POWER_UP);
        PowerUpManager?.ApplyPowerUp(p);
    }

    /// <summary>
    /// Releases the wait in EndGameRoutine, whether the shot went in or not.
    /// </summary>
    public void SetEndDunkCompleted()
    {
        Log.Info("SetEndDunkCompleted", this);
        _endDunkCompleted = true;
    }

    public void SetSlamChestResult(bool result)
    {
        // A success sticks: a later false cannot take it back, while a false can still turn into
        // true.
        if (!_slamChestDone) _slamChestDone = result;
    }

    protected override void OnEndMinigame()
    {
        Cronometro?.SceneObject.SetActive(false);
        if (PushyBallController != null) PushyBallController.Enabled_ = false;
    }

    // ----- hits -----

    /// <summary>The doll was hit: stunned, knocked back, one half-star less (once per physics step), then the resume.</summary>
    public void Collision(PlayerAnimations.ACTION state)
    {
        if (GameFinished || _slamChestDone) return;
        // Numbers the physics step so that several contacts in one step cost a single half-star:
        // at 0.02 s per step, time 1.00 is step 50. Rounding absorbs float error, and the lower
        // bound prevents a division by zero.
        var step = (long)MathF.Round(Time.FixedTime / MathF.Max(Time.FixedDeltaTime, 1e-6f));
        if (step == _lastHitStep) return;
        _lastHitStep = step;
        Hits++;
        var sounds = AudioManager.Get;
        sounds?.BasketSounds.HitVoices.GetRandomAudio().Play();
        Parallax?.ChangeSpeed(0f);
        var doll = Character;
        doll?.MoveWithGravity(false);
        doll?.PlayerHits();
        sounds?.CommonSounds.BirdHit.Play();
        // Set after the track has stopped; from here StopGame ignores tutorial pauses and resumes
        // until ResumeGame clears the flag.
        _collisioned = true;
        if (doll != null) doll.IsPreventingMovements = true;
        CameraShake?.Soft3DShake();
        StarsCounter?.RemoveStar();
        if (doll != null)
        {
            var p = doll.Transform.LocalPosition;
            // The jump tween writes y as well, so it has to stop before the doll is brought down
            // to 0 and pushed back 0.75.
            _jumpPlayerRoutine?.Stop();
            Animate(doll.Transform, 0.1f, CurveType.IN_OUT_SINE, y: 0f, z: p.Z - 0.75f);
        }
        Animations?.ChangeAnimation(state);
        OnWrongAnswer();
        // Ends the run only when the stars are gone and the game already counts as finished;
        // otherwise the doll gets up again.
        if (StarsCounter is { IsOutOfStars: true } && GameFinished) EndGame();
        else StartSequence(ResumeGame());
    }

    private IEnumerator ResumeGame()
    {
        // With the end running or less than two seconds away, the doll only gets back on its feet.
        // The movement lock from the hit stays, since EndGameRoutine sets the same lock.
        if (_ending || _gameDuration < LateHitTime)
        {
            Log.Info("eeeeprevius" + _gameDuration, this);
            yield return Wait.Seconds(2f);
            Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN, force: true);
            yield return Wait.Seconds(0.5f);
            _collisioned = false;
            Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN, force: true);
            StopGame(false);
            yield return Wait.Seconds(3f);
            yield break;
        }
        var doll = Character;
        // Immunity covers the 2 s stun, the 0.5 s before the track moves and 3 s of running, 5.5 s
        // in all.
        doll?.SetPlayerInmune(true);
        // Remembers the setting so that a level with offside switched off does not get it back
        // after a hit.
        var offside = IsOffsideEnabled;
        IsOffsideEnabled = false;
        yield return Wait.Seconds(2f);
        // A hit can cut a lane change short, for example at a second offside, and leave these
        // flags set. DoJump refuses to jump while IsPlayerMoving is true.
        _moving = false;
        IsPlayerMoving = false;
        if (doll != null)
        {
            doll.IsPreventingMovements = false;
            _movePlayerRoutine?.Stop();
            _movePlayerRoutine = doll.Transform.Move(new Vector3(LaneX(_playerIndexPos), 0f, PlayerZPos), 0.2f, CurveType.LINEAR);
        }
        _cameraMoveRoutine?.Stop();
        if (CameraShake != null)
            _cameraMoveRoutine = CameraShake.Transform.MoveX(CamX(_playerIndexPos), 0.25f, CurveType.OUT_SINE, localPos: false);
        Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN, force: true);
        // Must come before StopGame(false) below, which returns at once while this flag is set.
        // The clock runs again from here, half a second before the track.
        _collisioned = false;
        yield return Wait.Seconds(0.5f);
        StopGame(false);
        yield return Wait.Seconds(3f);
        if (offside) IsOffsideEnabled = true;
        doll?.SetPlayerInmune(false);
    }

    // ----- the end -----

    public void EndGame()
    {
        // Several callers can ask for the end, such as the clock, the match timer and a hit; only
        // the first gets through.
        if (_blocking) return;
        _blocking = true;
        if (_currentLevelUnlocked == 0)
        {
            AudioManager.Get?.CommonSounds.ChorusKids.Play();
            Parallax?.ChangeSpeed(0f);
            // Keeps the track still: with this set, a ResumeGame still waiting cannot restart it
            // through StopGame.
            if (Parallax != null) Parallax.Stop = true;
            Inputs?.BlockInput(true);
            Animations?.ChangeAnimation(PlayerAnimations.ACTION.END_ENTRY_LEVEL, force: true);
            // Animates no property; it serves as a 2.5 s delay before End.
            Animate(Transform, FirstLevelEndDelay, CurveType.LINEAR, onComplete: () => End(true));
            foreach (var p in Particles) p?.Play();
            return;
        }
        StartSequence(EndGameRoutine());
    }

    private IEnumerator EndGameRoutine()
    {
        Parallax?.ChangeSpeed(_startVelocity);
        // From now on DoJump passes presses to the end zone's basket, and clearing _started below
        // halts the clock.
        _ending = true;
        _started = false;
        // Cleared before the wait below, so only a report that arrives during the end sequence can
        // release it.
        _endDunkCompleted = false;
        if (Inputs != null) Inputs.FinalMovement = true;
        Character?.SetInvencible(true);
        _pushyBallroutine?.Stop();
        _pushyBallroutine = null;
        AudioManager.Get?.BasketSounds.WhistleEnd.Play();
        _playerIndexPos = 0;
        var doll = Character;
        if (doll != null)
            doll.Transform.Move(new Vector3(LaneX(1), 0f, PlayerZPos), 0.1f, CurveType.IN_OUT_SINE);
        _cameraMoveRoutine?.Stop();
        if (CameraShake != null) _cameraMoveRoutine = CameraShake.Transform.MoveX(CamX(1), 0.25f, CurveType.OUT_SINE, localPos: false);
        if (doll != null) doll.IsPreventingMovements = true;
        if (TutorialManager != null) TutorialManager.Final = true;
        // Must run before the end zone is asked for its tutorial and, later, its basket.
        Parallax?.SetupEndLevelZone();
        UIManager.Get?.HideAll();
        Parallax?.GetEndLevelZone?.GetTutorial?.SetTutorialEnabled(true);
        while (!_endDunkCompleted) yield return null;
        Parallax?.ChangeSpeed(0f);
        if (Parallax != null) Parallax.Stop = true;
        Inputs?.BlockInput(true);
        if (_slamChestDone)
        {
            foreach (var p in Particles) p?.Play();
            FXManager.Get?.WinGameSoundFX();
        }
        else
        {
            // A missed shot repeats the look of a hit by hand: Collision would also take a star
            // and start ResumeGame.
            Parallax?.GetEndLevelZone?.GetBasketCase?.FailOnLastJump();
            _collisioned = true;
            Animations?.ChangeAnimation(PlayerAnimations.ACTION.HIT, force: true);
            AudioManager.Get?.BasketSounds.HitVoices.GetRandomAudio().Play();
            doll?.PlayerHits();
            AudioManager.Get?.CommonSounds.BirdHit.Play();
            if (doll != null)
            {
                doll.IsPreventingMovements = true;
                doll.Transform.SetLocalZ(doll.Transform.LocalPosition.Z - 0.75f);
            }
            CameraShake?.Soft3DShake();
        }
        AudioCoreManager.Get?.StopMusic(false);
        yield return Wait.Seconds(2f);
        // Called with true for a scored and a missed final shot alike; the miss changes only the
        // show before it.
        End(true);
        if (_cam != null) _cam.SortByDistanceOnly = true;
        yield return Wait.Seconds(1f);
        doll?.SceneObject.SetActive(false);
    }

    private IEnumerator PushyBallLoop()
    {
        while (!GameFinished && _level._pushyBallEnable)
        {
            // Waiting first means that the first ball comes one full interval after the start. The
            // game may finish during the wait, hence the second check.
            yield return Wait.Seconds(_level._timeSpawnPushyBall);
            if (GameFinished) break;
            var z = Character?.Transform.Position.Z ?? PlayerZPos;
            // Aims at the lane the doll holds at this moment, not at its position in the middle of
            // a lane change.
            PushyBallController?.SpawnPushyBall(LaneX(_playerIndexPos), 0.52f, z);
        }
        _pushyBallroutine = null;
    }

    // ----- moves -----

    public void MovePlayer(int dir)
    {
        // Without a running tween no lane change can be in progress, so a leftover flag is
        // cleared.
        if (_movePlayerRoutine == null) _moving = false;
        var doll = Character;
        if (GameFinished || doll == null || doll.IsPreventingMovements) return;
        var old = _playerIndexPos;
        IsPlayerMoving = _moving = true;
        var lanes = Math.Max(1, Positions.Length);
        // The index changes before the doll moves, so a second swipe during a lane change counts
        // from the target lane.
        _playerIndexPos = Math.Clamp(old + dir, 0, lanes - 1);
        AudioManager.Get?.BasketSounds.Movement.GetRandomAudio().Play();
        var now = _playerIndexPos;
        // Only steps between neighbours among three lanes have a side animation; anything else,
        // such as a push against the edge, gives null and plays none.
        PlayerAnimations.MovementDirection? side = (old, now) switch
        {
            (1, 2) => PlayerAnimations.MovementDirection.MID_TO_RIGHT,
            (1, 0) => PlayerAnimations.MovementDirection.MID_TO_LEFT,
            (0, 1) => PlayerAnimations.MovementDirection.LEFT_TO_MID,
            (2, 1) => PlayerAnimations.MovementDirection.RIGHT_TO_MID,
            _ => null,
        };
        if (side is { } d) Animations?.SideMoveAnimation(PlayerAnimations.ACTION.MOVE, d, null, 1f, false, 0);
        // The clamp left the lane unchanged at an edge, so the player pushed outwards: from lane 2
        // of 3, dir 1 gives 3, clamped to 2. That is an offside with a target half a unit beyond
        // the lane, or nothing when offside is disabled.
        if (old == now && (now == 0 || now == lanes - 1))
        {
            if (IsOffsideEnabled) Offside(now == 0 ? LaneX(0) - 0.5f : LaneX(lanes - 1) + 0.5f);
            else IsPlayerMoving = _moving = false;
            return;
        }
        _movePlayerRoutine?.Stop();
        _movePlayerRoutine = null;
        if (Rng.Value < 0.5f && !IsPlayerJumping) AudioManager.Get?.BasketSounds.MovementVoices.GetRandomAudio().Play();
        doll.EnableCoreTrail(true);
        // Only x and z: a lane change in the air keeps the jump's arc.
        _movePlayerRoutine = Animate(doll.Transform, LaneTime, CurveType.IN_OUT_SINE, x: LaneX(now), z: PlayerZPos, onComplete: () =>
        {
            IsPlayerMoving = false;
            doll.EnableCoreTrail(false);
            if (!IsPlayerRolling) Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN);
            _moving = false;
            _movePlayerRoutine = null;
        });
        _cameraMoveRoutine?.Stop();
        if (CameraShake != null) _cameraMoveRoutine = CameraShake.Transform.MoveX(CamX(now), LaneTime, CurveType.IN_OUT_SINE, localPos: false);
    }

    /// <summary>
    /// The first push past the edge is a warning that starts the cooldown; another one before it
    /// runs out (1.5 s by default) counts as a hit. The lane index stays at the edge lane.
    /// </summary>
    public void Offside(float x)
    {
        if (_isOffside)
        {
            AudioManager.Get?.BasketSounds.Whistle.Play();
            Collision(PlayerAnimations.ACTION.HIT);
            return;
        }
        _offSideRoutine = StartSequence(TimerOffSide());
        var doll = Character;
        if (doll == null) return;
        _movePlayerRoutine?.Stop();
        _movePlayerRoutine = Animate(doll.Transform, 0.2f, CurveType.SOFT_LOOP, x: x, z: PlayerZPos, onComplete: () =>
        {
            IsPlayerMoving = false;
            if (!IsPlayerRolling) Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN);
            _moving = false;
            _movePlayerRoutine = null;
        });
    }

    public IEnumerator TimerOffSide()
    {
        _isOffside = true;
        var t = 0f;
        while (t < CoolDownOffside)
        {
            yield return null;
            t += Time.DeltaTime;
        }
        _isOffside = false;
    }

    public void DoJump()
    {
        var doll = Character;
        // Comes before the checks below because EndGameRoutine locks movement, which would
        // otherwise swallow the press for the final shot. A stunned doll cannot shoot.
        if (_ending && !_collisioned) Parallax?.GetEndLevelZone?.GetBasketCase?.OnPress();
        if (doll == null || IsPlayerMoving || doll.IsPreventingMovements || doll.IsPreventingJump || IsPlayerDobleJumping) return;
        IsPlayerRolling = false;
        _routineJumpDown?.Stop();
        var sounds = AudioManager.Get?.BasketSounds;
        var t = doll.Transform;
        if (!IsPlayerJumping)
        {
            // Only the first jump needs the ground; the second is meant to start in the air.
            if (!doll.IsGround) return;
            sounds?.Jump.Play();
            Animations?.ChangeAnimation(Rng.Value < 0.5f ? PlayerAnimations.ACTION.JUMP_SPECIAL : PlayerAnimations.ACTION.JUMP);
            doll.MoveWithGravity(false);
            doll.Roll(false);
            IsPlayerJumping = true;
            _jumpPlayerRoutine?.Stop();
            // Starts the falling pose after 0.5 s. The handle is kept so that another jump or a
            // drop can cancel it.
            _routineJumpDown = StartSequence(RoutineDelay(0.5f));
            doll.EnableTrails(true);
            // Gravity is off while the tween raises the doll for 0.3 s and comes back at the top.
            // AfterTop clears the jump flags 0.2 s later, so a second press has about half a
            // second to become a double jump.
            _jumpPlayerRoutine = t.MoveY(t.LocalPosition.Y + JumpForceY, 0.3f, CurveType.OUT_SINE, onComplete: () =>
            {
                StartSequence(AfterTop(0.2f, dust: false));
                doll.MoveWithGravity(true);
                doll.EnableTrails(false);
                StartSequence(DustAfter(0.25f));
            });
            return;
        }
        if (!_canDobleJump) return;
        if (_cam != null)
        {
            Extensions.RotateXYoyo(_cam.Transform, -3f, 0.8f);
            _cam.Transform.MoveY(4.5f, 0.4f, CurveType.IN_OUT_SINE, iterations: 2, localPos: false);
        }
        sounds?.Jump.Play();
        Animations?.ChangeAnimation(PlayerAnimations.ACTION.JUMP);
        IsPlayerDobleJumping = true;
        doll.MoveWithGravity(false);
        _jumpPlayerRoutine?.Stop();
        _routineJumpDown = StartSequence(RoutineDelay(0.4f));
        // Measured from the current height: with JumpForceY 1, a press at height 0.8 aims for 1.3.
        _jumpPlayerRoutine = t.MoveY(t.LocalPosition.Y + JumpForceY * 0.5f, 0.3f, CurveType.OUT_QUAD, onComplete: () =>
        {
            StartSequence(AfterTop(0.2f, dust: true));
            doll.MoveWithGravity(true);
        });
    }

    private IEnumerator AfterTop(float seconds, bool dust)
    {
        yield return Wait.Seconds(seconds);
        // Reopens the controls by time, without checking that the doll has landed; a new jump
        // still needs IsGround.
        IsPlayerMoving = IsPlayerJumping = IsPlayerDobleJumping = false;
        if (dust) Character?.PlayFallGroundParticles();
        Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN);
    }

    private IEnumerator DustAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Character?.PlayFallGroundParticles();
    }

    public IEnumerator RoutineDelay(float t)
    {
        yield return Wait.Seconds(t);
        // A roll that began during the wait keeps its own pose.
        if (!IsPlayerRolling) Animations?.ChangeAnimation(PlayerAnimations.ACTION.JUMP_DOWN);
    }

    public void GoDownWhenJumping()
    {
        Log.Info("Down When jumping", this);
        Drop();
    }

    /// <summary>
    /// Brings a jumping doll to height 0 in 0.2 s. IsPlayerDownFaster makes repeated presses
    /// harmless until it lands.
    /// </summary>
    private void Drop()
    {
        var doll = Character;
        if (doll == null || !(IsPlayerJumping || IsPlayerDobleJumping) || IsPlayerDownFaster) return;
        IsPlayerDownFaster = true;
        // Both would work against the drop: one would switch to the falling pose, the other would
        // keep pulling the doll up.
        _routineJumpDown?.Stop();
        _jumpPlayerRoutine?.Stop();
        doll.MoveWithGravity(false);
        _jumpPlayerRoutine = doll.Transform.MoveY(0f, 0.2f, CurveType.LINEAR, onComplete: () =>
        {
            IsPlayerJumping = IsPlayerDobleJumping = IsPlayerRolling = IsPlayerDownFaster = false;
            doll.PlayFallGroundParticles();
            Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN, force: true);
        });
    }

    public void DoRoll()
    {
        var doll = Character;
        if (doll == null || IsPlayerRolling || doll.IsPreventingMovements) return;
        // Down in the air means a fast drop, not a roll, so IsPlayerRolling stays false.
        if (IsPlayerJumping || IsPlayerDobleJumping)
        {
            Drop();
            return;
        }
        IsPlayerRolling = true;
        var sounds = AudioManager.Get?.BasketSounds;
        if (BasketSkills.Has(BasketSkill.Basket.SLIDE_IMPROVED)) sounds?.SlideImproved.Play();
        else sounds?.Slide.Play();
        Animations?.ChangeAnimation(PlayerAnimations.ACTION.DUCK, () =>
        {
            // A jump has already ended the roll and cleared its flag; going on would force the
            // running pose in mid-air.
            if (IsPlayerJumping) return;
            IsPlayerRolling = IsPlayerMoving = false;
            Animations?.ChangeAnimation(PlayerAnimations.ACTION.RUN, force: true);
            doll.Roll(false);
            doll.ResetVars();
        }, 1f);
        doll.Roll(true);
    }
}
