using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A doll on a skeleton among its children that idles by itself: it loops its idle animation, now and then plays a
/// random idle variation, answers a tap on its own box collider with a random touch animation and can play a
/// join-the-game animation. Every animation plays on track 0. Add the box collider before this component so the
/// creation hook finds it (a later one is found on first use).
/// </summary>
public class CharacterReaction : Behaviour
{
    private CharacterInfoBase? _characterData;
    public List<string> _idleAnimations { get; set; } = [];
    public List<string> _touchAnimations { get; set; } = [];
    public List<string> _joinGameAnimations { get; set; } = [];
    public string _idleAnimation { get; set; } = "idle";
    /// <summary>Seconds between idle variations: x the minimum, y the maximum (both included).</summary>
    public Vector2 _idleAnimationsMinMaxTime { get; set; } = new(6f, 10f);
    public bool _idleAnimationsActiveOnStart { get; set; }
    public bool _touchEnabled { get; set; }
    public BoxCollider2D? _col { get; private set; }
    private Renderer? _meshRenderer;
    public SequenceHandle? _idleAnimationsSequence { get; private set; }
    private SkeletonAnimation? _skeleton;

    public CharacterInfoBase? CharacterData { get => _characterData; set => _characterData = value; }

    /// <summary>The skeleton among the children, looked up on first use.</summary>
    public SkeletonAnimation? GetSkeleton => _skeleton ??= SceneObject.GetComponentInChildren<SkeletonAnimation>(true);

    /// <summary>The skeleton's renderer, looked up on first use.</summary>
    public Renderer? MeshRenderer => _meshRenderer ??= GetSkeleton;

    /// <summary>The name of the animation now current on track 0; null when there is none.</summary>
    public string? CurrentAnimationName => GetSkeleton?.AnimationState?.GetCurrent(0)?.Animation.Name;

    protected override void OnCreate()
    {
        base.OnCreate();
        _col = SceneObject.GetComponent<BoxCollider2D>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (_idleAnimationsActiveOnStart)
        {
            SetIdleLooping();
            StartIdleAnimations();
        }
        if (SceneObject.ActiveInHierarchy) ResizeCollider();
    }

    /// <summary>Starts the idle-variation sequence unless one is recorded.</summary>
    public void StartIdleAnimations()
    {
        if (_idleAnimationsSequence != null) return;
        _idleAnimationsSequence = StartSequence(IdleVariations());
    }

    /// <summary>Stops the recorded idle-variation sequence and forgets it.</summary>
    public void StopIdleAnimations()
    {
        _idleAnimationsSequence?.Stop();
        _idleAnimationsSequence = null;
    }

    /// <summary>
    /// Stops the idle variations but keeps their record, so <see cref="StartIdleAnimations"/> starts nothing until
    /// <see cref="AwakeSleepingCharacter"/>; loops the idle animation.
    /// </summary>
    public void SetToIdle()
    {
        _idleAnimationsSequence?.Stop();
        SetIdleLooping();
    }

    public virtual void AwakeSleepingCharacter()
    {
        StopIdleAnimations();
        SetIdleLooping();
        StartIdleAnimations();
    }

    public void SetTouchEnabled(bool value)
    {
        _touchEnabled = value;
        var col = Collider;
        if (col != null) col.Enabled = value;
    }

    protected override void OnTap()
    {
        base.OnTap();
        if (!_touchEnabled || _touchAnimations.Count == 0) return;
        if (CurrentAnimationName != _idleAnimation) return;
        PlayOnceThenIdle(_touchAnimations.GetRandom());
    }

    /// <summary>Plays a random join-the-game animation once, then the idle animation (whatever plays now).</summary>
    public void JoinGameAnimation()
    {
        if (_joinGameAnimations.Count == 0)
        {
            Log.Warning($"CharacterReaction on \"{Name}\": no join-the-game animations", this);
            return;
        }
        PlayOnceThenIdle(_joinGameAnimations.GetRandom());
    }

    /// <summary>
    /// Switches the collider off with touch disabled; otherwise sizes it to the skeleton's drawn bounds, standing
    /// on the figure's origin.
    /// </summary>
    public void ResizeCollider()
    {
        var col = Collider;
        if (col == null) return;
        if (!_touchEnabled)
        {
            col.Enabled = false;
            return;
        }
        var renderer = MeshRenderer;
        if (renderer == null) return;
        var extents = renderer.Bounds.Extents;
        col.Size = new Vector2(2f * extents.X, 2f * extents.Y);
        col.Offset = new Vector2(0f, extents.Y);
    }

    private BoxCollider2D? Collider => _col ??= SceneObject.GetComponent<BoxCollider2D>();

    /// <summary>Sets the idle animation looping on track 0.</summary>
    protected void SetIdleLooping() => GetSkeleton?.AnimationState?.SetAnimation(0, _idleAnimation, true);

    /// <summary>Sets <paramref name="animation"/> on track 0, once or looping; a single pass is followed by the idle loop.</summary>
    protected void PlayThenIdle(string animation, bool loop)
    {
        var state = GetSkeleton?.AnimationState;
        if (state == null)
        {
            Log.Warning($"CharacterReaction on \"{Name}\": no skeleton to play \"{animation}\"", this);
            return;
        }
        state.SetAnimation(0, animation, loop);
        if (!loop) state.AddAnimation(0, _idleAnimation, true, 0f);
    }

    protected void PlayOnceThenIdle(string animation) => PlayThenIdle(animation, false);

    private IEnumerator IdleVariations()
    {
        var pause = Wait.Seconds(0f);
        while (_idleAnimations.Count >= 2)
        {
            float min = MathF.Min(_idleAnimationsMinMaxTime.X, _idleAnimationsMinMaxTime.Y);
            float max = MathF.Max(_idleAnimationsMinMaxTime.X, _idleAnimationsMinMaxTime.Y);
            yield return pause.For(Rng.Range(min, max));
            if (_idleAnimations.Count >= 2 && CurrentAnimationName == _idleAnimation)
                PlayOnceThenIdle(_idleAnimations.GetRandom());
        }
    }
}
