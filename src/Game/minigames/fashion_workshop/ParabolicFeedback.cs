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
        copy.Fly(this, target, type == Type.SIN ? _maxScale : 1f, type == Type.SIN, destroySelf, callback);
    }

    /// <summary>
    /// A picture-only copy of the object and its sprites at the object's place, without rotation or animator: one
    /// that landed before, dressed anew, or a new one.
    /// </summary>
    private FlyingCopy Copy()
    {
        if (_copies == null)
        {
            var name = SceneObject.Name + " (Copy)";
            _copies = new CopyPool(new Prefab(name, parent => FlyingCopy.Build(name, parent)));
        }
        var copy = _copies.Take(null).GetComponent<FlyingCopy>()!;
        copy.Dress(this, _sources);
        return copy;
    }

    private CopyPool? _copies;
    private readonly List<SpriteRenderer> _sources = new();

    /// <summary>The copies made so far (each flies again once it landed); for tests.</summary>
    internal int CopiesMade => _copies?.Made ?? 0;

    internal static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y, b.Z == 0f ? 1f : a.Z / b.Z);

    /// <summary>Where a copy lands: x and y at the target plus the offset, the depth at the target's.</summary>
    internal Vector3 EndPoint(Transform target)
    {
        var p = target.Position;
        return new Vector3(p.X + _offsetPosition.X, p.Y + _offsetPosition.Y, p.Z);
    }

    internal void Landed(SceneObject copy)
    {
        if (LastCopy == copy) LastCopy = null;
    }
}

/// <summary>
/// A flying copy: the pictures of its original (one part per visible sprite) and the host of its flight, so the
/// flight goes on whatever happens to the original. Its flight is its own step sequence, reused flight after
/// flight; a copy sent to be removed is switched off at the end of the frame it landed in, to be dressed and sent
/// again.
/// </summary>
public sealed class FlyingCopy : Behaviour, IEnumerator
{
    private readonly List<SpriteRenderer> _parts = new();
    private ParabolicFeedback? _owner;
    private Transform? _target;
    private Vector3 _start, _end, _startScale;
    private bool _swell, _giveBack, _landed;
    private float _elapsed;
    private Action? _callback;

    internal static SceneObject Build(string name, Transform? parent)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<FlyingCopy>();
        return obj;
    }

    /// <summary>Takes the place, scale, layer and visible sprites of <paramref name="owner"/>'s object.</summary>
    internal void Dress(ParabolicFeedback owner, List<SpriteRenderer> sources)
    {
        var source = owner.SceneObject;
        var root = SceneObject;
        root.Layer = source.Layer;
        Transform.Position = owner.Transform.Position;
        Transform.LocalScale = owner.Transform.LossyScale;
        sources.Clear();
        source.GetComponentsInChildren(sources);
        var used = 0;
        foreach (var from in sources)
        {
            if (!from.SceneObject.ActiveInHierarchy || from.Sprite == null || from.Color.A <= 0f) continue;
            SpriteRenderer r;
            if (used < _parts.Count)
            {
                r = _parts[used];
                r.SceneObject.Name = from.SceneObject.Name;
                r.SceneObject.Layer = source.Layer;
                r.SceneObject.SetActive(true);
            }
            else
            {
                r = new SceneObject(from.SceneObject.Name, Transform) { Layer = source.Layer }.AddComponent<SpriteRenderer>();
                _parts.Add(r);
            }
            var part = r.Transform;
            part.Position = from.Transform.Position;
            part.LocalScale = ParabolicFeedback.Divide(from.Transform.LossyScale, owner.Transform.LossyScale);
            r.Sprite = from.Sprite;
            r.Color = from.Color;
            r.SortingLayer = from.SortingLayer;
            r.SortingOrder = from.SortingOrder + (used == 0 ? 1 : 0);
            used++;
        }
        sources.Clear();
        for (var i = used; i < _parts.Count; i++) _parts[i].SceneObject.SetActive(false);
    }

    /// <summary>
    /// Flies to <paramref name="target"/>: swelling from nothing to <paramref name="scaleFactor"/> times the copy's
    /// scale and back (<paramref name="swell"/>), or at its own scale.
    /// </summary>
    internal void Fly(ParabolicFeedback owner, Transform target, float scaleFactor, bool swell, bool giveBack, Action? callback)
    {
        _owner = owner;
        _target = target;
        _swell = swell;
        _giveBack = giveBack;
        _callback = callback;
        _landed = false;
        _start = Transform.Position;
        _startScale = Transform.LocalScale * scaleFactor;
        _end = owner.EndPoint(target);
        _elapsed = 0f;
        if (swell) Transform.LocalScale = Vector3.Zero;
        StartPooledSequence(this);
    }

    object? IEnumerator.Current => _landed ? Wait.EndOfFrame : null;

    bool IEnumerator.MoveNext()
    {
        var owner = _owner;
        if (owner == null) return false;
        if (_landed)
        {
            // The frame it landed in showed it at the target; now it goes back to the pool.
            _owner = null;
            CopyPool.Give(SceneObject);
            return false;
        }
        if (_elapsed < owner._duration)
        {
            _elapsed += Time.DeltaTime;
            var u = _elapsed / owner._duration;
            var s = MathF.Sin(MathF.PI * u);
            var t = Math.Clamp(u, 0f, 1f);
            if (_target != null) _end = owner.EndPoint(_target);
            var p = _start + (_end - _start) * t;
            Transform.Position = new Vector3(p.X, p.Y + s * owner._height, p.Z);
            if (_swell) Transform.LocalScale = _startScale * MathF.Max(0f, s);
            return true;
        }
        Transform.Position = _end;
        if (_swell) Transform.LocalScale = Vector3.Zero;
        owner.Landed(SceneObject);
        var callback = _callback;
        _callback = null;
        _target = null;
        if (_giveBack) _landed = true;
        else _owner = null;
        callback?.Invoke();
        return _giveBack;
    }

    void IEnumerator.Reset() { }
}
