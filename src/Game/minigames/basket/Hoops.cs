/*
 * Runs the hoops beside the track, from the doll entering a hoop's trigger to the points being
 * reported. ObjectSkill holds the shared cycle: a press that passes the guards starts EnterSkill,
 * and ExitSkill ends the interaction and accepts presses again. BasketCaseObject fills that cycle
 * with a shot whose animation, arc and points depend on the BasketArea entered last and on the
 * hoop's side. The hoop's own trigger has to be entered before an area's, because that entry
 * stores the player object the area handler and the button rely on. CounterChestBalls keeps and
 * displays a running total; the hoops do not call it but report points through OnEndSkill.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Basket;

/// <summary>
/// An interactive object beside the track: entered and left through its trigger, pressed through its action button,
/// pausing the run while its skill plays.
/// </summary>
public abstract class ObjectSkill : Behaviour
{
    /// <summary>
    /// Set while a shot runs so that further presses are dropped; ResetInteraction clears it,
    /// either from ExitSkill or when the object is disabled.
    /// </summary>
    private bool _blockedMultipleInteraction;
    /// <summary>
    /// Set by ForceScaleOut and not cleared in this class. From then on the base EnterSkill no
    /// longer raises OnStartInteraction, and a hoop ignores new trigger entries.
    /// </summary>
    private bool _endGame;
    private SequenceHandle? _showButtonEnumerator;

    public BasketController? BasketController { get; set; }
    public TutorialManager? TutorialManager { get; set; }
    public BasketSkill.Basket BasketSkillRequired { get; set; } = BasketSkill.Basket.BASKET_CHEST;
    public BasketSkill.Basket GetRequiredSkill => BasketSkillRequired;
    public GameEvent OnTriggerJoin { get; } = new();
    public GameEvent OnTriggerLeave { get; } = new();
    public GameEvent OnStartInteraction { get; } = new();
    public GameEvent OnExitInteraction { get; } = new();
    /// <summary>Raised by a press that starts a shot (the track reports the skill to the tutorial).</summary>
    public new GameEvent OnTap { get; } = new();
    /// <summary>
    /// BasketCaseObject raises it at the moment of scoring, with its required skill and 2 or 3
    /// points, before ExitSkill runs.
    /// </summary>
    public GameEvent<BasketSkill.Basket, float> OnEndSkill { get; } = new();
    public StarCounter? StarsCounter { get; set; }
    public AppDefaultButton? AppDefault { get; set; }

    public bool BlockedMultipleInteraction { get => _blockedMultipleInteraction; protected set => _blockedMultipleInteraction = value; }
    public bool IsEndGame => _endGame;

    public abstract bool CheckConditionToStart();

    /// <summary>Starts a shot when allowed.</summary>
    public void OnPress()
    {
        // The flag is only read here. The subclass sets it inside its own routine, so an attempt
        // that stops before that point leaves the object open to another press.
        if (_blockedMultipleInteraction || !CheckConditionToStart()) return;
        OnTap.Invoke();
        StartSequence(EnterSkill());
    }

    public virtual IEnumerator EnterSkill()
    {
        // The end flag is read after the frame's wait, so a scale-out begun in the meantime
        // suppresses the event.
        yield return null;
        if (!_endGame) OnStartInteraction.Invoke();
    }

    public virtual IEnumerator ExitSkill()
    {
        yield return null;
        // Listeners hear the exit while presses are still blocked; ResetInteraction accepts a new
        // shot only after they return.
        OnExitInteraction.Invoke();
        ResetInteraction();
    }

    public virtual IEnumerator ShowActionRoutine() { yield break; }
    public virtual IEnumerator HideActionRoutine() { yield break; }

    public void ShowActionButton()
    {
        // An earlier show routine may still be waiting for the doll to land; stopping it keeps two
        // of them from growing the same button.
        _showButtonEnumerator?.Stop();
        _showButtonEnumerator = StartSequence(ShowActionRoutine());
    }

    public void HideActionButton() => StartSequence(HideActionRoutine());

    public void ForceScaleOut()
    {
        _endGame = true;
        // The object stays active for the 0.75 s of the shrink, while its sprites fade alongside,
        // and is deactivated only when the scale has reached zero.
        Transform.Scale(Vector3.Zero, 0.75f, CurveType.IN_SINE, onComplete: () => SceneObject.SetActive(false));
        foreach (var s in SceneObject.GetComponentsInChildren<SpriteRenderer>(true)) s.ColorBlend(s.Color.WithAlpha(0f), 0.75f, CurveType.IN_OUT_SINE);
    }

    protected override void OnStart() => AppDefault?.Enable(true);

    private void ResetInteraction()
    {
        _blockedMultipleInteraction = false;
        AppDefault?.Enable(true);
        _showButtonEnumerator?.Stop();
    }

    /// <summary>
    /// An object disabled in the middle of a shot may not get as far as ExitSkill, so the block is
    /// lifted here as well.
    /// </summary>
    protected override void OnDisable() => ResetInteraction();
}

/// <summary>A shooting area of a hoop.</summary>
public class BasketArea : Behaviour
{
    public enum Area { MATE = 0, NORMAL = 1, TRIPLE = 2, END_SHOOT = 3 }

    /// <summary>
    /// True between the player's entry and exit. The hoop reads it when its own trigger is left, to
    /// find the area that still holds the doll.
    /// </summary>
    private bool _playerInside;

    public Area AreaType { get; set; } = Area.NORMAL;
    public Area GetArea => AreaType;
    public bool IsInsideArea => _playerInside;
    public GameEvent<BasketArea> OnEnterArea { get; } = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        _playerInside = true;
        OnEnterArea.Invoke(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        _playerInside = false;
    }

    /// <summary>
    /// Clears the flag without waiting for an exit event, so an area that is enabled again starts
    /// out empty.
    /// </summary>
    protected override void OnDisable() => _playerInside = false;
}

/// <summary>
/// A hoop beside the track: entering its trigger slows the run, an area shows the action button, a press makes the
/// doll jump and throw, and leaving without a throw costs a half-star.
/// </summary>
public class BasketCaseObject : ObjectSkill
{
    public enum Side { LEFT = 0, RIGHT = 1 }

    private bool _playerInRange;
    private SceneObject? _gmPlayer;
    private PlayerController? _player;
    private bool _failLastLevel;
    /// <summary>
    /// Cleared on entering the hoop's trigger and set as a shot starts; if it is still false on
    /// leaving, a star is removed.
    /// </summary>
    private bool _thrown;
    /// <summary>
    /// The area entered last. Leaving an area does not clear it, so a press between two areas
    /// follows the rules of the earlier one.
    /// </summary>
    private BasketArea? _currentArea;
    /// <summary>
    /// Holds the button's endless pulse, not its grow or shrink, so that the pulse can be stopped
    /// before another scale animation starts.
    /// </summary>
    private QuovAnimation? _routine;
    /// <summary>
    /// Whether the button is meant to be visible. It turns false as the shrink begins, while the
    /// button object is still active.
    /// </summary>
    private bool _buttonShown;

    public Side HoopSide { get; set; }
    public BasketArea[] Areas { get; set; } = [];
    /// <summary>The ring the ball flies to.</summary>
    public Transform? EndPos { get; set; }
    public SceneObject? Ball { get; set; }
    public ParticleSystem[] Particles { get; set; } = [];

    public bool PlayerInRange => _playerInRange;
    public bool Thrown => _thrown;
    public BasketArea? CurrentArea => _currentArea;
    public bool FailLastLevel => _failLastLevel;
    public bool ButtonShown => _buttonShown;

    protected override void OnStart()
    {
        Ball?.SetActive(false);
        foreach (var a in Areas) a.OnEnterArea.AddListener(OnEnterArea);
        if (AppDefault != null)
        {
            AppDefault.SceneObject.SetActive(false);
            AppDefault.OnClick.AddListener(OnPress);
        }
    }

    /// <summary>
    /// True anywhere inside the hoop's trigger, even before an area is entered; EnterSkill then
    /// finds no area, logs an error and stops.
    /// </summary>
    public override bool CheckConditionToStart() => _playerInRange;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag) || IsEndGame) return;
        _thrown = false;
        OnTriggerJoin.Invoke();
        _playerInRange = true;
        // The collider may sit on a child of the doll, so the object of its body is preferred;
        // PlayerController is later looked up on whichever is stored.
        _gmPlayer = other.AttachedBody?.SceneObject ?? other.SceneObject;
    }

    public void OnEnterArea(BasketArea area)
    {
        _currentArea = area;
        TutorialManager?.SetTutorialEnabled(true);
        // Without the hoop's own entry there is no player yet: the area is remembered and the
        // tutorial enabled, but no button appears and the controls stay free.
        if (_gmPlayer == null) return;
        _player ??= _gmPlayer.GetComponent<PlayerController>();
        // The final area gets no button here, so its shot needs another caller of OnPress or
        // EnterSkill.
        if (area.GetArea != BasketArea.Area.END_SHOOT) ShowActionButton();
        if (_player != null)
        {
            // Steering and jumping stay locked until the hoop's trigger is left; in this class
            // only OnTriggerExit unlocks them.
            _player.IsPreventingMovements = true;
            _player.IsPreventingJump = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag) || !_playerInRange) return;
        OnTriggerLeave.Invoke();
        HideActionButton();
        TutorialManager?.SetTutorialEnabled(false);
        _playerInRange = false;
        if (_player != null)
        {
            _player.IsPreventingMovements = false;
            _player.IsPreventingJump = false;
        }
        if (!_thrown) StarsCounter?.RemoveStar();
        BasketController?.SetSlamChestResult(false);
        BasketArea? inside = null;
        foreach (var a in Areas)
            if (a.IsInsideArea) { inside = a; break; }
        // The dunk counts as completed when no area holds the doll any more, or when the first one
        // found is the final area. If a MATE, NORMAL or TRIPLE area is found first, nothing is
        // reported here.
        if (inside == null || inside.GetArea == BasketArea.Area.END_SHOOT) BasketController?.SetEndDunkCompleted();
    }

    public override IEnumerator ShowActionRoutine()
    {
        // A pulse left from an earlier show would fight over the scale that is set below.
        _routine?.Stop();
        while (_gmPlayer != null && _gmPlayer.Transform.Position.Y >= 0.1f) yield return null;
        // Waiting for the doll to come down below 0.1 can take many frames, so the range is
        // checked again: the player may have left in the meantime.
        if (!_playerInRange || AppDefault == null) yield break;
        var b = AppDefault.Transform;
        b.LocalScale = new Vector3(0f, 0f, 1f);
        AppDefault.SceneObject.SetActive(true);
        _buttonShown = true;
        Animate(b, 0.2f, CurveType.IN_OUT_QUAD, xScale: 1f, yScale: 1f);
        _routine = Animate(b, 0.5f, CurveType.SOFT_LOOP, 0.2f, xScale: 1.1f, yScale: 1.1f, loop: true);
    }

    public override IEnumerator HideActionRoutine()
    {
        if (!_buttonShown || AppDefault == null) yield break;
        _routine?.Stop();
        _buttonShown = false;
        var b = AppDefault.Transform;
        var done = false;
        Animate(b, 0.2f, CurveType.IN_OUT_QUAD, xScale: 0f, yScale: 0f, onComplete: () => done = true);
        while (!done && AppDefault.SceneObject.ActiveSelf) yield return null;
        // If the button was shown again during the shrink, _buttonShown is true once more and the
        // object has to stay active.
        if (!_buttonShown) AppDefault.SceneObject.SetActive(false);
    }

    public override IEnumerator EnterSkill()
    {
        if (_currentArea == null)
        {
            Log.Error("Current Area is Null", this);
            yield break;
        }
        // A press made far from the final hoop is held rather than refused: at 12 units the
        // routine idles frame by frame, and at 5 units or less it goes on to the shot.
        if (_currentArea.GetArea == BasketArea.Area.END_SHOOT)
        {
            // One final shot however often the child swipes while the doll closes in.
            BlockedMultipleInteraction = true;
            while (_gmPlayer == null) yield return null;
            while (Vector3.Distance(_gmPlayer.Transform.Position, Transform.Position) > 5f) yield return null;
        }
        // Tested after the approach, so a FailOnLastJump call made while the doll was closing in
        // still cancels the shot. Nothing in this class clears the flag.
        if (_failLastLevel) yield break;
        // The start event and the shot run side by side. This routine then ends, and the shot
        // itself starts ExitSkill.
        StartSequence(base.EnterSkill());
        StartSequence(BasketBallAnimation());
    }

    public void FailOnLastJump() => _failLastLevel = true;

    /// <summary>Nothing in the run calls it.</summary>
    public void EndDunk() => BasketController?.SetEndDunkCompleted();

    public IEnumerator BasketBallAnimation()
    {
        if (_gmPlayer != null) _player ??= _gmPlayer.GetComponent<PlayerController>();
        var action = PlayerAnimations.ACTION.THROW_TURN_BALL;
        var area = _currentArea;
        // Checked before the button is hidden and the shot is marked as thrown.
        if (area == null || _player == null) yield break;
        HideActionButton();
        BlockedMultipleInteraction = true;
        // Marked before the first wait, so leaving the trigger while the ball is in the air costs
        // no star.
        _thrown = true;
        // The area decides the points: MATE, NORMAL and END_SHOOT keep these 2, and TRIPLE raises
        // them to 3.
        var points = 2f;
        var kind = area.GetArea;
        var left = HoopSide == Side.LEFT;
        if (kind == BasketArea.Area.MATE) action = left ? PlayerAnimations.ACTION.SLAM_LEFT : PlayerAnimations.ACTION.SLAM_RIGHT;
        else if (kind is BasketArea.Area.NORMAL or BasketArea.Area.TRIPLE)
        {
            action = left ? PlayerAnimations.ACTION.THROW_BALL_LEFT : PlayerAnimations.ACTION.THROW_BALL_RIGHT;
            if (kind == BasketArea.Area.TRIPLE) points = 3f;
        }
        // A hoop at a smaller Z than the doll forces the turning throw but leaves the points
        // alone: with the hoop at Z 10 and the doll at Z 12, a TRIPLE is still worth 3. A MATE
        // shot then no longer counts as a slam below, so its ball takes the higher, slower arc.
        if (kind != BasketArea.Area.END_SHOOT && Transform.Position.Z < _player.Transform.Position.Z) action = PlayerAnimations.ACTION.THROW_TURN_BALL;
        if (kind == BasketArea.Area.END_SHOOT)
        {
            action = PlayerAnimations.ACTION.END_SHOOT;
            if (Camera.Main is { } cam)
            {
                var c = cam.Transform.Position;
                cam.Transform.Move(new Vector3(c.X, c.Y, c.Z - 0.75f), 0.75f, CurveType.IN_OUT_SINE, localPos: false);
            }
        }
        var doll = _player.Transform;
        var anims = _player.PlayerAnimations;
        anims?.ChangeAnimation(action);
        // The final leap takes 1 s up and 1 s down, with the cheer at 1.5 s. Score comes at about
        // 1.1 s, 0.1 s plus the 1 s wait below, just after the top.
        if (kind == BasketArea.Area.END_SHOOT)
        {
            doll.MoveY(2.5f, 1f, CurveType.OUT_QUAD, onComplete: () => doll.MoveY(0f, 1f, CurveType.OUT_QUAD));
            StartSequence(HappyAfter(anims, 1.5f));
        }
        else
        {
            // Half a second up and 0.3 s down, chained by callbacks, so the doll runs again after
            // about 0.8 s whatever the ball is doing.
            doll.MoveY(1f, 0.5f, CurveType.OUT_QUAD, onComplete: () =>
            {
                anims?.ChangeAnimation(PlayerAnimations.ACTION.JUMP_DOWN);
                doll.MoveY(0f, 0.3f, CurveType.IN_QUAD, onComplete: () => anims?.ChangeAnimation(PlayerAnimations.ACTION.RUN));
            });
        }
        yield return Wait.Seconds(action == PlayerAnimations.ACTION.THROW_TURN_BALL ? 0.5f : 0.1f);
        var ball = Ball;
        if (ball != null)
        {
            // Read after the wait, so the ball starts where the hand is at release; without a hand
            // bone it starts 1 unit above the doll's position.
            ball.Transform.Position = _player.HandBone?.Position ?? doll.Position + new Vector3(0f, 1f, 0f);
            ball.SetActive(kind != BasketArea.Area.END_SHOOT);
        }
        AudioManager.Get?.BasketSounds.ShootVoices.GetRandomAudio().Play();
        if (kind == BasketArea.Area.END_SHOOT)
        {
            yield return Wait.Seconds(1f);
            Score(kind, points);
            yield return Wait.Seconds(0.8f);
        }
        else
        {
            var slam = action is PlayerAnimations.ACTION.SLAM_LEFT or PlayerAnimations.ACTION.SLAM_RIGHT;
            var ring = EndPos?.Position ?? Transform.Position + new Vector3(0f, 3f, 0f);
            if (ball != null)
            {
                // The length of one half of the arc. With the ring at Y 3, a throw rises to 5.5
                // and drops to 3.2 in about 0.7 s, while a slam rises to 4.25 and takes about 0.35
                // s.
                var flight = slam ? 0.175f : 0.35f;
                var bt = ball.Transform;
                bt.Scale(new Vector3(0.5f), 0.05f, CurveType.LINEAR);
                bt.MoveY(ring.Y + (slam ? 1.25f : 2.5f), flight, CurveType.OUT_QUAD, localPos: false,
                    onComplete: () => bt.MoveY(ring.Y + 0.2f, flight, CurveType.IN_QUAD, 0.01f, localPos: false));
                var arrived = false;
                // X and Z advance evenly over both halves while Y rises and falls, which draws the
                // arc. The wait also ends when the ball is deactivated, so the shot does not
                // depend on the callback alone.
                Animate(bt, flight * 2f, CurveType.LINEAR, x: ring.X, z: ring.Z, localPos: false, onComplete: () => arrived = true);
                while (!arrived && ball.ActiveSelf) yield return null;
            }
            Score(kind, points);
            yield return Wait.Seconds(0.8f);
        }
        // Lifts the block through ResetInteraction. A new branch that ends the shot has to get
        // here too, or presses stay refused until the object is disabled.
        StartSequence(ExitSkill());
    }

    /// <summary>
    /// Runs beside the shot, so the wait for the cheer does not hold up the scoring.
    /// </summary>
    private IEnumerator HappyAfter(PlayerAnimations? anims, float seconds)
    {
        yield return Wait.Seconds(seconds);
        anims?.ChangeAnimation(PlayerAnimations.ACTION.HAPPY);
        AudioManager.Get?.CommonSounds.ChorusKids.Play();
    }

    private void Score(BasketArea.Area kind, float points)
    {
        Platform.Vibrate(VibrationKind.Light);
        AudioManager.Get?.BasketSounds.BasketScoreBall.Play();
        OnEndSkill.Invoke(BasketSkillRequired, points);
        var ball = Ball;
        if (ball != null && kind != BasketArea.Area.END_SHOOT)
        {
            var trail = ball.GetComponent<TrailRenderer>();
            if (trail != null) trail.Emitting = false;
            // Drops the ball from the ring to world height 0 and hides it when the 1 s bounce is
            // over.
            ball.Transform.MoveY(0f, 1f, CurveType.OUT_BOUNCE, localPos: false, onComplete: () => ball.SetActive(false));
        }
        foreach (var p in Particles) p?.Play();
        if (kind == BasketArea.Area.END_SHOOT)
        {
            // The result is handed over before the completion, so the controller has it by the
            // time it is told that the dunk has ended.
            BasketController?.SetSlamChestResult(true);
            BasketController?.SetEndDunkCompleted();
        }
    }

    /// <summary>
    /// Hides the button at once instead of shrinking it, and clears the range flag so that presses
    /// are refused until the trigger is entered again.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        _playerInRange = false;
        _buttonShown = false;
        AppDefault?.SceneObject.SetActive(false);
    }
}

/// <summary>The match's points counter.</summary>
public class CounterChestBalls : Behaviour
{
    public const float PulseScale = 0.35754f;

    private int _counterValue;

    public TextRenderer? Counter { get; set; }
    public ParticleSystem[] Particles { get; set; } = [];
    public int Value => _counterValue;

    /// <summary>
    /// Adding 0 writes the starting total without pulse, sound or particles.
    /// </summary>
    protected override void OnStart() => AddValueCounter(0);

    public void AddValueCounter(int v)
    {
        // The total grows even when no text is attached. Any amount other than 0, negative ones
        // included, goes on to the sound and particles.
        _counterValue += v;
        if (Counter != null) Counter.Text = _counterValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (v == 0) return;
        if (Counter != null) Animate(Counter.Transform, 0.25f, CurveType.SOFT_LOOP, xScale: PulseScale, yScale: PulseScale);
        AudioManager.Get?.BasketSounds.AddPoints.Play();
        foreach (var p in Particles) p?.Play();
    }
}
