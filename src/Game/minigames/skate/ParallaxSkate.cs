using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Skate;

/// <summary>One track section (x length 18.71395) with its obstacles, trick areas, gem slots, tutorial steps and end area.</summary>
public class Tile : Behaviour
{
    private Tutorial[] _tutorials = [];
    private TriggerSkillArea[] _triggerAreas = [];
    private ObstacleSkill[] _obstacleSkills = [];
    private Obstacles[] _obstacles = [];
    private SlotGem[] _slotGems = [];
    private bool _filled;

    /// <summary>The template name the tile was made from.</summary>
    public string TemplateName { get; set; } = "";
    /// <summary>The tile's playable content (hidden at time-up).</summary>
    public SceneObject? GameplayZone { get; set; }
    public EndArea? EndArea { get; set; }

    public Tutorial[] GetTutorials { get { Fill(); return _tutorials; } }
    public TriggerSkillArea[] GetTriggerSkillAreas { get { Fill(); return _triggerAreas; } }
    public ObstacleSkill[] GetObstacleSkills { get { Fill(); return _obstacleSkills; } }
    public Obstacles[] GetObstacles { get { Fill(); return _obstacles; } }
    public SlotGem[] GetSlotGems { get { Fill(); return _slotGems; } }
    public SceneObject? GetGameplayZone => GameplayZone;
    public EndArea? GetEndArea => EndArea;

    private void Fill()
    {
        // Read once, while the tile may still be inactive in its pool: every component of its content counts.
        if (_filled) return;
        _filled = true;
        _tutorials = [.. SceneObject.GetComponentsInChildren<Tutorial>(true)];
        _triggerAreas = [.. SceneObject.GetComponentsInChildren<TriggerSkillArea>(true)];
        _obstacleSkills = [.. SceneObject.GetComponentsInChildren<ObstacleSkill>(true)];
        _obstacles = [.. SceneObject.GetComponentsInChildren<Obstacles>(true)];
        _slotGems = [.. SceneObject.GetComponentsInChildren<SlotGem>(true)];
    }
}

/// <summary>
/// An obstacle on a tile: a contact with the "Player" that is not a landing on top is a hit (the "Hit" state, the
/// impact sound, its collider off, its particles and <see cref="OnCollision"/>); enabled again it resets.
/// </summary>
public class Obstacles : Behaviour
{
    private Collider? _collider;

    public Animator? Anim { get; set; }
    public GameEvent OnCollision { get; } = new();
    public ParticleSystem[] HitParticles { get; set; } = [];
    public Collider? Collider => _collider;
    /// <summary>Hits since the run started.</summary>
    public int Hits { get; private set; }

    protected override void OnCreate() => _collider = GetComponent<Collider>();

    protected override void OnEnable()
    {
        if (_collider != null) _collider.Enabled = true;
        Anim?.Play("Reset");
    }

    protected override void OnCollisionEnter(Collision collision) => ReceiveContact(collision);

    public void ReceiveContact(Collision collision)
    {
        if (collision == null || !collision.Collider.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        if (Basket.CollisionObject.CheckIfObjectAvoided(collision)) return;
        Hits++;
        Anim?.Play("Hit");
        AudioManager.Get?.BasketSounds.Impact.Play();
        if (_collider != null) _collider.Enabled = false;
        foreach (var p in HitParticles) p?.Play();
        OnCollision.Invoke();
    }
}

/// <summary>The end area of a tile: a "Player" collider entering it raises <see cref="OnEnter"/>.</summary>
public class EndArea : Behaviour
{
    public GameEvent OnEnter { get; } = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.SceneObject.CompareTag(Tutorial.PlayerTag)) OnEnter.Invoke();
    }
}

/// <summary>
/// The skate track: five starting tiles, then pooled tiles of the level moving along −x under the skater, recycled
/// at the back point and appended at the spawn point, each wired to the run when placed. It owns the track speed:
/// every change is a 0.15 s ramp (0 at once), and it remembers the highest speed reached for resumes.
/// </summary>
public class ParallaxSkate : Behaviour
{
    public const float DefaultLength = 18.71395f;
    public const int StartTiles = 5;
    public const float RampTime = 0.15f;
    public const float SkillSpeed = 5f;
    public const string InitName = "init";

    private readonly List<Tile> _tileBGList = [];
    private readonly List<Tile> _scratch = [];
    private readonly Dictionary<Tutorial, Action> _startSteps = [];
    private Pooling<Tile>? _pooling;
    private float _xSpeed;
    private float _previousVelocity;
    private ValueDrive? _ramp;
    private QuovAnimation? _skillBlend;
    private Action<float>? _setSpeed;
    private Action? _collision, _mustFinish, _wrongAction, _finishStep, _resume, _completeSkill, _initSkill;
    private Action<float, float>? _enterAreaZoom;
    private Action<Transform>? _requiredGem;
    private Action<SideMoveTutorial.Side>? _sideEnter;
    private IsTutorialEnabled? _tutorialFinished;

    public StarCounter? StarCounter { get; set; }
    public StarCounter? StarsCounter => StarCounter;
    /// <summary>Tiles move only while set; nothing clears it.</summary>
    public bool EnableMovement { get; private set; } = true;
    /// <summary>Once set, speed changes are ignored.</summary>
    public bool Stop { get; set; }
    public SkateController? SkateController { get; set; }
    public SkateTutorialManager? TutorialManager { get; set; }
    public PlayerController? Player { get; set; }
    public Transform? Content { get; set; }
    public Transform? SpawnPoint { get; set; }
    public Transform? LimitToBack { get; set; }
    public Transform? PrewarmPoint { get; set; }
    public Zoom? Zoom { get; set; }
    /// <summary>Used when the level gives none.</summary>
    public Prefab[] Templates { get; set; } = [];
    public GemManager? GemManager { get; set; }
    public MatchMode? MatchMode { get; set; }
    public Prefab? InitTile { get; set; }
    public FakeTrail? FakeTrail { get; set; }
    public bool Prewarm { get; set; }
    public float XLength { get; set; } = DefaultLength;
    public int InstancesRequired { get; set; } = 10;
    public float AreaVelocityValue { get; set; } = 2f;
    public DiscoEffectController? DiscoEffectController { get; set; }
    public SpriteRenderer? FullScreenSkillEffect { get; set; }
    public bool HideGameplayZone { get; private set; }
    /// <summary>How white the screen turns in a trick area.</summary>
    public float SkillEffectAlpha { get; set; } = 1f;

    public float Speed => _xSpeed;
    /// <summary>The highest speed reached so far.</summary>
    public float PreviousVelocity => _previousVelocity;
    public IReadOnlyList<Tile> Tiles => _tileBGList;
    public Pooling<Tile>? GetPooling => _pooling;
    public bool Ramping => _ramp is { IsRunning: true };

    public void ChangeState(bool enabled) => EnableMovement = enabled;

    /// <summary>Builds the pool of the level's tiles (or <see cref="Templates"/>) and lays out the five starting tiles.</summary>
    public void Initialize(Prefab[]? instances, bool tutorialEnabled)
    {
        var templates = instances is { Length: > 0 } ? instances : Templates;
        if (templates.Length == 0)
        {
            Log.Error("<color=orange>ParallaxSkate</color>: no tile templates; the track stays empty", this);
            return;
        }
        MakeDelegates();
        _pooling = new Pooling<Tile>(templates, InstancesRequired, Content ?? Transform, random: false, dynamic: true, quantityPool: 10);
        var start = (Prewarm ? PrewarmPoint : SpawnPoint) ?? Transform;
        var spawnX = SpawnPoint?.Position.X ?? 0f;
        for (var i = 0; i < StartTiles; i++)
        {
            Tile? tile;
            if (i < 2)
            {
                if (InitTile == null)
                {
                    Log.Error("<color=orange>ParallaxSkate</color>: no starting tile template", this);
                    continue;
                }
                var obj = InitTile.Instantiate(Vector3.Zero, Quaternion.Identity, Content ?? Transform);
                obj.Name = InitName;
                tile = obj.GetComponent<Tile>();
            }
            else tile = _pooling.GetObjectPooling();
            if (tile == null) continue;
            AddListeners(tile);
            var before = tile.Transform.Position.X;
            var at = _tileBGList.Count == 0 ? start.Position : _tileBGList[^1].Transform.Position + new Vector3(XLength, 0f, 0f);
            PrepareTile(tile, at, before <= spawnX, before <= spawnX);
        }
    }

    /// <summary>Puts a tile at a position, active and listed or inactive and left out.</summary>
    public void PrepareTile(Tile tile, Vector3 position, bool active, bool addToList)
    {
        tile.Transform.Position = position;
        tile.SceneObject.SetActive(active);
        if (addToList) _tileBGList.Add(tile);
    }

    protected override void OnFrame()
    {
        if (_xSpeed > _previousVelocity) _previousVelocity = _xSpeed;
        if (!EnableMovement || _tileBGList.Count == 0) return;
        var back = LimitToBack?.Position.X ?? -2f * XLength;
        var step = _xSpeed * Time.DeltaTime;
        _scratch.Clear();
        _scratch.AddRange(_tileBGList);
        foreach (var tile in _scratch)
        {
            var p = tile.Transform.Position;
            if (p.X <= back)
            {
                tile.SceneObject.SetActive(false);
                if (HideGameplayZone) HideZone(tile);
                _tileBGList.Remove(tile);
                if (tile.SceneObject.Name == InitName) SceneObject.Destroy(tile.SceneObject);
            }
            else if (step != 0f) tile.Transform.Position = new Vector3(p.X - step, p.Y, p.Z);
        }
        if (_pooling == null || _tileBGList.Count == 0) return;
        var spawnX = SpawnPoint?.Position.X ?? 0f;
        var last = _tileBGList[^1].Transform.Position;
        if (last.X > spawnX - XLength) return;
        var next = _pooling.GetObjectPooling();
        if (next == null) return;
        if (HideGameplayZone) HideZone(next);
        AddListeners(next);
        PrepareTile(next, last + new Vector3(XLength, 0f, 0f), true, true);
    }

    private void HideZone(Tile tile)
    {
        Log.Info("must be hidding...", this);
        tile.GameplayZone?.SetActive(false);
    }

    // ----- speed -----

    /// <summary>The one speed path: 0 at once, any other target a 0.15 s linear ramp; ignored once <see cref="Stop"/> is set.</summary>
    public void ChangeSpeed(float target)
    {
        if (Stop) return;
        _ramp?.Stop();
        if (target == 0f) _xSpeed = 0f;
        else (_ramp ??= new ValueDrive(_setSpeed ??= SetSpeed)).Run(_xSpeed, target, RampTime, yoyo: false);
        FakeTrail?.UpdateState(target > 0f);
    }

    // The highest speed is taken as the ramp sets it too, so a hit in the frame a ramp ends keeps that speed.
    private void SetSpeed(float v)
    {
        _xSpeed = v;
        if (v > _previousVelocity) _previousVelocity = v;
    }

    /// <summary>Back to the highest speed reached.</summary>
    public void Resume() => ChangeSpeed(_previousVelocity);
    public void AreaVelocity() => ChangeSpeed(AreaVelocityValue);
    public void SkillVelocity() => ChangeSpeed(SkillSpeed);

    // ----- effects -----

    /// <summary>
    /// The white skill effect (a glow from the screen's rim) fades in to <see cref="SkillEffectAlpha"/>; a running
    /// fade of either way is replaced.
    /// </summary>
    public void DoSkillScreenEffects(float a, float b) => BlendSkillEffect(SkillEffectAlpha);
    public void ClearSkillScreenEffects() => BlendSkillEffect(0f);

    private void BlendSkillEffect(float alpha)
    {
        _skillBlend?.Stop();
        _skillBlend = FullScreenSkillEffect?.ColorBlend(new Color(1f, 1f, 1f, alpha), 0.25f);
    }
    public void MakeDiscoEffect() => DiscoEffectController?.PerformEffect();
    public void StopDiscoEffect() => DiscoEffectController?.StopEffect();

    // ----- time-up -----

    public void SetHideGameplayZone(bool hide) => HideGameplayZone = hide;

    /// <summary>Hides the gameplay zones of every moving tile but the two most recently appended.</summary>
    public void HideCurrentTilesGamezone()
    {
        for (var i = 0; i < _tileBGList.Count - 2; i++) HideZone(_tileBGList[i]);
    }

    // ----- wiring -----

    private void MakeDelegates()
    {
        if (_collision != null) return;
        _collision = () => SkateController?.Collision();
        _mustFinish = () => SkateController?.SetMustFinishGame();
        _wrongAction = () => SkateController?.WrongAction();
        _finishStep = () => TutorialManager?.FinishTutorialStep();
        _resume = Resume;
        _requiredGem = slot => GemManager?.RequiredGem(slot);
        _sideEnter = side => TutorialManager?.Initialize(side);
        _tutorialFinished = () => TutorialManager != null && TutorialManager.TutorialFinished();
        _completeSkill = () =>
        {
            if (SkateController != null) SkateController.GameplayMovementsEnabled = true;
            Resume();
            Zoom?.ResetZoom();
            SkateController?.BackToPlayerPos();
            MatchMode?.ExitMatchMode();
            Player?.EnableKinematic(false);
            StopDiscoEffect();
        };
        _initSkill = () =>
        {
            if (Player != null) MatchMode?.PlayMatchMode(Player.Transform);
            MakeDiscoEffect();
        };
        _enterAreaZoom = (fov, seconds) =>
        {
            Zoom?.SetZoom(fov, seconds);
            DoSkillScreenEffects(fov, seconds);
            if (SkateController != null) SkateController.GameplayMovementsEnabled = false;
            Player?.StartDelayDisablePhysics();
        };
    }

    /// <summary>Clears the run-time listeners a tile's events got at earlier placements and wires it to this run.</summary>
    public void AddListeners(Tile tile)
    {
        MakeDelegates();
        foreach (var skill in tile.GetObstacleSkills)
        {
            skill.OnCompleteAnimation.RemoveAllListeners();
            skill.OnInitSkillAnimation.RemoveAllListeners();
            skill.OnCompleteAnimation.AddListener(_completeSkill!);
            skill.OnInitSkillAnimation.AddListener(_initSkill!);
            var effects = skill.GetTriggerSpecialEffects;
            if (effects != null)
            {
                effects.SetParallax(this);
                if (Zoom != null) effects.SetCameraSize(Zoom);
            }
        }
        foreach (var step in tile.GetTutorials)
        {
            step.TutorialManager = TutorialManager;
            step.OnTutorialComplete.RemoveAllListeners();
            step.OnTutorialStart.RemoveAllListeners();
            if (step is SideMoveTutorial side)
            {
                // A side-move step resumes the track when done (the manager counts it itself).
                side.SkateTutorialManager = TutorialManager;
                side.OnEnter.RemoveAllListeners();
                side.OnTutorialComplete.AddListener(_resume!);
                side.OnEnter.AddListener(_sideEnter!);
            }
            else step.OnTutorialComplete.AddListener(_finishStep!);
            if (!_startSteps.TryGetValue(step, out var start))
            {
                var s = step;
                _startSteps[step] = start = () => TutorialManager?.StartTutorialStep(s);
            }
            step.OnTutorialStart.AddListener(start);
        }
        foreach (var area in tile.GetTriggerSkillAreas)
        {
            area.RemoveAllListeners();
            area.CheckIfTutorialIsEnded.Remove(_tutorialFinished!);
            area.CheckIfTutorialIsEnded.Add(_tutorialFinished!);
            if (SkateController != null && Player != null) area.Initialize(SkateController, Player, this);
            area.OnWrong.AddListener(_wrongAction!);
            area.OnEnterAreaZoom.AddListener(_enterAreaZoom!);
            area.OnCorrectAnswerWhileTutorial.AddListener(_finishStep!);
        }
        foreach (var o in tile.GetObstacles)
        {
            o.OnCollision.RemoveAllListeners();
            o.OnCollision.AddListener(_collision!);
        }
        foreach (var g in tile.GetSlotGems)
        {
            g.OnPrepareSlot.RemoveAllListeners();
            g.OnPrepareSlot.AddListener(_requiredGem!);
        }
        if (tile.GetEndArea is { } end)
        {
            end.OnEnter.RemoveAllListeners();
            end.OnEnter.AddListener(_mustFinish!);
        }
    }

    protected override void OnDisable()
    {
        if (_pooling == null || _tutorialFinished == null) return;
        foreach (var tile in _pooling.GetList)
        {
            if (tile == null) continue;
            foreach (var area in tile.GetTriggerSkillAreas) area.CheckIfTutorialIsEnded.Remove(_tutorialFinished);
        }
    }
}
