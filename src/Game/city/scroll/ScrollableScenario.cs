using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Scrolls a wide content sideways by dragging. The content is clamped so that its background always covers the
/// view, keeps gliding after a flick (slowing by a fixed step per frame), moves parallax layers with it and shows end
/// arrows while there is more to see. Code can move it (<see cref="ScrollScenario"/>, <see cref="SlideScenario(float, bool)"/>)
/// and popups lock its dragging while they are open.
/// </summary>
public class ScrollableScenario : Behaviour, IPressableDown, IDraggable
{
    /// <summary>The player preference that receives the content's world x whenever a scroller is disabled.</summary>
    public const string ScrollPositionKey = "ScrollPosition";

    public const float DefaultScrollDuration = 0.75f;

    /// <summary>An arrow shows while the content is farther than this from the limit on its side.</summary>
    public const float ArrowThreshold = 1.25f;

    public const int SpeedBufferSize = 10;

    // Scene data.
    public Transform? _scrollContent { get; set; }
    public List<ParallaxLayer> _layers { get; } = new();
    public SpriteRenderer? _backgroundRenderer { get; set; }
    public float _friction { get; set; } = 0.05f;
    public bool _setupAutoLayers { get; set; }
    private InputLayer _inputLayer = InputLayer.Background;
    public Transform? _rightArrow { get; set; }
    public Transform? _leftArrow { get; set; }
    public bool _useUICamera { get; set; }
    public bool _invertDirection { get; set; }
    public bool _blockScrollBehindPopup { get; set; } = true;
    public bool _avoidAnyInput { get; set; }
    public Camera? _overrideCamera { get; set; }

    // Run-time state.
    private Vector3 _oldMousePosition;
    private bool _isDragging;
    private bool _lockDragging;
    private readonly List<float> _speedBuffer = new(SpeedBufferSize + 1);
    private float _dragSpeed;
    private Camera? _mainCam;
    private float _leftBorderLimit;
    private float _rightBorderLimit;
    private QuovAnimation? _scrollAnimation;
    private Action? _blockHandler;
    private Action? _enableHandler;
    private PopupManager? _subscribedPopups;

    /// <summary>The registered scroller; when none is registered, the first in the loaded scenes, which is then registered.</summary>
    public static ScrollableScenario? Get => Registry.GetOrAdopt<ScrollableScenario>();

    public InputLayer Layer => _inputLayer;

    /// <summary>Press priority within the layer: the scroller's world z.</summary>
    public float CustomPriorityOrder => Transform.Position.Z;

    /// <summary>The content's largest local x: the background's left edge on the view's left edge.</summary>
    public float LeftBorderLimit => _leftBorderLimit;

    /// <summary>The content's smallest local x: the background's right edge on the view's right edge.</summary>
    public float RightBorderLimit => _rightBorderLimit;

    /// <summary>The glide per frame left from the last drag, in world units.</summary>
    public float DragSpeed => _dragSpeed;

    public bool IsLocked => _lockDragging;

    public Camera? MainCamera => _mainCam;

    /// <summary>
    /// The x of a world point in the content's own space: scrolling to minus this value brings the point to the
    /// scroller's centre, whatever the scale of the rows inside the content.
    /// </summary>
    public float ContentX(Vector3 worldPoint) =>
        _scrollContent != null ? _scrollContent.InverseTransformPoint(worldPoint).X : worldPoint.X;

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        _mainCam = ChooseCamera();
        ComputeLimits();
        ScrollScenario(10f, false);
    }

    protected override void OnEnable()
    {
        EnableScroll();
        var popups = PopupManager.Get;
        if (popups == null) return;
        _blockHandler ??= BlockScroll;
        _enableHandler ??= EnableScroll;
        popups.OnPopupShow.AddListener(_blockHandler);
        popups.OnAllPopupsHidden.AddListener(_enableHandler);
        _subscribedPopups = popups;
    }

    protected override void OnDisable()
    {
        if (_subscribedPopups != null)
        {
            _subscribedPopups.OnPopupShow.RemoveListener(_blockHandler!);
            _subscribedPopups.OnAllPopupsHidden.RemoveListener(_enableHandler!);
            _subscribedPopups = null;
        }
        if (_scrollContent != null) Prefs.SetFloat(ScrollPositionKey, _scrollContent.Position.X);
        SceneObject.World.Services.Remove(this);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    private Camera? ChooseCamera()
    {
        if (_overrideCamera != null) return _overrideCamera;
        if (_useUICamera && Main.Get != null && UIManager.Get?.GetUICamera() is { } ui && ui != null) return ui;
        return Camera.Main;
    }

    /// <summary>Derives both limits from the camera's view and the background's bounds at the content's current x.</summary>
    public void ComputeLimits()
    {
        var c = _scrollContent == null ? 0f : _scrollContent.LocalPosition.X;
        if (_scrollContent == null || _backgroundRenderer == null || _mainCam == null)
        {
            Log.Error($"{Name}: {nameof(ScrollableScenario)} needs a content, a background renderer and a camera; it will not scroll", this);
            _leftBorderLimit = _rightBorderLimit = c;
            return;
        }
        var l = _mainCam.ViewportToWorldPoint(Vector3.Zero).X;
        var r = _mainCam.ViewportToWorldPoint(Vector3.One).X;
        var b = _backgroundRenderer.Bounds;
        _leftBorderLimit = l - (b.Center.X - b.Extents.X) + c;
        _rightBorderLimit = r - (b.Center.X + b.Extents.X) + c;
        if (_rightBorderLimit > _leftBorderLimit)
        {
            // A background narrower than the view cannot cover it; keep the content where it is.
            Log.Warning($"{Name}: the background is narrower than the view; the content stays put", this);
            _leftBorderLimit = _rightBorderLimit = c;
        }
    }

    /// <summary>
    /// Moves the content to local x <paramref name="xposition"/>, clamped to the limits, and the parallax layers by
    /// the same (clamped) distance. Animated: eases over <paramref name="duration"/> seconds and runs
    /// <paramref name="callback"/> at the end, leaving the arrows as they are. At once: updates the arrows and does not
    /// run the callback.
    /// </summary>
    public void ScrollScenario(float xposition, bool animated = false, Action? callback = null, float duration = DefaultScrollDuration)
    {
        _isDragging = true;
        if (_scrollContent == null) return;
        var x = xposition < _rightBorderLimit ? _rightBorderLimit : MathF.Min(xposition, _leftBorderLimit);
        var local = _scrollContent.LocalPosition;
        MoveLayers(local.X - x);

        CodeAnimation.Stop(_scrollAnimation);
        _scrollAnimation = null;
        if (animated)
        {
            _scrollAnimation = CodeAnimation.Animate(_scrollContent, duration, CodeAnimation.CurveType.IN_OUT_SINE,
                x: x, localPos: true, onComplete: callback);
            if (_scrollAnimation == null)
            {
                // No animation host: arrive at once so that the move is not lost.
                _scrollContent.LocalPosition = local with { X = x };
                callback?.Invoke();
            }
            return;
        }
        _scrollContent.LocalPosition = local with { X = x };
        UpdateArrows();
    }

    /// <summary>Scrolls to the content's local x + <paramref name="movement"/>, over 0.75 s or at once.</summary>
    public void SlideScenario(float movement, bool animated)
    {
        if (_scrollContent == null) return;
        ScrollScenario(_scrollContent.LocalPosition.X + movement, animated);
    }

    /// <summary>Scrolls to the content's local x + <paramref name="movement"/> at once.</summary>
    public void SlideScenario(float movement) => SlideScenario(movement, false);

    /// <summary>Adopts every <see cref="ParallaxAutoLayer"/> of the scene as a parallax layer (when enabled by scene data).</summary>
    public void SetupAutoLayers()
    {
        if (!_setupAutoLayers || _scrollContent == null) return;
        var parent = _scrollContent.Parent;
        foreach (var auto in Scenes.FindAll<ParallaxAutoLayer>())
        {
            var t = auto.Transform;
            var local = t.LocalPosition;
            t.SetParent(parent, false);
            _layers.Add(new ParallaxLayer { Transform = t, Speed = auto.Speed });
            t.LocalPosition = local;
            StartSequence(HoldLocalPosition(t, local));
        }
    }

    private static IEnumerator HoldLocalPosition(Transform t, Vector3 local)
    {
        for (var i = 0; i < 2; i++)
        {
            yield return null;
            if (t != null) t.LocalPosition = local;
        }
    }

    /// <summary>Locks dragging and hides both arrows, when popups are to lock this scroller.</summary>
    public void BlockScroll()
    {
        if (!_blockScrollBehindPopup) return;
        _lockDragging = true;
        SetArrows(false, false);
    }

    /// <summary>Unlocks dragging and shows the arrows the position calls for, when popups are to lock this scroller.</summary>
    public void EnableScroll()
    {
        if (!_blockScrollBehindPopup) return;
        _lockDragging = false;
        UpdateArrows();
    }

    public void DisableArrows() => SetArrows(false, false);

    public void LockDragging() => _lockDragging = true;

    /// <summary>The content's world x.</summary>
    public float GetPosition() => _scrollContent == null ? 0f : _scrollContent.Position.X;

    public bool IsDragging() => _isDragging;

    private void MoveLayers(float delta)
    {
        var d = _useUICamera || _invertDirection ? -delta : delta;
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var t = layer?.Transform;
            if (t == null) continue;
            t.LocalPosition += new Vector3(d * layer!.Speed, 0f, 0f);
        }
    }

    private void UpdateArrows()
    {
        var x = GetPosition();
        SetArrows(MathF.Abs(x - _leftBorderLimit) > ArrowThreshold, MathF.Abs(x - _rightBorderLimit) > ArrowThreshold);
    }

    private void SetArrows(bool left, bool right)
    {
        if (_leftArrow == null || _rightArrow == null) return;
        if (_leftArrow.SceneObject.ActiveSelf != left) _leftArrow.SceneObject.SetActive(left);
        if (_rightArrow.SceneObject.ActiveSelf != right) _rightArrow.SceneObject.SetActive(right);
    }

    // ----- input -----

    private Vector3 WorldPoint(Vector3 screen)
    {
        if (_mainCam == null) return screen;
        return _mainCam.ScreenToWorldPoint(screen with { Z = _mainCam.Transform.Position.Z });
    }

    public void OnPressDown()
    {
        if (_lockDragging) return;
        _isDragging = false;
        _speedBuffer.Clear();
        _dragSpeed = 0f;
    }

    public void OnBeginDrag(Vector3 touchPosition)
    {
        if (_lockDragging) return;
        _oldMousePosition = WorldPoint(touchPosition);
        _isDragging = true;
        _speedBuffer.Clear();
    }

    public void OnDrag(Vector3 touchPosition)
    {
        if (_lockDragging || _scrollContent == null) return;
        var p = WorldPoint(touchPosition);
        var a = _useUICamera || _invertDirection ? _oldMousePosition.X - p.X : p.X - _oldMousePosition.X;
        ScrollScenario(_scrollContent.LocalPosition.X - a, false);
        _oldMousePosition = p;
        _speedBuffer.Add(a);
        if (_speedBuffer.Count > SpeedBufferSize) _speedBuffer.RemoveAt(0);
    }

    public void OnEndDrag(Vector3 touchPosition)
    {
        if (_lockDragging) return;
        var sum = 0f;
        for (var i = 0; i < _speedBuffer.Count; i++) sum += _speedBuffer[i];
        _dragSpeed = _speedBuffer.Count == 0 ? 0f : sum / _speedBuffer.Count;
        StartSequence(AfterDrag());
    }

    private IEnumerator AfterDrag()
    {
        yield return null;
        yield return null;
        _isDragging = false;
        if (!_avoidAnyInput) InputManager.Get?.EnableInput(true);
    }

    protected override void OnFrame()
    {
        if (_lockDragging) return;
        if (Input.GetMouseButtonDown(0)) _isDragging = false;
        if (_dragSpeed == 0f || _scrollContent == null) return;
        ScrollScenario(_scrollContent.LocalPosition.X - _dragSpeed, false);
        if (_dragSpeed > 0f)
        {
            _dragSpeed -= _friction;
            if (_dragSpeed < 0f) _dragSpeed = 0f;
        }
        else
        {
            _dragSpeed += _friction;
            if (_dragSpeed > 0f) _dragSpeed = 0f;
        }
    }
}
