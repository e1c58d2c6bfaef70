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

    /// <summary>A conservative test (bounding sphere against the view volume).</summary>
    internal bool CanSee(Bounds b) => View().CanSee(b);

    /// <summary>The camera's placement and lens, computed once for many tests.</summary>
    internal CameraView View() => new(this);
}

internal readonly struct CameraView
{
    private readonly Matrix4x4 _view;
    private readonly Vector3 _position, _forward;
    private readonly bool _ortho;
    private readonly float _halfHeight, _tan, _aspect, _near, _far;

    public CameraView(Camera c)
    {
        _view = c.WorldToCameraMatrix;
        _position = c.Transform.Position;
        _forward = c.Transform.Forward;
        _ortho = c.Orthographic;
        _halfHeight = c.OrthographicSize;
        _tan = MathF.Tan(c.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _aspect = c.Aspect;
        _near = c.NearClip;
        _far = c.FarClip;
    }

    public float Distance(Vector3 world)
    {
        var d = world - _position;
        return _ortho ? Vector3.Dot(d, _forward) : d.Length();
    }

    public bool CanSee(Bounds b)
    {
        var l = Vector3.Transform(b.Center, _view);
        var r = b.Extents.Length();
        if (l.Z + r < _near || l.Z - r > _far) return false;
        var hh = _ortho ? _halfHeight : _tan * MathF.Max(l.Z + r, 0f);
        var hw = hh * _aspect;
        return MathF.Abs(l.X) <= hw + r && MathF.Abs(l.Y) <= hh + r;
    }
}
