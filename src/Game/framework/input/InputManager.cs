using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Routes the first pointer to world objects: a ray of the main camera through the pointer collects every
/// <see cref="IPressable"/> under it (3D hits, then 2D intersections), orders them by <see cref="InputLayer"/> and
/// <see cref="IPressable.CustomPriorityOrder"/>, and hands press, drag and release to the first suitable one.
/// </summary>
public class InputManager : Behaviour
{
    private const float MoveEpsilonSquared = 1e-10f;

    private bool _inputEnabled = true;
    private bool _blockedByButtons;
    private bool _isPointerDown;
    private bool _isDragging;
    private Vector3 _lastTouchPosition;
    private SceneObject? _pressedObject;
    private SceneObject? _dragObject;
    private readonly List<IPressable> _pressables = new(32);

    // Query buffers, grown when a cast fills them so that no hit is lost.
    private RaycastHit[] _hits3 = new RaycastHit[32];
    private RaycastHit2D[] _hits2 = new RaycastHit2D[32];

    // A cached comparison: sorting a list with it allocates nothing.
    private static readonly Comparison<IPressable> Order = static (a, b) =>
    {
        var byLayer = ((int)a.Layer).CompareTo((int)b.Layer);
        return byLayer != 0 ? byLayer : a.CustomPriorityOrder.CompareTo(b.CustomPriorityOrder);
    };

    /// <summary>The registered manager; when none is registered, the first one in the loaded scenes (kept).</summary>
    public static InputManager? Get => Registry.GetOrAdopt<InputManager>();

    public bool IsPointerDown => _isPointerDown;
    public bool IsDragging => _isDragging;
    public bool IsInputEnabled => _inputEnabled;

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    /// <summary>Whether new presses are taken; a press already taken still drags and releases.</summary>
    public void EnableInput(bool enabled) => _inputEnabled = enabled;

    /// <summary>While set, the manager handles no pointer at all (press, drag nor release).</summary>
    public void BlockByButton(bool blocked) => _blockedByButtons = blocked;

    public bool IsInputBlockedByButtons() => _blockedByButtons;

    /// <summary>Forgets the current press; a drag flag that was set stays set until the next release.</summary>
    public void BreakCurrentInput()
    {
        _isPointerDown = false;
        _pressedObject = null;
        _dragObject = null;
    }

    protected override void OnFrame()
    {
        if (_blockedByButtons) return;
        if (Input.GetMouseButtonUp(0)) ReleaseStep();
        if (Input.GetMouseButton(0)) DragStep();
        if (_inputEnabled && Input.GetMouseButtonDown(0)) PressStep();
    }

    private static Vector3 Pointer => new(Input.PointerPosition, 0f);

    private void PressStep()
    {
        CollectAndSort();
        if (_pressables.Count == 0) return;

        IPressableDown? target = null;
        IDraggable? candidate = null;
        for (var i = 0; i < _pressables.Count && (target == null || candidate == null); i++)
        {
            var p = _pressables[i];
            if (target == null && p is IPressableDown down) target = down;
            if (candidate == null && p is IDraggable drag) candidate = drag;
        }

        if (target != null)
        {
            _pressedObject = target.SceneObject;
            target.OnPressDown();
            _isPointerDown = true;
            _lastTouchPosition = Pointer;
        }

        _dragObject = _pressedObject != null && _pressedObject.GetComponent<IDraggable>() != null
            ? _pressedObject
            : candidate?.SceneObject;
    }

    private void DragStep()
    {
        if (!_isPointerDown) return;
        var pointer = Pointer;
        if (Vector3.DistanceSquared(pointer, _lastTouchPosition) < MoveEpsilonSquared) return;
        var draggable = _dragObject == null ? null : _dragObject.GetComponent<IDraggable>();
        if (draggable == null) return;
        if (!_isDragging)
        {
            draggable.OnBeginDrag(pointer);
            _isDragging = true;
        }
        draggable.OnDrag(pointer);
        _lastTouchPosition = pointer;
    }

    private void ReleaseStep()
    {
        var pointer = Pointer;
        if (_isDragging)
        {
            var draggable = _dragObject == null ? null : _dragObject.GetComponent<IDraggable>();
            if (draggable == null)
            {
                ClearPress();
                return;
            }
            draggable.OnEndDrag(pointer);
        }

        var wasDown = _isPointerDown;
        var dragged = _isDragging;
        _isDragging = false;

        if (wasDown && !dragged)
        {
            CollectAndSort();
            if (_pressables.Count > 0 && _pressables[0] is IPressableUp up && _pressedObject != null &&
                up.SceneObject == _pressedObject)
                up.OnPressUp();
        }

        _isPointerDown = false;
        _pressedObject = null;
        _dragObject = null;
    }

    private void ClearPress()
    {
        _isPointerDown = false;
        _isDragging = false;
        _pressedObject = null;
        _dragObject = null;
    }

    /// <summary>Fills <see cref="_pressables"/> with what lies under the pointer, ordered for routing.</summary>
    private void CollectAndSort()
    {
        _pressables.Clear();
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);

        int count3;
        while ((count3 = Physics.RaycastNonAlloc(ray, _hits3, float.PositiveInfinity, Physics.AllLayers)) == _hits3.Length)
            _hits3 = new RaycastHit[_hits3.Length * 2];
        for (var i = 0; i < count3; i++) Add(_hits3[i].Collider);

        int count2;
        while ((count2 = Physics2D.GetRayIntersectionNonAlloc(ray, _hits2, float.PositiveInfinity, Physics2D.AllLayers)) == _hits2.Length)
            _hits2 = new RaycastHit2D[_hits2.Length * 2];
        for (var i = 0; i < count2; i++) Add(_hits2[i].Collider);

        if (_pressables.Count > 1) _pressables.Sort(Order);
    }

    private void Add(Collider? collider)
    {
        if (collider == null) return;
        var pressable = collider.SceneObject.GetComponentInParent<IPressable>();
        if (pressable != null) _pressables.Add(pressable);
    }
}
