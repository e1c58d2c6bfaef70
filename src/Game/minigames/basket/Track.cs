/*
 * Runs the moving scenery of a basketball run: a row of pooled track tiles, a parallel row of side
 * houses, and the obstacles on the tiles. ParallaxBasket must be initialized first; each frame it
 * then shifts its tiles toward −z, drops those behind the limit and appends one ahead, wiring the
 * tile's events before switching it on. Its speed changes are passed on to BasicParallax, which
 * moves the houses by the same scheme. Obstacles choose their pop-in and fade from their depth
 * when enabled, so a tile has to be positioned before it is activated.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Basket;

/// <summary>One track section (z length 18.71395) with its obstacles, hoops, power-ups, gem slots and tutorial steps.</summary>
public class Tile : Behaviour
{
    /// <summary>
    /// These arrays cache the component searches made through Fill, so wiring a reused tile again
    /// needs no new search once something was found.
    /// </summary>
    private CollisionObject[] _obstacles = [];
    private ObjectSkill[] _skillObjects = [];
    private PowerUp[] _powerUps = [];
    private SlotGem[] _slotGems = [];
    private Tutorial[] _tutorials = [];

    /// <summary>Used only by the track start, never appended later.</summary>
    public bool IsStarterTile { get; set; }
    /// <summary>The template name the tile was made from.</summary>
    public string TemplateName { get; set; } = "";
    /// <summary>
    /// SetupEndLevelZone switches this object off on every pooled tile except the one that gets the
    /// end zone.
    /// </summary>
    public SceneObject? GameplayMode { get; set; }
    /// <summary>
    /// Optional anchor for the end zone; without it the zone is placed at the tile's own position
    /// and rotation.
    /// </summary>
    public Transform? EndgameMode { get; set; }

    public CollisionObject[] GetObstacles => Fill(ref _obstacles);
    public ObjectSkill[] GetObjectSkills => Fill(ref _skillObjects);
    public PowerUp[] GetPowerUps => Fill(ref _powerUps);
    public SlotGem[] GetSlotGems => Fill(ref _slotGems);
    public Tutorial[] GetTutorials => Fill(ref _tutorials);
    public SceneObject? GetGameMode => GameplayMode;

    /// <summary>
    /// An empty array means "not searched yet", so a tile that has no component of type T is
    /// searched again on each access. Once something is found the same array is returned, and
    /// components added to the tile later are not picked up.
    /// </summary>
    private T[] Fill<T>(ref T[] array) where T : class
    {
        // Filled while the tile may still be inactive in its pool: every component of the tile's content counts.
        if (array.Length == 0) array = [.. SceneObject.GetComponentsInChildren<T>(true)];
        return array;
    }

    public EndGameZone? InstantiateEndGameTemplate(Prefab template)
    {
        // The zone is parented to the tile, not to the anchor, so it travels with the track as the
        // tile is moved.
        var at = EndgameMode ?? Transform;
        var zone = template.Instantiate(at.Position, at.Rotation, Transform);
        zone.SetActive(true);
        return zone.GetComponent<EndGameZone>();
    }
}

/// <summary>
/// The track: a row of pooled tiles moving toward −z at the run speed, recycled behind the camera and appended ahead,
/// each wired to the game when placed; at the end of a run its second tile carries the end zone.
/// </summary>
public class ParallaxBasket : Behaviour
{
    public const float DefaultLength = 18.71395f;
    public const int StartTiles = 5;

    private float _zSpeed;
    /// <summary>
    /// Highest speed requested so far, not the current one. Slowing down or stopping leaves it
    /// untouched, which is what lets Resume and the hoop exit return to full speed.
    /// </summary>
    private float _pauseVelocity;
    /// <summary>
    /// Ordered from back to front: index 0 is the tile nearest the back limit and the last entry is
    /// the farthest ahead. Appending and the choice of the end tile both rely on this order.
    /// </summary>
    private readonly List<Tile> _tileBGList = [];
    /// <summary>
    /// Per-frame copy of the row, kept as a field so that OnFrame does not allocate a new list each
    /// time.
    /// </summary>
    private readonly List<Tile> _scratch = [];
    private Pooling<Tile>? _pooling;
    private Tile? _finalTile;
    private EndGameZone? _endLevelZone;
    private Action<PlayerAnimations.ACTION>? _collision;
    private Action<Transform>? _requiredGem;
    private Action<PowerUp>? _powerUp;
    /// <summary>
    /// Keeps starter tiles out of the appended ones; Initialize asks the pool without this filter,
    /// so they can appear at the start.
    /// </summary>
    private static readonly Predicate<Tile> NotStarter = static t => !t.IsStarterTile;

    /// <summary>
    /// While false, OnFrame neither moves, recycles nor appends tiles. The stored speed is kept,
    /// and the houses are not affected by this switch.
    /// </summary>
    public bool EnableMovement { get; private set; } = true;
    public TutorialManagerBasket? TutorialManagerBasket { get; set; }
    public Prefab[] Templates { get; set; } = [];
    public Transform? Content { get; set; }
    public Transform? SpawnPoint { get; set; }
    public Transform? LimitToBack { get; set; }
    public Transform? PrewarmPoint { get; set; }
    public BasketController? Controller { get; set; }
    public GemManager? GemManager { get; set; }
    public StarCounter? StarCounter { get; set; }
    public BasicParallax? HouseParallax { get; set; }
    public CounterChestBalls? CounterChestBalls { get; set; }
    public bool Prewarm { get; set; }
    public float ZLength { get; set; } = DefaultLength;
    public int InstancesRequired { get; set; } = 10;
    public Prefab? EndLevelTemplate { get; set; }
    /// <summary>Once set, speed changes are ignored.</summary>
    public bool Stop { get; set; }

    public float Speed => _zSpeed;
    public float PauseVelocity => _pauseVelocity;
    public IReadOnlyList<Tile> Tiles => _tileBGList;
    public Tile? GetfinalTile => _finalTile;
    public Pooling<Tile>? GetPooling => _pooling;
    public EndGameZone? GetEndLevelZone => _endLevelZone;

    public void ChangeState(bool enabled) => EnableMovement = enabled;

    public Vector3 GetSpawnPos(float y) => SpawnPoint == null ? new Vector3(0f, y, 0f) : new Vector3(SpawnPoint.Position.X, y, SpawnPoint.Position.Z);

    /// <summary>
    /// Has to run before tiles can be wired or appended, since it creates the pool and the three
    /// shared listeners. A non-empty instances array takes precedence over Templates; if both are
    /// empty it logs and leaves the pool null.
    /// </summary>
    public void Initialize(Prefab[]? instances, bool tutorialEnabled)
    {
        var templates = instances is { Length: > 0 } ? instances : Templates;
        if (templates.Length == 0)
        {
            Log.Error("<color=orange>ParallaxBasket</color>: no tile templates; the track stays empty", this);
            return;
        }
        // The shared delegates are created once and reused for every tile. They look up Controller
        // and GemManager when the event fires, so those may be assigned or replaced after this
        // call.
        _collision ??= s => Controller?.Collision(s);
        _requiredGem ??= slot => GemManager?.RequiredGem(slot);
        _powerUp ??= p => Controller?.ApplyPowerUpEffect(p);
        _pooling = new Pooling<Tile>(templates, InstancesRequired, Content ?? Transform, random: false, dynamic: true, quantityPool: 10);
        var start = (Prewarm ? PrewarmPoint : SpawnPoint) ?? Transform;
        var spawnZ = SpawnPoint?.Position.Z ?? 0f;
        // Makes at most five placements, i = -1 to 3. With the start at z 0 and every tile kept,
        // they lie at 0, 18.71395, 37.4279, 56.14185 and 74.8558.
        for (var i = -1; i < StartTiles - 1; i++)
        {
            var tile = _pooling.GetObjectPooling();
            if (tile == null) break;
            AddListeners(tile);
            // Read before the move, because the check below tests where the pooled tile was and
            // not where it is being placed.
            var before = tile.Transform.Position.Z;
            tile.Transform.Position = i == -1 || _tileBGList.Count == 0 ? start.Position : _tileBGList[^1].Transform.Position + new Vector3(0f, 0f, ZLength);
            // A tile that lay beyond the spawn point is left inactive and out of the row. The next
            // tile then attaches to the last one kept, or to the start point if none has been kept
            // yet.
            if (before <= spawnZ)
            {
                tile.SceneObject.SetActive(true);
                _tileBGList.Add(tile);
            }
            else tile.SceneObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (!EnableMovement || _tileBGList.Count == 0) return;
        // Without a limit transform a tile is retired two tile lengths behind the origin, at
        // −37.4279 with the default length.
        var back = LimitToBack?.Position.Z ?? -ZLength * 2f;
        var step = _zSpeed * Time.DeltaTime;
        // The loop walks a copy because retiring a tile removes it from the row, and changing a
        // list while enumerating it throws.
        _scratch.Clear();
        _scratch.AddRange(_tileBGList);
        foreach (var tile in _scratch)
        {
            var p = tile.Transform.Position;
            if (p.Z <= back)
            {
                tile.SceneObject.SetActive(false);
                _tileBGList.Remove(tile);
            }
            else if (step != 0f) tile.Transform.Position = new Vector3(p.X, p.Y, p.Z - step);
        }
        var spawnZ = SpawnPoint?.Position.Z ?? 0f;
        if (_pooling == null) return;
        // Adds at most one tile per frame, once the last one is a full length short of the spawn
        // point. The new tile is measured from the last tile rather than the spawn point, so
        // overshoot leaves no gap: with the spawn at 60 and the last tile at 41.2, the limit is
        // 41.28605 and the new tile goes to 59.91395.
        if (_tileBGList.Count == 0 || _tileBGList[^1].Transform.Position.Z <= spawnZ - ZLength)
        {
            var next = _pooling.GetObjectPooling(NotStarter);
            // With no suitable tile in the pool the row just stays shorter, and the request is
            // repeated on the next frame.
            if (next == null) return;
            AddListeners(next);
            var at = _tileBGList.Count == 0 ? spawnZ : _tileBGList[^1].Transform.Position.Z + ZLength;
            next.Transform.Position = new Vector3(0f, 0f, at);
            // Must follow both the wiring and the positioning: obstacles read their world depth in
            // OnEnable to decide whether to start hidden.
            next.SceneObject.SetActive(true);
            _tileBGList.Add(next);
        }
    }

    /// <summary>
    /// The single way to change the track's speed, which keeps the houses at the same pace. A speed
    /// of 0 pauses the track while _pauseVelocity keeps the value to resume with: after 10 and then
    /// 0, Resume gives 10.
    /// </summary>
    public void ChangeSpeed(float speed)
    {
        if (Stop || speed == _zSpeed) return;
        if (speed > _pauseVelocity) _pauseVelocity = speed;
        HouseParallax?.ChangeSpeed(speed);
        _zSpeed = speed;
    }

    public void Resume()
    {
        if (!Stop) ChangeSpeed(_pauseVelocity);
    }

    /// <summary>
    /// Needed at every placement, since an obstacle drops its collision listeners when disabled.
    /// Clearing before adding keeps a reused tile from reporting one event twice. Call it after
    /// Initialize, which creates the delegates used here.
    /// </summary>
    public void AddListeners(Tile tile)
    {
        foreach (var o in tile.GetObstacles)
        {
            o.OnCollision.RemoveAllListeners();
            o.OnCollision.AddListener(_collision!);
        }
        foreach (var s in tile.GetObjectSkills) AddObjectSkillListeners(s);
        foreach (var g in tile.GetSlotGems)
        {
            g.OnPrepareSlot.RemoveAllListeners();
            g.OnPrepareSlot.AddListener(_requiredGem!);
        }
        foreach (var p in tile.GetPowerUps)
        {
            p.OnStartPowerUp.RemoveAllListeners();
            p.OnStartPowerUp.AddListener(_powerUp!);
        }
        foreach (var t in tile.GetTutorials)
        {
            t.TutorialManager = TutorialManagerBasket;
            // These two tutorial kinds also take the controller; any other kind receives just the
            // tutorial manager.
            if (t is SideMoveTutorial side) side.BasketController = Controller;
            else if (t is SideMoveComplexTutorial chain) chain.BasketController = Controller;
        }
    }

    /// <summary>
    /// Used for the skills on tiles and for the basket in the end zone. The listeners are made per
    /// skill because the tap handler needs that skill's own requirement, and each clear-then-add
    /// pass replaces the previous set.
    /// </summary>
    public void AddObjectSkillListeners(ObjectSkill skill)
    {
        skill.OnStartInteraction.RemoveAllListeners();
        skill.OnExitInteraction.RemoveAllListeners();
        skill.OnTap.RemoveAllListeners();
        skill.OnEndSkill.RemoveAllListeners();
        skill.OnTriggerJoin.RemoveAllListeners();
        skill.OnTriggerLeave.RemoveAllListeners();
        skill.TutorialManager = TutorialManagerBasket;
        skill.BasketController = Controller;
        skill.StarsCounter = StarCounter;
        skill.OnStartInteraction.AddListener(() => Controller?.OnEnterInteraction());
        skill.OnExitInteraction.AddListener(() => Controller?.OnExitInteraction());
        skill.OnTap.AddListener(() => TutorialManagerBasket?.StepTutorialDone(skill.GetRequiredSkill));
        skill.OnTriggerJoin.AddListener(() =>
        {
            // Half of the highest speed, not of the current one, so joining a second trigger
            // before leaving the first does not slow the run further: 10 becomes 5 and stays 5.
            // Once Stop is set the speed is left alone, though the camera still changes.
            ChangeSpeed(_pauseVelocity * 0.5f);
            Controller?.ChangeCameraPov(BasketController.HoopFieldOfView);
        });
        skill.OnTriggerLeave.AddListener(() =>
        {
            if (!Stop) ChangeSpeed(_pauseVelocity);
            Controller?.ChangeCameraPov(BasketController.RunFieldOfView);
        });
        skill.OnEndSkill.AddListener(DoEndSkill);
    }

    /// <summary>Hoop points count on the points counter on match levels, for the chest and dunk skills only.</summary>
    public void DoEndSkill(BasketSkill.Basket skill, float points)
    {
        if (skill is not (BasketSkill.Basket.BASKET_CHEST or BasketSkill.Basket.THREE_POINTS_CHEST or BasketSkill.Basket.DUNK)) return;
        // The cast drops any fraction, so 2.9 points add 2. An inactive counter receives nothing.
        if (CounterChestBalls != null && CounterChestBalls.SceneObject.ActiveInHierarchy) CounterChestBalls.AddValueCounter((int)points);
    }

    /// <summary>Empties the track from now on and puts the end zone on the second tile from the doll.</summary>
    public void SetupEndLevelZone()
    {
        if (_pooling == null || _tileBGList.Count < 2)
        {
            Log.Error("<color=orange>ParallaxBasket</color>: no second tile for the end zone", this);
            return;
        }
        // Index 1 is the second tile counted from the back of the row, which needs the
        // back-to-front order of the list.
        var compared = _tileBGList[1];
        // Goes through the whole pool, not just the visible row, so tiles appended later also
        // arrive with their gameplay content off.
        foreach (var tile in _pooling.GetList)
        {
            if (!ReferenceEquals(tile, compared))
            {
                tile.GameplayMode?.SetActive(false);
                continue;
            }
            // The chosen tile keeps its gameplay root active so that its obstacles and skills can
            // shrink away instead of vanishing at once.
            foreach (var o in tile.GetObstacles) o.ForceScaleOut();
            foreach (var s in tile.GetObjectSkills) s.ForceScaleOut();
            foreach (var t in tile.GetTutorials) t.SetTutorialEnabled(false);
            if (EndLevelTemplate != null) _endLevelZone = tile.InstantiateEndGameTemplate(EndLevelTemplate);
        }
        if (_endLevelZone != null)
        {
            if (_endLevelZone.GetTutorial is SideMoveTutorial step)
            {
                step.BasketController = Controller;
                step.TutorialManager = TutorialManagerBasket;
            }
            // The end zone's basket is not among the skills wired when the tile was placed, so it
            // gets its listeners here.
            if (_endLevelZone.GetBasketCase != null) AddObjectSkillListeners(_endLevelZone.GetBasketCase);
        }
        else Log.Error("<color=orange>ParallaxBasket</color>: no end zone template", this);
        // Set even when no zone could be created, so a non-null final tile does not prove that
        // GetEndLevelZone has a value.
        _finalTile = compared;
    }
}

/// <summary>The side houses: a row moving with the track, recycled houses growing out of the ground.</summary>
public class BasicParallax : Behaviour
{
    private float _zSpeed;
    private float _pauseVelocity;
    private readonly List<House> _inParallaxObjects = [];
    private readonly List<House> _scratch = [];

    /// <summary>Not read.</summary>
    public bool Stop { get; set; }
    public List<House> AllReferences { get; set; } = [];
    public Transform? SpawnPoint { get; set; }
    public Transform? LimitToBack { get; set; }
    public Transform? PrewarmPoint { get; set; }
    public Transform? Content { get; set; }
    public bool Prewarm { get; set; }
    public float ZLength { get; set; } = ParallaxBasket.DefaultLength;

    public float Speed => _zSpeed;
    public float PauseVelocity => _pauseVelocity;
    public IReadOnlyList<House> Houses => _inParallaxObjects;

    protected override void OnStart()
    {
        var start = (Prewarm ? PrewarmPoint : SpawnPoint) ?? Transform;
        var spawnZ = SpawnPoint?.Position.Z ?? 0f;
        for (var n = 0; n < ParallaxBasket.StartTiles; n++)
        {
            var house = FirstInactive();
            if (house == null) break;
            var before = house.Transform.Position.Z;
            var x = house.Transform.Position.X;
            var z = _inParallaxObjects.Count == 0 ? start.Position.Z : _inParallaxObjects[^1].Transform.Position.Z + ZLength;
            house.Transform.Position = new Vector3(x, house.Transform.Position.Y, z);
            // Unlike a track tile, a house that lay beyond the spawn point still joins the row,
            // inactive, and is moved along with it.
            house.SceneObject.SetActive(before <= spawnZ);
            _inParallaxObjects.Add(house);
        }
    }

    /// <summary>
    /// Row membership is checked as well as activity, because a house can be in the row while
    /// inactive and would otherwise be handed out twice.
    /// </summary>
    private House? FirstInactive()
    {
        foreach (var h in AllReferences)
            if (!h.SceneObject.ActiveSelf && !_inParallaxObjects.Contains(h)) return h;
        return null;
    }

    protected override void OnFrame()
    {
        if (_inParallaxObjects.Count == 0) return;
        var back = LimitToBack?.Position.Z ?? -ZLength * 2f;
        var step = _zSpeed * Time.DeltaTime;
        _scratch.Clear();
        _scratch.AddRange(_inParallaxObjects);
        foreach (var house in _scratch)
        {
            var p = house.Transform.Position;
            if (p.Z <= back)
            {
                house.SceneObject.SetActive(false);
                _inParallaxObjects.Remove(house);
            }
            else if (step != 0f) house.Transform.Position = new Vector3(p.X, p.Y, p.Z - step);
        }
        var spawnZ = SpawnPoint?.Position.Z ?? 0f;
        // The count is tested again because the loop above may have just retired the last house,
        // and indexing an empty list from its end throws.
        if (_inParallaxObjects.Count > 0 && _inParallaxObjects[^1].Transform.Position.Z <= spawnZ - ZLength)
        {
            var next = FirstInactive();
            if (next == null) return;
            // Must be set before activation, as House.OnEnable reads it. It is not cleared here,
            // so the house also grows each time it is recycled later.
            next.GrowAnimationEnabled = true;
            var last = _inParallaxObjects[^1].Transform.LocalPosition;
            next.Transform.Position = new Vector3(next.Transform.Position.X, next.Transform.Position.Y, last.Z + ZLength);
            next.SceneObject.SetActive(true);
            _inParallaxObjects.Add(next);
        }
    }

    public void ChangeSpeed(float speed)
    {
        if (speed == _zSpeed) return;
        if (speed > _pauseVelocity) _pauseVelocity = speed;
        _zSpeed = speed;
    }
}

/// <summary>A side house; a recycled one grows out of the ground.</summary>
public class House : Behaviour
{
    public const float GrowTime = 2f;

    public bool GrowAnimationEnabled { get; set; }

    protected override void OnEnable()
    {
        // Starting houses take full size at once. A recycled one was flattened to a tenth of its
        // height by OnDisable, so it rises from 0.1 to 1 over two seconds with its width and depth
        // unchanged.
        if (GrowAnimationEnabled)
        {
            var s = Transform.LocalScale;
            CodeAnimation.Animate(Transform, GrowTime, CodeAnimation.CurveType.OUT_QUAD, xScale: s.X, yScale: 1f, zScale: s.Z);
        }
        else Transform.LocalScale = Vector3.One;
    }

    protected override void OnDisable() => Transform.LocalScale = new Vector3(1f, 0.1f, 1f);
}

/// <summary>
/// An obstacle on a tile: pops in as it comes near, shrinks and fades once passed, and reports a hit on the doll
/// (a touch from above does not count for a hurdle).
/// </summary>
public class CollisionObject : Behaviour
{
    public const float NearZ = 22f;
    public const float PassedZ = -5.4f;

    private Vector3 _originalScale = Vector3.One;
    private bool _endGame;
    private QuovAnimation? _scaleAnim;
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<QuovAnimation?> _fades = [];

    /// <summary>A contact from above does not count.</summary>
    public bool UpperCollision { get; set; }
    public BasketSkill.Basket SkillRequired { get; set; } = BasketSkill.Basket.NONE;
    public BasketSkill.Basket GetSkillRequired => SkillRequired;
    public SkeletonAnimation? ObstacleSkeleton { get; set; }
    public SceneObject? Visual { get; set; }
    public ParticleSystem? ParticleCollision { get; set; }
    public Animator? Animator { get; set; }
    public GameEvent<PlayerAnimations.ACTION> OnCollision { get; } = new();
    public PlayerAnimations.ACTION ObstacleAnim { get; set; } = PlayerAnimations.ACTION.HIT;
    public Vector3 OriginalScale => _originalScale;
    public bool EndGame => _endGame;

    protected override void OnEnable()
    {
        // Captured at each enable, which is correct only because OnDisable puts the full scale
        // back; otherwise a shrunken size would become the new original.
        _originalScale = Transform.LocalScale;
        var z = Transform.Position.Z;
        // Three cases by depth at activation. At z 40 the obstacle is hidden, pops in on reaching
        // 22 and fades at −5.4; at z 10 it is visible at once and just waits to fade; at z −10 it
        // is hidden and nothing is scheduled.
        if (z > NearZ)
        {
            Transform.LocalScale = Vector3.Zero;
            (_popIn ??= new PassSteps(this, NearZ, static o => o.PopIn())).Run(this);
        }
        if (z > PassedZ) (_fadeWhenPassed ??= new PassSteps(this, PassedZ, static o => o.FadeWhenPassed())).Run(this);
        else Transform.LocalScale = Vector3.Zero;
        Animator?.Play("empty");
    }

    /// <summary>
    /// Created on first use and kept, so a recycled obstacle runs the same two waits again without
    /// new allocations.
    /// </summary>
    private PassSteps? _popIn, _fadeWhenPassed;

    /// <summary>Waits, a frame at a time, until the obstacle has come to a depth, then does its part.</summary>
    private sealed class PassSteps(CollisionObject obstacle, float z, Action<CollisionObject> then) : ReusedSteps
    {
        public override bool MoveNext()
        {
            Current = null;
            // A step other than 0 means the action has been done, so it happens once per run.
            // Returning true waits for another frame, and reaching the depth exactly counts as
            // arrived.
            if (Step != 0) return false;
            if (obstacle.Transform.Position.Z > z) return true;
            Step = 1;
            then(obstacle);
            return false;
        }
    }

    private void PopIn() => _scaleAnim = Transform.ScaleIn(_originalScale, 1f, CodeAnimation.CurveType.OUT_BACK);

    private void FadeWhenPassed()
    {
        // The pop-in may still be running on a fast track; it is stopped first so that two
        // animations do not write the same scale. The shrink then starts from whatever size was
        // reached.
        _scaleAnim?.Stop();
        _scaleAnim = Transform.Scale(Transform.LocalScale * 0.6f, 0.5f, CodeAnimation.CurveType.IN_SINE);
        FadeSprites(0.2f, 0.25f);
    }

    private void FadeSprites(float alpha, float time)
    {
        SceneObject.GetComponentsInChildren(_sprites, true);
        // The handles are collected, inactive children included, so that OnDisable can stop fades
        // still in progress.
        foreach (var s in _sprites) _fades.Add(s.ColorBlend(s.Color.WithAlpha(alpha), time, CodeAnimation.CurveType.IN_OUT_SINE));
    }

    protected override void OnCollisionEnter(Collision collision) => ReceiveContact(collision);

    /// <summary>A physics contact with the obstacle: a hit unless it came from above on a hurdle.</summary>
    public void ReceiveContact(Collision collision)
    {
        if (_endGame || collision == null || !collision.Collider.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        if (UpperCollision && CheckIfObjectAvoided(collision)) return;
        if (ObstacleSkeleton != null) Log.Info("ObstacleAnimation Started", this);
        ParticleCollision?.Play();
        OnCollision.Invoke(ObstacleAnim);
        AudioManager.Get?.BasketSounds.Impact.Play();
        Animator?.Play("hit");
    }

    /// <summary>Avoided when every contact normal (out of the doll into the obstacle) points below the horizontal.</summary>
    public static bool CheckIfObjectAvoided(Collision collision)
    {
        foreach (var c in collision.Contacts)
            if (c.Normal.LengthSquared() == 0f || c.Normal.Y >= 0f) return false;
        return true;
    }

    public void ForceScaleOut()
    {
        // Takes effect at once, so the obstacle cannot be hit during the 0.75 seconds it needs to
        // shrink. Nothing in this class clears the flag again.
        _endGame = true;
        _scaleAnim?.Stop();
        // Deactivating at the end triggers OnDisable, which restores scale and opacity while the
        // obstacle is out of sight.
        _scaleAnim = Transform.Scale(Vector3.Zero, 0.75f, CodeAnimation.CurveType.IN_SINE, onComplete: () => SceneObject.SetActive(false));
        FadeSprites(0f, 0.75f);
    }

    protected override void OnDisable()
    {
        _scaleAnim?.Stop();
        _scaleAnim = null;
        // Fades are stopped before the alpha is reset, or a running one could overwrite it. Every
        // sprite returns to full opacity, whatever alpha it had before.
        foreach (var f in _fades) f?.Stop();
        _fades.Clear();
        SceneObject.GetComponentsInChildren(_sprites, true);
        foreach (var s in _sprites) s.Color = s.Color.WithAlpha(1f);
        Transform.LocalScale = _originalScale;
        // Because of this the track has to wire the obstacle again before its next use, which
        // AddListeners does at each placement.
        OnCollision.RemoveAllListeners();
    }
}
