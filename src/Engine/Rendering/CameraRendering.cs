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
    internal float SortDistance(Vector3 world)
    {
        var d = world - Transform.Position;
        return Orthographic ? Vector3.Dot(d, Transform.Forward) : d.Length();
    }

    /// <summary>A conservative test (bounding sphere against the view volume).</summary>
    internal bool CanSee(Bounds b)
    {
        var l = Vector3.Transform(b.Center, WorldToCameraMatrix);
        var r = b.Extents.Length();
        if (l.Z + r < NearClip || l.Z - r > FarClip) return false;
        var hh = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * MathF.Max(l.Z + r, 0f);
        var hw = hh * Aspect;
        return MathF.Abs(l.X) <= hw + r && MathF.Abs(l.Y) <= hh + r;
    }
}
