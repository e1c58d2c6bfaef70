using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game;

/// <summary>
/// A side figure of a minigame: it waits just off a screen edge, slides in to play a good, win or lose reaction,
/// stays shown for <see cref="_expostitionTime"/> seconds and slides out again. Its places are offsets from a
/// screen anchor of the main camera. With <see cref="_ignoreAnchorsPosition"/> it only animates in place.
/// </summary>
public class InGameCharacter : CharacterReaction, IReactingFigure
{
    public enum AnchorX { Left = 0, Center = 1, Right = 2 }

    public enum AnchorY { Top = 0, Center = 1, Bottom = 2 }

    public bool _ignoreAnchorsPosition { get; set; }
    public AnchorX _anchorX { get; set; } = AnchorX.Left;
    public AnchorY _anchorY { get; set; } = AnchorY.Bottom;
    private Vector3 _hidePositionOriginal = new(-10f, -13f, 0f);
    private Vector3 _showPositionOriginal = new(-4.4f, -1.3f, 0f);
    public List<string> _goodActionAnimations { get; set; } = [];
    public List<string> _winAnimations { get; set; } = [];
    public List<string> _loseAnimations { get; set; } = [];
    private float _expostitionTime = 1f;
    private float _animationSpeed = 0.2f;
    private bool _animating;
    public Vector3 _hidePosition { get; private set; }
    public Vector3 _showPosition { get; private set; }
    /// <summary>Marks the off-screen figure of a scene; nothing reads it.</summary>
    public bool _isOffscreenCharacter { get; set; }

    public InGameCharacter()
    {
        _idleAnimationsMinMaxTime = new Vector2(6f, 10f);
    }

    /// <summary>Whether a reaction is running.</summary>
    public bool IsAnimating => _animating;

    protected override void OnCreate()
    {
        base.OnCreate();
        Reset();
        ResizeCollider();
    }

    /// <summary>Recomputes the places from the anchors and hides the skeleton's holder (unless anchors are ignored).</summary>
    public void Reset()
    {
        if (_ignoreAnchorsPosition) return;
        RedefinePositionsByAnchors();
        var holder = SkeletonHolder;
        if (holder != null) holder.LocalPosition = _hidePosition;
    }

    /// <summary>The hidden and shown places: the offsets from the main camera's screen anchor.</summary>
    public void RedefinePositionsByAnchors()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            _hidePosition = _hidePositionOriginal - new Vector3(0f, 5f, 0f);
            _showPosition = _showPositionOriginal;
            return;
        }
        float s = camera.OrthographicSize, r = camera.Aspect;
        var anchor = new Vector3(
            _anchorX switch { AnchorX.Left => -s * r, AnchorX.Right => s * r, _ => 0f },
            _anchorY switch { AnchorY.Top => s, AnchorY.Bottom => -s, _ => 0f },
            0f);
        _hidePosition = anchor + _hidePositionOriginal;
        _showPosition = anchor + _showPositionOriginal;
    }

    /// <summary>Replaces the given offsets, recomputes the places and puts the figure at the hidden place.</summary>
    public void ChangeHideAndShowPos(Vector3? hide = null, Vector3? show = null)
    {
        if (hide.HasValue) _hidePositionOriginal = hide.Value;
        if (show.HasValue) _showPositionOriginal = show.Value;
        RedefinePositionsByAnchors();
        Transform.LocalPosition = _hidePosition;
    }

    public void StartGoodActionAnimation(bool force = false) => TryReact(_goodActionAnimations, force, false);

    public void StartWinAnimation(bool force = false, bool loop = false) => TryReact(_winAnimations, force, loop);

    public void StartLoseAnimation(bool force = false, bool loop = false) => TryReact(_loseAnimations, force, loop);

    /// <summary>A win reaction kept on screen for <paramref name="forcedTimeExposition"/> seconds, whatever runs now.</summary>
    public void StartWinAnimation(float forcedTimeExposition)
    {
        if (!HasNames(_winAnimations, "win")) return;
        _animating = true;
        StartSequence(Reaction(_winAnimations.GetRandom(), false, forcedTimeExposition));
    }

    /// <summary>Runs a reaction with the named animation (once) when the figure is active.</summary>
    public void PlayAnimation(string _animation)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartSequence(Reaction(_animation, false, _expostitionTime));
    }

    private void TryReact(List<string> names, bool force, bool loop)
    {
        if (!SceneObject.ActiveInHierarchy || (!force && _animating)) return;
        if (!HasNames(names, "reaction")) return;
        _animating = true;
        StartSequence(Reaction(names.GetRandom(), loop, _expostitionTime));
    }

    private bool HasNames(List<string> names, string kind)
    {
        if (names.Count > 0) return true;
        Log.Warning($"InGameCharacter on \"{Name}\": no {kind} animations", this);
        return false;
    }

    /// <summary>The object the slides move: the skeleton's parent.</summary>
    private Transform? SkeletonHolder => GetSkeleton?.Transform.Parent;

    private IEnumerator Reaction(string animation, bool loop, float exposition)
    {
        if (!_ignoreAnchorsPosition)
        {
            Slide(_showPosition, CurveType.OUT_CUBIC);
            yield return Wait.Seconds(_animationSpeed);
        }
        PlayThenIdle(animation, loop);
        yield return Wait.Seconds(exposition);
        if (!_ignoreAnchorsPosition)
        {
            Slide(_hidePosition, CurveType.IN_CUBIC);
            yield return Wait.Seconds(_animationSpeed);
        }
        _animating = false;
        yield return null;
    }

    private void Slide(Vector3 target, CurveType curve)
    {
        var holder = SkeletonHolder;
        if (holder == null) return;
        Animate(holder, _animationSpeed, curve, x: target.X, y: target.Y, z: target.Z, localPos: true);
    }
}
