using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The street camera: a finger drag pans it sideways with inertia between <see cref="MinX"/> and
/// <see cref="MaxX"/>, the parallax layers follow, the persistent root object rides along at the camera's x (so
/// the interface camera under it goes with it) and the end arrows show while there is more street to see. Popups
/// lock the drag. Entering a building flies the camera to the facade while a cover fades in.
/// </summary>
/// <remarks>Configure the fields before the camera's object becomes active: the creation hook places everything.</remarks>
public class CameraDrag : Behaviour
{
    public const string ScrollPositionKey = "ScrollPosition";
    public const float ArrowMargin = 1.25f;
    public const float LowAspectLift = 0.5f;
    public const float WideAspect = 1.8f;
    public const float FocusMoveTime = 0.6f;
    public const float FocusTurnTime = 1f;
    public const float FocusFadeTime = 0.4f;

    private float _dragSpeed = 2f;
    private float _inertiaDuration = 5f;
    private float _minX;
    private float _maxX = 30f;
    private Vector2 _dragOrigin;
    private Vector3 _velocity;
    private bool _isDragging;
    private bool _lockDragging;
    private Transform? _rightArrow;
    private Transform? _leftArrow;
    private readonly List<ParallaxLayer> _parallaxLayers = new();
    private Transform? _mainTransform;
    private Camera? _cam;
    private SpriteRenderer? _fadeRenderer;
    private PopupManager? _subscribedTo;
    private readonly Action _blockScroll;
    private readonly Action _enableScroll;

    public CameraDrag()
    {
        _blockScroll = BlockScroll;
        _enableScroll = EnableScroll;
    }

    /// <summary>The running street camera, or null.</summary>
    public static CameraDrag? Instance => Registry.Get<CameraDrag>();

    /// <summary>World units per pixel per second of drag.</summary>
    public float DragSpeed { get => _dragSpeed; set => _dragSpeed = value; }

    /// <summary>How fast the glide after a drag dies out (share per second).</summary>
    public float InertiaDuration { get => _inertiaDuration; set => _inertiaDuration = value; }

    public float MinX { get => _minX; set => _minX = value; }
    public float MaxX { get => _maxX; set => _maxX = value; }
    public Transform? RightArrow { get => _rightArrow; set => _rightArrow = value; }
    public Transform? LeftArrow { get => _leftArrow; set => _leftArrow = value; }
    public List<ParallaxLayer> ParallaxLayers => _parallaxLayers;
    public Camera? Cam { get => _cam; set => _cam = value; }

    /// <summary>The cover faded in when a building is entered.</summary>
    public SpriteRenderer? FadeRenderer { get => _fadeRenderer; set => _fadeRenderer = value; }

    public Vector3 Velocity => _velocity;
    public bool IsDragging => _isDragging;
    public bool IsScrollLocked => _lockDragging;

    private Transform CamTransform => (_cam != null ? _cam.Transform : Transform);

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        _cam ??= GetComponent<Camera>();
        _mainTransform = Main.Get != null ? Main.Get.Transform : null;
        // The street starts where the player left it (the position written when the camera went away), within its limits.
        var saved = Prefs.GetFloat(ScrollPositionKey + SceneObject.Name, float.NaN);
        MoveCam(float.IsFinite(saved) ? saved - CamTransform.Position.X : 0f);
    }

    protected override void OnEnable()
    {
        var popups = PopupManager.Get;
        if (popups != null)
        {
            popups.OnPopupShow.AddListener(_blockScroll);
            popups.OnAllPopupsHidden.AddListener(_enableScroll);
            _subscribedTo = popups;
        }
        if (_cam != null && _cam.Aspect < WideAspect)
        {
            var t = CamTransform;
            t.SetLocalY(t.LocalPosition.Y + LowAspectLift);
        }
    }

    protected override void OnDisable()
    {
        if (_subscribedTo != null)
        {
            _subscribedTo.OnPopupShow.RemoveListener(_blockScroll);
            _subscribedTo.OnAllPopupsHidden.RemoveListener(_enableScroll);
            _subscribedTo = null;
        }
        Prefs.SetFloat(ScrollPositionKey + SceneObject.Name, CamTransform.Position.X);
        if (_mainTransform != null) _mainTransform.SetX(0f);
        SceneObject.World.Services.Remove(this);
    }

    protected override void OnFrame()
    {
        if (_lockDragging) return;
        var dt = Time.DeltaTime;
        var pointer = Input.PointerPosition;
        if (Input.GetMouseButtonDown(0))
        {
            _dragOrigin = pointer;
            _isDragging = true;
            _velocity = Vector3.Zero;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            _isDragging = false;
        }
        else if (_isDragging)
        {
            if (dt <= 0f) return;
            var x = CamTransform.Position.X;
            var dx = pointer.X - _dragOrigin.X;
            var target = x - dx * _dragSpeed * dt;
            _velocity = new Vector3((target - x) / dt, 0f, 0f);
            PlaceCamera(Math.Clamp(target, _minX, _maxX));
            _dragOrigin = pointer;
        }
        else if (_velocity.Length() > 0.1f)
        {
            PlaceCamera(Math.Clamp(CamTransform.Position.X + _velocity.X * dt, _minX, _maxX));
            _velocity *= 1f - Math.Clamp(_inertiaDuration * dt, 0f, 1f);
        }
    }

    /// <summary>Pans the camera by a signed distance at once (props and characters dragged to the screen edge).</summary>
    public void MoveCam(float direction) => PlaceCamera(Math.Clamp(CamTransform.Position.X + direction, _minX, _maxX));

    /// <summary>Lets the camera glide about <paramref name="distance"/> with the drag's inertia (the end arrows).</summary>
    public void Glide(float distance)
    {
        if (_lockDragging) return;
        _isDragging = false;
        _velocity = new Vector3(distance * _inertiaDuration, 0f, 0f);
    }

    /// <summary>Stops and locks dragging and hides both arrows (while popups show).</summary>
    public void BlockScroll()
    {
        _isDragging = false;
        _lockDragging = true;
        _velocity = Vector3.Zero;
        if (_leftArrow != null && _rightArrow != null)
        {
            HideArrow(_leftArrow);
            HideArrow(_rightArrow);
        }
    }

    /// <summary>Unlocks dragging and shows both arrows until the next move updates them.</summary>
    public void EnableScroll()
    {
        _lockDragging = false;
        if (_leftArrow != null && _rightArrow != null)
        {
            _leftArrow.SceneObject.SetActive(true);
            _rightArrow.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Flies the camera to <paramref name="point"/>: it moves there over 0.6 s and turns towards it over 1 s while
    /// the cover fades in over 0.4 s; <paramref name="onFinish"/> runs when the cover is opaque.
    /// </summary>
    public void FocusOnPoint(Transform point, Action? onFinish)
    {
        ArgumentNullException.ThrowIfNull(point);
        var cam = CamTransform;
        var target = point.Position;
        cam.Move(target, FocusMoveTime, CurveType.IN_OUT_SINE, localPos: false);
        StartSequence(TurnTowards(cam, target));
        if (_fadeRenderer != null)
        {
            _fadeRenderer.SceneObject.SetActive(true);
            if (_fadeRenderer.FadeIn(FocusFadeTime, 1f, CurveType.IN_OUT_SINE, 0f, onFinish) == null) onFinish?.Invoke();
        }
        else
        {
            onFinish?.Invoke();
        }
    }

    private static IEnumerator TurnTowards(Transform cam, Vector3 point)
    {
        var from = cam.Rotation;
        var offset = point - cam.Position;
        var direction = offset.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(offset);
        var to = LookAlong(direction);
        var elapsed = 0f;
        while (elapsed < FocusTurnTime)
        {
            elapsed += Time.DeltaTime;
            cam.Rotation = Quaternion.Slerp(from, to, Math.Min(elapsed / FocusTurnTime, 1f));
            yield return null;
        }
        cam.Rotation = to;
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with +y kept up (identity for zero).</summary>
    public static Quaternion LookAlong(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? -Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var trueUp = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, trueUp.X, trueUp.Y, trueUp.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Sets the camera's x, moves the layers by the share of the distance actually travelled, carries the root
    // object along and updates the arrows.
    private void PlaceCamera(float newX)
    {
        var cam = CamTransform;
        var x = cam.Position.X;
        var moved = newX - x;
        if (moved != 0f)
        {
            foreach (var layer in _parallaxLayers)
                if (layer.Transform != null) layer.Transform.Position += new Vector3(moved * layer.Speed, 0f, 0f);
            cam.SetX(newX);
        }
        if (_mainTransform != null) _mainTransform.SetX(newX);
        UpdateArrows(newX);
    }

    private void UpdateArrows(float x)
    {
        if (_leftArrow == null || _rightArrow == null) return;
        if (x > _minX + ArrowMargin) _leftArrow.SceneObject.SetActive(true);
        else HideArrow(_leftArrow);
        if (x < _maxX - ArrowMargin) _rightArrow.SceneObject.SetActive(true);
        else HideArrow(_rightArrow);
    }

    private static void HideArrow(Transform arrow)
    {
        arrow.SceneObject.SetActive(false);
        InputManager.Get?.BlockByButton(false);
    }
}
