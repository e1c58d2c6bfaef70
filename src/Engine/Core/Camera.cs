using System.Numerics;

namespace Glimmet.Engine;

public enum CameraClear { Color, DepthOnly, Nothing }

/// <summary>
/// A view into the world. The camera looks along its transform's +z with +y up; orthographic cameras show
/// 2 x <see cref="OrthographicSize"/> world units vertically. Screen points are pixels from the lower-left corner
/// with z = distance in front of the camera.
/// </summary>
public sealed partial class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = Layers.Everything;
    public CameraClear ClearFlags { get; set; } = CameraClear.Color;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised viewport rectangle on the screen.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    public static Camera? Main
    {
        get
        {
            var list = World.Current.Cameras;
            Camera? best = null;
            foreach (var c in list)
                if (c.SceneObject.Tag == "MainCamera" && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras ordered by depth (drawn first to last).</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.CamerasByDepth();

    protected internal override void OnEnable() => World.Current.Cameras.Add(this);
    protected internal override void OnDisable() => World.Current.Cameras.Remove(this);

    public Rect PixelRect
    {
        get
        {
            var s = World.Current.Screen;
            var r = ViewportRect;
            return new Rect(r.X * s.Width, r.Y * s.Height, r.Width * s.Width, r.Height * s.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>Half the visible height at a distance (orthographic: the size).</summary>
    private float HalfHeightAt(float depth) =>
        Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * depth;

    private Vector3 ToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    private Vector3 FromCameraSpace(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = ToCameraSpace(world);
        var depth = Orthographic ? 1f : l.Z;
        if (!Orthographic && MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        var hh = HalfHeightAt(depth);
        var hw = hh * Aspect;
        return new Vector3(l.X / hw * 0.5f + 0.5f, l.Y / hh * 0.5f + 0.5f, l.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var depth = viewport.Z;
        var hh = HalfHeightAt(Orthographic ? 1f : depth);
        var hw = hh * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * 2f * hw, (viewport.Y - 0.5f) * 2f * hh, depth);
        return FromCameraSpace(local);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (s.X - r.X) / r.Width, r.Height == 0 ? 0 : (s.Y - r.Y) / r.Height, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen point at z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var forward = Transform.Forward;
        if (Orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
            return new Ray(origin, forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var pos = Transform.Position;
        var dir = Vector3.Normalize(far - pos);
        return new Ray(pos + dir * NearClip, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport) =>
        ScreenPointToRay(new Vector2(ViewportToScreenPoint(new Vector3(viewport, 0)).X, ViewportToScreenPoint(new Vector3(viewport, 0)).Y));

    /// <summary>World to camera space: camera at the origin looking along +z, +y up (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space to clip space (x, y in -1..1 across the viewport; z 0..1 from near to far; w = depth).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Orthographic)
            {
                var hh = OrthographicSize;
                var hw = hh * Aspect;
                return new Matrix4x4(
                    1f / hw, 0, 0, 0,
                    0, 1f / hh, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            var t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            return new Matrix4x4(
                1f / (t * Aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }
}
