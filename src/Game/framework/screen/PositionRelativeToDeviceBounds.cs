using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Pins this object to an edge, a corner or the centre of a camera's view every frame, with an offset, a tablet
/// variant of the offset and the scale, and optional scaling with the camera's orthographic size.
/// </summary>
public class PositionRelativeToDeviceBounds : Behaviour
{
    public enum AnchorX { Left = 0, Center = 1, Right = 2 }
    public enum AnchorY { Top = 0, Center = 1, Bottom = 2 }

    /// <summary>Screens with a camera aspect ratio below this count as tablets.</summary>
    public const float TabletAspect = 1.45f;

    public Camera? _specificCamera { get; set; }
    public AnchorX _anchorX { get; set; } = AnchorX.Center;
    public AnchorY _anchorY { get; set; } = AnchorY.Center;
    public Vector3 _position { get; set; }
    public Vector3 IpadPosition { get; set; }
    public Vector3 IpadSize { get; set; }
    public bool _applyScaleRatio { get; set; }
    public bool _getUICameraAutomatically { get; set; }
    /// <summary>When set, a refit of the screen camera re-places this object at once.</summary>
    public GameEvent? _onResizeScreen { get; set; }
    public float _initialCamScale { get; private set; }
    private Vector3 _initialObjectScale;
    public bool _isIpad { get; private set; }

    // Set once the tablet offset has replaced the phone offset, or once a caller placed the object explicitly:
    // from then on the offset is the caller's to change, on tablets as well.
    private bool _offsetSettled;
    private SequenceHandle? _movement;

    private static readonly Vector3 TopLeft = new(0f, 1f, 0f);
    private static readonly Vector3 BottomRight = new(1f, 0f, 0f);
    private static readonly Vector3 Centre = new(0.5f, 0.5f, 0f);

    private ScreenResolution.ResizeCamera? _resizeListener;

    protected override void OnCreate()
    {
        var camera = _specificCamera != null ? _specificCamera : Camera.Main;
        if (camera != null) _initialCamScale = camera.OrthographicSize;
        _initialObjectScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        _resizeListener ??= ResizeScreen;
        ScreenResolution.Subscribe(_resizeListener);
    }

    protected override void OnDisable()
    {
        if (_resizeListener != null) ScreenResolution.Unsubscribe(_resizeListener);
    }

    protected override void OnStart()
    {
        if (_getUICameraAutomatically && Main.Get != null)
        {
            var ui = UICoreManager.Get?.GetUICamera();
            if (ui == null)
                Log.Warning($"<color=yellow>{SceneObject.Name}</color>: no interface camera on the UI manager; keeping its own camera", this);
            else if (ui != _specificCamera)
            {
                _specificCamera = ui;
                // The scale ratio must compare sizes of the camera actually used.
                _initialCamScale = ui.OrthographicSize;
            }
        }
        Reset();
    }

    protected override void OnFrame() => Reset();

    public void ResizeScreen()
    {
        if (_onResizeScreen != null) Reset();
    }

    /// <summary>Places (and, when asked, scales) the object for the current camera view.</summary>
    public void Reset()
    {
        var camera = _specificCamera != null ? _specificCamera : Camera.Main;
        if (camera != null) _isIpad = camera.Aspect < TabletAspect;

        if (_isIpad)
        {
            if (IpadPosition != Vector3.Zero && !_offsetSettled)
            {
                _position = IpadPosition;
                _offsetSettled = true;
            }
            if (IpadSize != Vector3.Zero) Transform.LocalScale = IpadSize;
        }

        if (camera == null) return;

        var topLeft = camera.ViewportToWorldPoint(TopLeft);
        var bottomRight = camera.ViewportToWorldPoint(BottomRight);
        var centre = camera.ViewportToWorldPoint(Centre);
        var x = _anchorX switch
        {
            AnchorX.Left => topLeft.X,
            AnchorX.Right => bottomRight.X,
            _ => centre.X,
        };
        var y = _anchorY switch
        {
            AnchorY.Top => topLeft.Y,
            AnchorY.Bottom => bottomRight.Y,
            _ => centre.Y,
        };
        Transform.Position = new Vector3(x + _position.X, y + _position.Y, _position.Z);

        if (_applyScaleRatio)
        {
            // No camera at creation: the first camera seen sets the reference size.
            if (_initialCamScale <= 0f) _initialCamScale = camera.OrthographicSize;
            if (camera.OrthographicSize != _initialCamScale)
                Transform.LocalScale = _initialObjectScale * (camera.OrthographicSize / _initialCamScale);
        }
    }

    /// <summary>Sets the offset to (x, y, 0) and places the object; a missing value keeps the current one.</summary>
    public void SetRelativePositionInstant(float? x = null, float? y = null)
    {
        StopMovement();
        _offsetSettled = true;
        _position = new Vector3(x ?? _position.X, y ?? _position.Y, 0f);
        Reset();
    }

    /// <summary>Moves the offset to (x, y) over the given seconds; a missing value keeps the current one.</summary>
    public void SetRelativePositionSmoothie(float? x = null, float? y = null, float time = 0.5f)
    {
        StopMovement();
        _offsetSettled = true;
        _movement = StartSequence(Move(x ?? _position.X, y ?? _position.Y, time));
    }

    private void StopMovement()
    {
        if (_movement == null) return;
        _movement.Stop();
        _movement = null;
    }

    private IEnumerator Move(float x, float y, float time)
    {
        var startX = _position.X;
        var startY = _position.Y;
        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += Time.DeltaTime;
            var k = Math.Clamp(elapsed / time, 0f, 1f);
            _position = new Vector3(startX + (x - startX) * k, startY + (y - startY) * k, _position.Z);
            Reset();
            yield return null;
        }
        _position = new Vector3(x, y, 0f);
        Reset();
        _movement = null;
    }
}
