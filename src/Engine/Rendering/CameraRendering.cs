using System.Numerics;

namespace Glimmet.Engine;

public sealed partial class Camera
{
    /// <summary>Sort transparent objects by distance alone, ignoring sorting layers and orders.</summary>
    public bool SortByDistanceOnly { get; set; }

    /// <summary>The projection for an output of another aspect ratio (offscreen captures).</summary>
    public Matrix4x4 ProjectionMatrixFor(float aspect)
    {
        var p = ProjectionMatrix;
        if (aspect > 0 && float.IsFinite(aspect)) p.M11 *= Aspect / aspect;
        return p;
    }

    /// <summary>Sort distance of a world point: depth along the view for orthographic cameras, range for perspective.</summary>
    internal float SortDistance(Vector3 world) => View().Distance(world);

    /// <summary>A conservative test (the bounds as seen by the camera against the view volume).</summary>
    internal bool CanSee(Bounds b) => View().CanSee(b);

    /// <summary>The camera's placement and lens, computed once for many tests (for an output of another aspect if given).</summary>
    internal CameraView View(float? aspect = null) => new(this, aspect);
}

internal readonly struct CameraView
{
    private readonly Matrix4x4 _view;
    private readonly Vector3 _position, _forward;
    private readonly bool _ortho;
    private readonly float _halfHeight, _tan, _aspect, _near, _far;

    public CameraView(Camera c, float? aspect = null)
    {
        _view = c.WorldToCameraMatrix;
        _position = c.Transform.Position;
        _forward = c.Transform.Forward;
        _ortho = c.Orthographic;
        _halfHeight = c.OrthographicSize;
        _tan = MathF.Tan(c.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _aspect = aspect is > 0 and var a && float.IsFinite(a) ? a : c.Aspect;
        _near = c.NearClip;
        _far = c.FarClip;
    }

    public float Distance(Vector3 world)
    {
        var d = world - _position;
        return _ortho ? Vector3.Dot(d, _forward) : d.Length();
    }

    /// <summary>
    /// Whether any part of a world box can be in view: the box becomes a box around it in camera space, which is
    /// tested against the view volume's planes. Never false for a box partly in view; true for some near misses
    /// (a box turned against the view, or passing a frustum's corner).
    /// </summary>
    public bool CanSee(Bounds b)
    {
        var c = Vector3.Transform(b.Center, _view);
        var e = b.Extents;
        // Half-size in camera space: the extents through the absolute rotation and scale of the view.
        var ex = MathF.Abs(_view.M11) * e.X + MathF.Abs(_view.M21) * e.Y + MathF.Abs(_view.M31) * e.Z;
        var ey = MathF.Abs(_view.M12) * e.X + MathF.Abs(_view.M22) * e.Y + MathF.Abs(_view.M32) * e.Z;
        var ez = MathF.Abs(_view.M13) * e.X + MathF.Abs(_view.M23) * e.Y + MathF.Abs(_view.M33) * e.Z;
        if (!(c.Z + ez >= _near && c.Z - ez <= _far)) return false;
        if (_ortho)
        {
            var hh = _halfHeight;
            return MathF.Abs(c.X) - ex <= hh * _aspect && MathF.Abs(c.Y) - ey <= hh;
        }
        // Outside a side plane when even the box's nearest corner is: |x| <= z * tan for some point of the box.
        var ty = _tan;
        var tx = _tan * _aspect;
        return MathF.Abs(c.X) - ex - tx * (c.Z + ez) <= 0f && MathF.Abs(c.Y) - ey - ty * (c.Z + ez) <= 0f;
    }
}
