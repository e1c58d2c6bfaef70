using System.Numerics;

namespace Glimmet.Engine;

/// <summary>Checks shape parameters: bad values are refused with a clear error and the old value kept.</summary>
internal static class ShapeArgs
{
    public static float NonNegative(float v, string name) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite number >= 0");

    public static Vector3 NonNegative(Vector3 v, string name)
    {
        NonNegative(v.X, name); NonNegative(v.Y, name); NonNegative(v.Z, name);
        return v;
    }

    public static Vector2 NonNegative(Vector2 v, string name)
    {
        NonNegative(v.X, name); NonNegative(v.Y, name);
        return v;
    }

    public static Vector3 Finite(Vector3 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");

    public static Vector2 Finite(Vector2 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");

    /// <summary>The world lengths of the three local axes of a matrix (the lossy scale, sign dropped).</summary>
    public static Vector3 AxisLengths(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    public static Vector3 AxisDirection(in Matrix4x4 m, int i, Vector3 fallback)
    {
        var v = i == 0 ? new Vector3(m.M11, m.M12, m.M13) : i == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);
        var len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }
}

/// <summary>Base of the 3D colliders.</summary>
public abstract class Collider3D : Collider
{
    internal Shape3 Shape;
    public sealed override bool Is2D => false;

    internal ref readonly Shape3 WorldShape
    {
        get { RefreshShape(); return ref Shape; }
    }
}

/// <summary>Base of the 2D colliders; they lie in the x-y plane at the transform's z.</summary>
public abstract class Collider2D : Collider
{
    private Vector2 _offset;
    internal readonly Shape2 Shape = new();
    public sealed override bool Is2D => true;

    /// <summary>The shape's centre in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = ShapeArgs.Finite(value, nameof(Offset)); ShapeChanged(); }
    }

    internal Shape2 WorldShape
    {
        get { RefreshShape(); return Shape; }
    }

    internal static Vector2 ToWorld(Vector2 local, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => Geometry2D.Contains(WorldShape, point);

    /// <summary>The distance from a world point to the shape (zero inside).</summary>
    public float Distance(Vector2 point) => Geometry2D.Distance(WorldShape, point);
}

/// <summary>An oriented box of <see cref="Size"/> around <see cref="Center"/> (local units).</summary>
public sealed class BoxCollider : Collider3D
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = ShapeArgs.Finite(value, nameof(Center)); ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = ShapeArgs.NonNegative(value, nameof(Size)); ShapeChanged(); } }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var lengths = ShapeArgs.AxisLengths(m);
        Shape = new Shape3
        {
            Kind = Shape3Kind.Box,
            Center = Vector3.Transform(_center, m),
            AxisX = ShapeArgs.AxisDirection(m, 0, Vector3.UnitX),
            AxisY = ShapeArgs.AxisDirection(m, 1, Vector3.UnitY),
            AxisZ = ShapeArgs.AxisDirection(m, 2, Vector3.UnitZ),
            Half = _size * lengths * 0.5f,
        };
        ShapeBounds = Shape.ComputeBounds();
    }
}

/// <summary>A sphere; its radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider3D
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = ShapeArgs.Finite(value, nameof(Center)); ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = ShapeArgs.NonNegative(value, nameof(Radius)); ShapeChanged(); } }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var l = ShapeArgs.AxisLengths(m);
        var c = Vector3.Transform(_center, m);
        Shape = Shape3.Capsule(c, c, _radius * MathF.Max(l.X, MathF.Max(l.Y, l.Z)));
        ShapeBounds = Shape.ComputeBounds();
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z) of total <see cref="Height"/>
/// including the round ends.
/// </summary>
public sealed class CapsuleCollider : Collider3D
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = ShapeArgs.Finite(value, nameof(Center)); ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = ShapeArgs.NonNegative(value, nameof(Radius)); ShapeChanged(); } }
    public float Height { get => _height; set { _height = ShapeArgs.NonNegative(value, nameof(Height)); ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction must be 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var l = ShapeArgs.AxisLengths(m);
        float along = _direction == 0 ? l.X : _direction == 1 ? l.Y : l.Z;
        float across = _direction == 0 ? MathF.Max(l.Y, l.Z) : _direction == 1 ? MathF.Max(l.X, l.Z) : MathF.Max(l.X, l.Y);
        var r = _radius * across;
        var half = MathF.Max(0f, _height * along * 0.5f - r);
        var axis = ShapeArgs.AxisDirection(m, _direction, _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ);
        var c = Vector3.Transform(_center, m);
        Shape = Shape3.Capsule(c - axis * half, c + axis * half, r);
        ShapeBounds = Shape.ComputeBounds();
    }
}

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned and scaled with the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = ShapeArgs.NonNegative(value, nameof(Size)); ShapeChanged(); } }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var s = Shape;
        s.IsCircle = false;
        s.SetCount(4);
        var h = _size * 0.5f;
        var o = Offset;
        s.Verts[0] = ToWorld(o + new Vector2(-h.X, -h.Y), m);
        s.Verts[1] = ToWorld(o + new Vector2(h.X, -h.Y), m);
        s.Verts[2] = ToWorld(o + new Vector2(h.X, h.Y), m);
        s.Verts[3] = ToWorld(o + new Vector2(-h.X, h.Y), m);
        s.Center = ToWorld(o, m);
        s.Z = m.M43;
        ShapeBounds = s.ComputeBounds();
    }
}

/// <summary>A circle; its radius grows with the larger of the x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = ShapeArgs.NonNegative(value, nameof(Radius)); ShapeChanged(); } }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var s = Shape;
        var l = ShapeArgs.AxisLengths(m);
        s.IsCircle = true;
        s.Count = 0;
        s.Center = ToWorld(Offset, m);
        s.Radius = _radius * MathF.Max(l.X, l.Y);
        s.Z = m.M43;
        ShapeBounds = s.ComputeBounds();
    }
}

/// <summary>A polygon through <see cref="Points"/> (local units, in order; closed automatically).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>A copy of the outline. Setting needs at least three finite points.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException($"A polygon needs at least 3 points, got {value.Length}", nameof(value));
            foreach (var p in value) ShapeArgs.Finite(p, nameof(Points));
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var s = Shape;
        s.IsCircle = false;
        s.SetCount(_points.Length);
        var o = Offset;
        for (var i = 0; i < _points.Length; i++) s.Verts[i] = ToWorld(o + _points[i], m);
        s.Center = ToWorld(o, m);
        s.Z = m.M43;
        ShapeBounds = s.ComputeBounds();
    }
}
