/*
 * Plays a doll's move states as skeleton animations looked up in the Animations table.
 * ChangeAnimation and SideMoveAnimation find an order and pass it to Play, which guards a hit or
 * fall, lets DoAnimation add the suffixes and set the track, then schedules the caller's callback
 * by time. The two celebration states leave that path and swap _skeleton for the front view. The
 * suffix and improvement flags are read from the owned skills at start, so ReadSkills must follow
 * a later change of skills for the names to match.
 */
using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.Basket;

/// <summary>
/// Turns the doll's move states into named animations of its skeleton: the name comes from the animation table, the
/// dribbling and improved-move suffixes are added by the skills owned, a hit or a fall is not cut short unless
/// forced, and the celebration swaps to the doll seen from the front.
/// </summary>
public class PlayerAnimations : Behaviour
{
    public enum ACTION
    {
        MOVE = 0, JUMP = 1, DUCK = 2, HIT = 3, FALL = 4, RUN = 5, OUT_BALL = 6, JUMP_DOWN = 7, THROW_BALL_LEFT = 8,
        THROW_TURN_BALL = 9, DUNK = 10, JUMP_SPECIAL = 11, SLAM_LEFT = 12, SLAM_RIGHT = 13, TRIPLET = 14,
        THROW_BALL_RIGHT = 15, IDLE = 16, END_SHOOT = 17, END_BAD = 18, END_GOOD = 19, END_PRE_SHOOT = 20,
        END_JUMP_WITHOUT_BALL = 21, HAPPY = 22, END_ENTRY_LEVEL = 23,
    }

    public enum MovementDirection { LEFT = 0, MID = 1, RIGHT = 2, MID_TO_LEFT = 3, MID_TO_RIGHT = 4, RIGHT_TO_MID = 5, LEFT_TO_MID = 6 }

    public const string FrontViewAnimation = "finish_basket";
    public const string BallSuffix = "_ball";
    public const string ImprovedSuffix = "_improved";

    private SkeletonAnimation? _skeleton;
    private AnimationsSettings[] _animations = [];
    /// <summary>
    /// The last order taken from the table; the celebrations set _state but leave this as it was.
    /// </summary>
    private AnimationOrder? _current;
    /// <summary>
    /// This is also the lock: while it is HIT or FALL, Play refuses table animations unless forced.
    /// </summary>
    private ACTION _state = ACTION.IDLE;
    private string _definitiveDir = "";
    private bool _improvedMove, _improvedSlide;
    private SequenceHandle? _routine;
    private string _lastPlayed = "";

    public SkeletonAnimation? Skeleton { get => _skeleton; set => _skeleton = value; }
    /// <summary>The doll seen from the front, shown for the celebrations.</summary>
    public SkeletonAnimation? FrontHoops { get; set; }
    public AnimationsSettings[] Animations { get => _animations; set => _animations = value ?? []; }
    /// <summary>A loop that plays while sliding.</summary>
    public AudioSource? Source { get; set; }
    public string DirAnimFolderBall { get; set; } = BallSuffix;
    public string DefinitiveDir { get => _definitiveDir; set => _definitiveDir = value ?? ""; }

    public ACTION State => _state;
    public AnimationOrder? Current => _current;
    /// <summary>The full name of the animation last put on a track.</summary>
    public string LastPlayed => _lastPlayed;
    public bool ImprovedMove => _improvedMove;
    public bool ImprovedSlide => _improvedSlide;

    /// <summary>
    /// Blend seconds between pairs of animations, keyed by full names with their suffixes. Zero
    /// switches without a blend, while throw_left_ball to jump_down1_ball blends over 0.05 s.
    /// </summary>
    private static readonly (string From, string To, float Mix)[] MixTimes =
    [
        ("throw_left_ball", "run1_ball", 0f), ("throw_left2_ball", "run1_ball", 0f), ("throw_left2_ball", "jump_down1_ball", 0f),
        ("run1_ball", "throw_left_ball", 0f), ("run1_ball", "move_left_ball_improved", 0f), ("run1_ball", "move_right_ball_improved", 0f),
        ("move_right_ball_improved", "run1_ball", 0f), ("move_left_ball_improved", "run1_ball", 0f), ("run1_ball", "move_left_ball", 0f),
        ("run1_ball", "move_right_ball", 0f), ("run1", "move_left", 0f), ("run1", "move_right", 0f), ("move_right", "run1", 0f),
        ("move_left", "run1", 0f), ("jump_up_ball", "jump_pose1_ball", 0f), ("jump_pose1_ball", "jump_down1_ball", 0f),
        ("jump_pose1_ball", "run1_ball", 0f), ("throw_left_ball", "jump_down1_ball", 0.05f), ("move_right_ball", "run1_ball", 0.1f),
        ("move_left_ball", "run1_ball", 0.1f),
    ];

    protected override void OnCreate()
    {
        var state = _skeleton?.AnimationState;
        var data = state?.Data;
        if (data == null) return;
        // A rig may lack some of these names, so a pair is set only when both animations exist in
        // it.
        foreach (var (from, to, mix) in MixTimes)
            if (data.SkeletonData.FindAnimation(from) != null && data.SkeletonData.FindAnimation(to) != null) data.SetMix(from, to, mix);
    }

    protected override void OnStart()
    {
        // Written only when the skill is owned; otherwise DefinitiveDir keeps whatever it held.
        if (BasketSkills.Has(BasketSkill.Basket.BOUNCE_BALL)) _definitiveDir = DirAnimFolderBall;
        _improvedMove = BasketSkills.Has(BasketSkill.Basket.SIDE_MOVE_IMPROVED);
        _improvedSlide = BasketSkills.Has(BasketSkill.Basket.SLIDE_IMPROVED);
    }

    /// <summary>Sets the improved lane changes and slides directly (as owning their skills does).</summary>
    public void SetImprovements(bool move, bool slide)
    {
        // OnStart and ReadSkills overwrite both flags from the skills, so call this after them for
        // the values to last.
        _improvedMove = move;
        _improvedSlide = slide;
    }

    /// <summary>Re-reads the owned skills (the level can change before the doll starts).</summary>
    public void ReadSkills() => OnStart();

    public void ChangeAnimation(ACTION action, Action? onAnimationEnds = null, float time = 1f, bool force = false, int layer = 0)
    {
        // Celebrations skip the table and the hit-or-fall guard, so they play from any state;
        // onAnimationEnds, time and force are not used for them.
        if (action is ACTION.HAPPY or ACTION.END_ENTRY_LEVEL)
        {
            // The reference check lets a second celebration keep the doll already swapped in.
            // Later calls go on playing on the front doll until Skeleton is set again.
            if (FrontHoops != null && !ReferenceEquals(FrontHoops, _skeleton))
            {
                _skeleton?.SceneObject.SetActive(false);
                _skeleton = FrontHoops;
                _skeleton.SceneObject.SetActive(true);
            }
            DoAnimation(FrontViewAnimation, true, layer);
            _state = action;
            return;
        }
        Play(action, FindOrder(action, null), onAnimationEnds, time, force, layer);
    }

    public void SideMoveAnimation(ACTION mode, MovementDirection dir, Action? onAnimationEnds, float time, bool force, int layer) =>
        Play(mode, FindOrder(mode, dir), onAnimationEnds, time, force, layer);

    private void Play(ACTION action, AnimationOrder? order, Action? onAnimationEnds, float time, bool force, int layer)
    {
        if (order != null)
        {
            // A refusal leaves at once: the state and visibility stay, and no callback is
            // scheduled.
            if (!force && _state is ACTION.HIT or ACTION.FALL) return;
            DoAnimation(order.NameAnim, order.Loop, layer);
            _current = order;
            _state = action;
        }
        else
        {
            // A missing order is only logged and the state stays, yet the steps below still run,
            // so a caller waiting for onAnimationEnds is still called back.
            Log.Error($"<color=orange>PlayerAnimations</color>: the animation table has no order for {action}", this);
        }
        // A hit leaves the doll's visibility as it is; other actions make sure it is shown.
        if (action != ACTION.HIT) _skeleton?.SceneObject.SetActive(true);
        if (onAnimationEnds != null)
        {
            // One callback can be pending at a time, and a new one replaces it. A call without a
            // callback leaves the pending one running. The delay is the time argument, not the
            // length of the animation.
            _routine?.Stop();
            _routine = StartSequence(OnAnimationsEndRoutine(time, onAnimationEnds));
        }
        if (Source != null)
        {
            if (action == ACTION.DUCK) Source.Play();
            else Source.Stop();
        }
    }

    private AnimationOrder? FindOrder(ACTION action, MovementDirection? dir)
    {
        // The first entry for the state decides; later entries with the same state are not
        // reached.
        foreach (var entry in _animations)
        {
            if (entry.State != action) continue;
            if (entry.AnimationOrder.Length == 0) return null;
            // With no direction asked, the first order is taken whatever its Dir, so the order
            // within the table matters.
            if (dir == null) return entry.AnimationOrder[0];
            foreach (var o in entry.AnimationOrder)
                if (o.Dir == dir) return o;
            return null;
        }
        return null;
    }

    /// <summary>The full name a table name plays with the current suffixes.</summary>
    public string FullName(string name)
    {
        if (name.Contains("happy") || name.Contains(FrontViewAnimation)) return name;
        // With the suffix "_ball" and improved moves, "move_left" becomes "move_left_ball" and
        // then "move_left_ball_improved". A name such as "throw_left_ball" already holds the
        // suffix and does not get it twice.
        var full = name.Contains("hit") || name.Contains(BallSuffix) ? name : name + _definitiveDir;
        if (full.Contains("slide") && _improvedSlide) full += ImprovedSuffix;
        else if (full.Contains("move") && _improvedMove) full += ImprovedSuffix;
        return full;
    }

    public void DoAnimation(string name, bool loop, int layer)
    {
        var full = FullName(name);
        // Stored before the checks below, so LastPlayed holds the name asked for even when there
        // is no skeleton or the rig lacks it.
        _lastPlayed = full;
        var state = _skeleton?.AnimationState;
        if (state == null) return;
        if (_skeleton!.SkeletonData?.FindAnimation(full) == null)
        {
            Log.Error($"<color=orange>PlayerAnimations</color>: the rig has no animation \"{full}\"", this);
            return;
        }
        state.SetAnimation(layer, full, loop);
    }

    public IEnumerator OnAnimationsEndRoutine(float time, Action? act)
    {
        yield return Wait.Seconds(time);
        act?.Invoke();
    }

    /// <summary>Sparkles over the head (track 1); nothing in the run asks for them.</summary>
    public void VFXStars(bool enable)
    {
        var state = _skeleton?.AnimationState;
        if (state == null) return;
        // These names get no suffix and no check against the rig. Switching on replaces what plays
        // on track 1, while the off animation is queued behind it.
        if (enable) state.SetAnimation(1, "vfx_stars", false);
        else state.AddAnimation(1, "vfx_starsoff", false, 0f);
    }

    public void ResetVars()
    {
        // Drops the pending callback so it cannot run later. The state is left alone, so a HIT or
        // FALL still needs force afterwards.
        _routine?.Stop();
        _routine = null;
    }
}

/// <summary>One animation of a move state: its lane-change direction, base name and looping.</summary>
public sealed class AnimationOrder
{
    public PlayerAnimations.MovementDirection Dir { get; init; } = PlayerAnimations.MovementDirection.MID;
    public string NameAnim { get; init; } = "";
    public bool Loop { get; init; }
    /// <summary>Kept with the table; not read.</summary>
    public int Priority { get; init; }
}

/// <summary>The animations of one move state.</summary>
public sealed class AnimationsSettings
{
    public PlayerAnimations.ACTION State { get; init; }
    public AnimationOrder[] AnimationOrder { get; init; } = [];
}
