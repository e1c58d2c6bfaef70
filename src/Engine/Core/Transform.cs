/*
 * Keeps a tree of scene nodes and their poses. Local position, rotation and scale are the stored
 * values; the world matrices and world rotation are derived from them. Setters end in MarkDirty,
 * which flags the node and passes the flag down, and a later world read calls Refresh, which
 * brings the parent up to date first. World-space setters convert into the parent's space and
 * store a local value. SetParent must change _parent, the parent's ChildList and the scene's
 * RootList together.
 */
using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World matrices are cached and rebuilt
/// lazily when a value up the chain changes. A zero scale collapses the object but never produces NaN.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// A clean transform has clean ancestors, because Refresh reads the parent first. Under a dirty
    /// one the descendants are therefore dirty too, and marking can stop early.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Incremented every time this transform or one above it changes; cheap change detection.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    /// <summary>
    /// Sets the link only: unlike SetParent, it leaves the parent's ChildList, the scene, Version
    /// and this transform's own children alone.
    /// </summary>
    internal void InitParentCore(Transform parent)
    {
        _parent = parent;
        _dirty = true;
    }
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!IsFinite(value)) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!IsFinite(value)) return;
            var n = value.Length();
            // Refresh inverts the rotation by its conjugate, which is right only at unit length.
            // (0, 0, 0, 2) is stored as (0, 0, 0, 1); a near-zero quaternion becomes the identity.
            _localRotation = n > 1e-12f ? Quaternion.Multiply(value, 1f / n) : Quaternion.Identity;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!IsFinite(value)) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (!IsFinite(value)) return;
            _localPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (!IsFinite(value)) return;
            // World rotation is parent * local, so the parent's inverse on the left leaves the
            // local part.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix { get { Refresh(); return _worldToLocal; } }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. For an unrotated root at (5, 0, 0) with scale 2, (1, 0, 0) becomes (7, 0, 0) as a
    /// point, (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right factor of a quaternion product acts first: q on the left turns about the world
        // axes, q on the right about the transform's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        var yaw = MathF.Atan2(dir.X, dir.Z);
        // A positive pitch tips +Z towards -Y, hence the minus: a target straight up gives yaw 0
        // and pitch -90 degrees. The clamp keeps rounding just past 1 from turning Asin into NaN.
        var pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world values are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A parent below this transform would close a loop, and the upward walks in Root and
        // IsChildOf would not end.
        if (parent != null && (parent == this || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent {SceneObject.Name} under its own descendant {parent.SceneObject.Name}");
            return;
        }
        if (parent != null && parent.SceneObject.IsDestroyed) return;

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Read before the links change; afterwards the getters would answer for the new parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        if (_parent != null) _parent.ChildList.Remove(this);
        else oldScene?.RootList.Remove(this.SceneObject);

        _parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            var scene = oldScene ?? World.Current.Scenes.TargetSceneForNewObjects;
            scene?.RootList.Add(SceneObject);
            SceneObject.SetSceneRecursive(scene);
        }

        if (worldPositionStays)
        {
            _localScale = Vector3.One;
            MarkDirty();
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of world scale 4 gives a local 0.5. LossyScale leaves
            // out skew, so under a rotated, unevenly scaled parent the shape may still differ.
            _localScale = ws * MathUtil.SafeReciprocal(ps);
            _localPosition = parent == null ? wp : Vector3.Transform(wp, parent.WorldToLocalMatrix);
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
        }
        MarkDirty();
        SceneObject.OnHierarchyActivityChanged(wasActive);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.ChildList.IndexOf(this);
        return SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            var list = _parent.ChildList;
            list.Remove(this);
            // Clamped after the removal, when the list is one shorter: of three siblings, index 5
            // becomes 2, the last place. SetAsLastSibling relies on this.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (SceneObject.Scene is { } scene)
        {
            var list = scene.RootList;
            list.Remove(SceneObject);
            list.Insert(Math.Clamp(index, 0, list.Count), SceneObject);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or by a slash-separated path of names ("Body/Head").</summary>
    public Transform? Find(string path)
    {
        // Parts are matched against direct children, and the first match is final: if two children
        // are named Body and only the second has a Head, "Body/Head" gives null.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Runs backwards because SetParent(null) takes the child out of this list. Children A, B,
        // C keep their world pose and become roots in the order C, B, A.
        for (var i = ChildList.Count - 1; i >= 0; i--) ChildList[i].SetParent(null);
    }

    private void MarkDirty()
    {
        if (!_dirty)
        {
            _dirty = true;
            foreach (var c in ChildList) c.MarkDirtyFromParent();
        }
        Version++;
    }

    private void MarkDirtyFromParent()
    {
        // Counted before the early return, so a child that is already dirty still shows the
        // change.
        Version++;
        if (_dirty) return;
        _dirty = true;
        foreach (var c in ChildList) c.MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        // The inverted parts in reverse order give the inverse without a general matrix inversion,
        // which has no answer for a zero scale.
        var invLocal = Matrix4x4.CreateTranslation(-_localPosition) *
                       Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_localRotation)) *
                       Matrix4x4.CreateScale(MathUtil.SafeReciprocal(_localScale));
        if (_parent == null)
        {
            _localToWorld = local;
            _worldToLocal = invLocal;
            _worldRotation = _localRotation;
        }
        else
        {
            // Matrices apply left to right, so a point passes through local and then the parent,
            // and the inverse runs the other way. Quaternions compose right to left, so there the
            // parent stands on the left.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldToLocal = _parent.WorldToLocalMatrix * invLocal;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
