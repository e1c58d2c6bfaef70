using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Scales a backdrop that hangs on a camera so it always covers the camera's whole view, whatever the screen
/// shape (a 21:9 window is wider than the art was drawn for); it never shrinks below its built scale.
/// </summary>
public sealed class CoverCameraView : Behaviour
{
    private Vector3 _builtScale;
    private float _fittedAspect = float.NaN;
    private float _fittedSize = float.NaN;

    /// <summary>The camera whose view is covered.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The backdrop's size in world units at scale 1.</summary>
    public Vector2 ArtSize { get; set; }

    protected override void OnCreate() => _builtScale = Transform.LocalScale;

    protected override void OnLateFrame()
    {
        if (Camera == null || ArtSize.X <= 0f || ArtSize.Y <= 0f) return;
        if (Camera.Aspect == _fittedAspect && Camera.OrthographicSize == _fittedSize) return;
        _fittedAspect = Camera.Aspect;
        _fittedSize = Camera.OrthographicSize;
        var height = 2f * Camera.OrthographicSize;
        var factor = MathF.Max(height * Camera.Aspect / (ArtSize.X * _builtScale.X), height / (ArtSize.Y * _builtScale.Y));
        Transform.LocalScale = factor > 1f ? _builtScale * factor : _builtScale;
    }
}

/// <summary>
/// Keeps an object that hangs on a camera at a fixed distance inside the left or right edge of the camera's view,
/// so edge buttons stay on screen from 4:3 to 21:9.
/// </summary>
public sealed class KeepAtViewEdge : Behaviour
{
    /// <summary>The camera whose view edge the object keeps to; when unset, the interface camera for objects on the
    /// interface layer, else the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>-1 for the left edge, 1 for the right one.</summary>
    public float Side { get; set; } = 1f;

    /// <summary>How far inside the edge the object's centre stays, in world units.</summary>
    public float Inset { get; set; } = 1f;

    /// <summary>When set, the world height the object keeps whatever the camera's own height (a lifted camera).</summary>
    public float? WorldY { get; set; }

    protected override void OnLateFrame() => Place();

    public void Place()
    {
        var camera = Camera;
        if (camera == null)
        {
            camera = SceneObject.Layer == Interface.UILayer ? UICoreManager.Get?.GetUICamera() : Camera.Main;
            if (camera == null) return;
        }
        var p = Transform.LocalPosition;
        var x = Side * (camera.OrthographicSize * camera.Aspect - Inset);
        var y = p.Y;
        if (WorldY is { } worldY && Transform.Parent is { } parent) y = worldY - parent.Position.Y;
        if (p.X != x || p.Y != y) Transform.LocalPosition = p with { X = x, Y = y };
    }
}
