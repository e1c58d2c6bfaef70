using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game;

/// <summary>
/// Shorthands for the common animations of transforms and sprite renderers, plain position setters, and the list
/// helpers behind every random choice of the game (drawing from the world's <see cref="Rng"/>).
/// </summary>
public static class CodeAnimatorExtensions
{
    private const float BeatFactor = 1.1f;

    // ----- moves and scales -----

    public static QuovAnimation? Move(this Transform trans, Vector3 target, float time,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, int iterations = 1, bool loop = false,
        bool localPos = true, Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null) =>
        Animate(trans, time, curve, delay, x: target.X, y: target.Y, z: target.Z, iterations: iterations, loop: loop,
            localPos: localPos, onComplete: onComplete, onAfterIteration: onAfterIteration,
            onBeforeIteration: onBeforeIteration, loopType: LoopType.Yoyo);

    public static QuovAnimation? MoveX(this Transform trans, float targetX, float time,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, int iterations = 1, bool loop = false,
        bool localPos = true, Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null) =>
        Animate(trans, time, curve, delay, x: targetX, iterations: iterations, loop: loop, localPos: localPos,
            onComplete: onComplete, onAfterIteration: onAfterIteration, onBeforeIteration: onBeforeIteration,
            loopType: LoopType.Yoyo);

    public static QuovAnimation? MoveY(this Transform trans, float targetY, float time,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, int iterations = 1, bool loop = false,
        bool localPos = true, Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null) =>
        Animate(trans, time, curve, delay, y: targetY, iterations: iterations, loop: loop, localPos: localPos,
            onComplete: onComplete, onAfterIteration: onAfterIteration, onBeforeIteration: onBeforeIteration,
            loopType: LoopType.Yoyo);

    /// <summary>Scales x, y and z toward the target (<paramref name="localPos"/> has no effect).</summary>
    public static QuovAnimation? Scale(this Transform trans, Vector3 target, float time,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, int iterations = 1, bool loop = false,
        bool localPos = true, Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null) =>
        Animate(trans, time, curve, delay, xScale: target.X, yScale: target.Y, zScale: target.Z, iterations: iterations,
            loop: loop, onComplete: onComplete, onAfterIteration: onAfterIteration, onBeforeIteration: onBeforeIteration,
            loopType: LoopType.Yoyo);

    /// <summary>One beat: x and y scale to 1.1 × the scale at the call and back.</summary>
    public static QuovAnimation? Pulse(this Transform trans, float time = 0.2f, CurveType curve = CurveType.IN_OUT_SINE,
        Action? onComplete = null, float delay = 0f) => Beat(trans, time, curve, delay, false, onComplete);

    /// <summary>The beat of <see cref="Pulse"/>, repeated without end.</summary>
    public static QuovAnimation? ScaleBeating(this Transform trans, float time = 0.2f,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f) => Beat(trans, time, curve, delay, true, null);

    private static QuovAnimation? Beat(Transform trans, float time, CurveType curve, float delay, bool loop,
        Action? onComplete)
    {
        var s = trans.LocalScale;
        return Animate(trans, time, curve, delay, xScale: s.X * BeatFactor, yScale: s.Y * BeatFactor, iterations: 2,
            loop: loop, onComplete: onComplete, loopType: LoopType.Yoyo);
    }

    /// <summary>Shows an object from zero scale up to the target (absent: its scale at the call).</summary>
    public static QuovAnimation? ScaleIn(this Transform trans, Vector3? targetScale = null, float time = 0.4f,
        CurveType curve = CurveType.OUT_BACK, float delay = 0f, Action? onComplete = null)
    {
        var target = targetScale ?? trans.LocalScale;
        trans.LocalScale = Vector3.Zero;
        return Animate(trans, time, curve, delay, xScale: target.X, yScale: target.Y, zScale: target.Z,
            onComplete: onComplete, loopType: LoopType.Yoyo);
    }

    public static QuovAnimation? ScaleOut(this Transform trans, float time = 0.25f, CurveType curve = CurveType.OUT_BACK,
        Action? onComplete = null) =>
        Animate(trans, time, curve, 0f, xScale: 0f, yScale: 0f, zScale: 0f, onComplete: onComplete,
            loopType: LoopType.Yoyo);

    // ----- colours -----

    public static QuovAnimation? ColorBlend(this SpriteRenderer sprite, Color color, float time = 0.25f,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, Action? OnComplete = null) =>
        BlendColor(sprite, time, curve, delay, color.R, color.G, color.B, color.A, 1, false, OnComplete);

    /// <summary>Blends alpha to <paramref name="finalAlpha"/>; red, green and blue stay as they are at the call.</summary>
    public static QuovAnimation? FadeIn(this SpriteRenderer sprite, float time = 0.25f, float finalAlpha = 1f,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, Action? OnComplete = null) =>
        Fade(sprite, time, finalAlpha, curve, delay, OnComplete);

    public static QuovAnimation? FadeOut(this SpriteRenderer sprite, float time = 0.25f, float finalAlpha = 0f,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, Action? OnComplete = null) =>
        Fade(sprite, time, finalAlpha, curve, delay, OnComplete);

    private static QuovAnimation? Fade(SpriteRenderer sprite, float time, float finalAlpha, CurveType curve, float delay,
        Action? onComplete)
    {
        var c = sprite.Color;
        return BlendColor(sprite, time, curve, delay, c.R, c.G, c.B, finalAlpha, 1, false, onComplete);
    }

    // ----- rotations and jumps -----

    public static QuovAnimation? AnimatedRotation(this Transform trans, Vector3 targetEuler, float time = 1f,
        CurveType curve = CurveType.LINEAR, float delay = 0f, bool loop = false, LoopType loopType = LoopType.Yoyo,
        Action? onComplete = null) =>
        AnimateRotation(trans, time, targetEuler, curve, delay, iterations: 1, loop: loop, onComplete: onComplete,
            loopType: loopType);

    public static QuovAnimation? LoopRotationX(this Transform trans, float time = 1f, CurveType curve = CurveType.LINEAR,
        float delay = 0f, Action? onComplete = null) => QuarterTurns(trans, Vector3.UnitX, time, curve, delay, onComplete);

    public static QuovAnimation? LoopRotationY(this Transform trans, float time = 1f, CurveType curve = CurveType.LINEAR,
        float delay = 0f, Action? onComplete = null) => QuarterTurns(trans, Vector3.UnitY, time, curve, delay, onComplete);

    public static QuovAnimation? LoopRotationZ(this Transform trans, float time = 1f, CurveType curve = CurveType.LINEAR,
        float delay = 0f, Action? onComplete = null) => QuarterTurns(trans, Vector3.UnitZ, time, curve, delay, onComplete);

    /// <summary>A quarter turn about one axis after another, without end.</summary>
    private static QuovAnimation? QuarterTurns(Transform trans, Vector3 axis, float time, CurveType curve, float delay,
        Action? onComplete) =>
        AnimateRotation(trans, time, axis * 90f, curve, delay, loop: true, onComplete: onComplete,
            loopType: LoopType.Incremental);

    public static QuovAnimation? Jump(this Transform trans, float time, float xTarget, float yTarget, float zTarget,
        float jumpPower, CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f, int iterations = 1,
        bool loop = false, LoopType loopType = LoopType.Yoyo, Action? onComplete = null) =>
        AnimateJump(trans, time, xTarget, yTarget, zTarget, jumpPower, curve, delay, iterations: iterations, loop: loop,
            onComplete: onComplete, loopType: loopType);

    /// <summary>Jumps toward an x target again and again, each jump from where the last one landed.</summary>
    public static QuovAnimation? JumpX(this Transform trans, float time, float xTarget, float jumpPower,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f)
    {
        var p = trans.Position;
        return AnimateJump(trans, time, xTarget, p.Y, p.Z, jumpPower, curve, delay, loop: true,
            loopType: LoopType.Incremental);
    }

    /// <summary>Jumps toward a z target again and again, each jump from where the last one landed.</summary>
    public static QuovAnimation? JumpZ(this Transform trans, float time, float zTarget, float jumpPower,
        CurveType curve = CurveType.IN_OUT_SINE, float delay = 0f)
    {
        var p = trans.Position;
        return AnimateJump(trans, time, p.X, p.Y, zTarget, jumpPower, curve, delay, loop: true,
            loopType: LoopType.Incremental);
    }

    // ----- position setters -----

    public static void SetX(this Transform trans, float x) { var p = trans.Position; p.X = x; trans.Position = p; }
    public static void SetY(this Transform trans, float y) { var p = trans.Position; p.Y = y; trans.Position = p; }
    public static void SetZ(this Transform trans, float z) { var p = trans.Position; p.Z = z; trans.Position = p; }
    public static void SetLocalX(this Transform trans, float x) { var p = trans.LocalPosition; p.X = x; trans.LocalPosition = p; }
    public static void SetLocalY(this Transform trans, float y) { var p = trans.LocalPosition; p.Y = y; trans.LocalPosition = p; }
    public static void SetLocalZ(this Transform trans, float z) { var p = trans.LocalPosition; p.Z = z; trans.LocalPosition = p; }

    // ----- list helpers -----

    /// <summary>An element at a uniformly drawn index; the list must not be empty.</summary>
    public static T GetRandom<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("GetRandom needs a list with at least one element", nameof(list));
        return list[Rng.Range(0, list.Count)];
    }

    /// <summary>One of the elements that match, drawn uniformly; the type's default when none matches.</summary>
    public static T? GetRandom<T>(this IList<T> list, Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(match);
        var matching = new List<T>();
        foreach (var item in list)
            if (match(item)) matching.Add(item);
        return matching.Count == 0 ? default : matching[Rng.Range(0, matching.Count)];
    }

    /// <summary>
    /// Shuffles in place, swapping each element from the last down to index 2 with one drawn from 0..i. Lists of
    /// two or fewer elements stay as they are, and the element at index 1 never trades with index 0 by itself.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = list.Count - 1; i > 1; i--)
        {
            var j = Rng.Range(0, i + 1);
            (list[j], list[i]) = (list[i], list[j]);
        }
    }
}
