using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// Flies copies of its object along a parabola to a target: <see cref="Type.SIN"/> swells and shrinks to nothing on
/// the way (a craft pattern going to the table), <see cref="Type.LINEAR_DOWN"/> keeps its scale (an article going to
/// a bubble). The copy is drawn one order above the original and ends at the target's depth.
/// </summary>
public sealed class ParabolicFeedback : Behaviour
{
    public float _duration { get; set; } = 2f;
    public float _height { get; set; } = 2f;
    public float _maxScale { get; set; } = 1f;
    public Vector2 _offsetPosition { get; set; }

    /// <summary>The copy last sent, while it flies (for tests and the bench).</summary>
    public SceneObject? LastCopy { get; private set; }

    public enum Type
    {
        SIN = 0,
        LINEAR_DOWN = 1,
    }

    /// <summary>Sends a copy to <paramref name="target"/>; an object not in the scene has nothing to copy and calls back at once.</summary>
    public void ActivateFX(Transform? target, bool destroySelf, Type type, Action? callback)
    {
        if (!SceneObject.ActiveInHierarchy || target == null)
        {
            // The hand-over is already counted: its callback must still run, or the customer would never leave.
            callback?.Invoke();
            return;
        }
        var copy = Copy();
        LastCopy = copy.SceneObject;
        var routine = type == Type.SIN
            ? MoveWithParabola(copy.Transform, target, _maxScale, destroySelf, callback)
            : MoveWithParabolaDecrementScale(copy.Transform, target, destroySelf, callback);
        copy.StartSequence(routine);
    }

    /// <summary>A picture-only copy of the object and its sprites at the object's place, without rotation or animator.</summary>
    private FlyingCopy Copy()
    {
        var copy = new SceneObject(SceneObject.Name + " (Copy)") { Layer = SceneObject.Layer };
        copy.Transform.Position = Transform.Position;
        copy.Transform.LocalScale = Transform.LossyScale;
        var first = true;
        foreach (var source in SceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!source.SceneObject.ActiveInHierarchy || source.Sprite == null || source.Color.A <= 0f) continue;
            var part = new SceneObject(source.SceneObject.Name, copy.Transform) { Layer = SceneObject.Layer };
            part.Transform.Position = source.Transform.Position;
            part.Transform.LocalScale = Divide(source.Transform.LossyScale, Transform.LossyScale);
            var r = part.AddComponent<SpriteRenderer>();
            r.Sprite = source.Sprite;
            r.Color = source.Color;
            r.SortingLayer = source.SortingLayer;
            r.SortingOrder = source.SortingOrder + (first ? 1 : 0);
            first = false;
        }
        return copy.AddComponent<FlyingCopy>();
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y, b.Z == 0f ? 1f : a.Z / b.Z);

    /// <summary>Flies the copy, swelling from nothing to <paramref name="scaleFactor"/> times its scale and back.</summary>
    public IEnumerator MoveWithParabola(Transform copy, Transform target, float scaleFactor, bool destroySelf, Action? callback) =>
        Fly(copy, target, copy.LocalScale * scaleFactor, true, destroySelf, callback);

    /// <summary>Flies the copy at its own scale.</summary>
    public IEnumerator MoveWithParabolaDecrementScale(Transform copy, Transform target, bool destroySelf, Action? callback) =>
        Fly(copy, target, copy.LocalScale, false, destroySelf, callback);

    private IEnumerator Fly(Transform copy, Transform target, Vector3 startScale, bool swell, bool destroySelf, Action? callback)
    {
        var start = copy.Position;
        // x and y end at the target plus the offset; the depth ends at the target's.
        var end = EndPoint(target);
        var elapsed = 0f;
        if (swell) copy.LocalScale = Vector3.Zero;
        while (elapsed < _duration)
        {
            elapsed += Time.DeltaTime;
            var u = elapsed / _duration;
            var s = MathF.Sin(MathF.PI * u);
            var t = Math.Clamp(u, 0f, 1f);
            if (target != null) end = EndPoint(target);
            var p = start + (end - start) * t;
            copy.Position = new Vector3(p.X, p.Y + s * _height, p.Z);
            if (swell) copy.LocalScale = startScale * MathF.Max(0f, s);
            yield return null;
        }
        copy.Position = end;
        if (swell) copy.LocalScale = Vector3.Zero;
        if (destroySelf) SceneObject.Destroy(copy.SceneObject);
        if (LastCopy == copy.SceneObject) LastCopy = null;
        callback?.Invoke();
    }

    private Vector3 EndPoint(Transform target)
    {
        var p = target.Position;
        return new Vector3(p.X + _offsetPosition.X, p.Y + _offsetPosition.Y, p.Z);
    }
}

/// <summary>The host of a flying copy's flight, so the flight goes on whatever happens to the original.</summary>
public sealed class FlyingCopy : Behaviour
{
}
