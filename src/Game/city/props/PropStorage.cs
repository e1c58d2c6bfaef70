using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A cupboard with loose props inside: shut, they cannot be taken; a tap swings its doors open (the closed door
/// folds away, the open one unfolds) and the props inside can be picked off their shelves; a tap shuts it again. The
/// props inside keep still on their shelves, and a prop once taken out is the room's, untouched by the doors.
/// </summary>
public class PropStorage : Behaviour, IPressableDown, IPressableUp
{
    public const float DoorTime = 0.05f;

    public Transform? _closedDoor { get; set; }
    public Transform? _openDoor { get; set; }
    public bool _isOpen { get; private set; }
    public bool _isMidSequence { get; private set; }

    private readonly List<PropView> _inside = new(4);

    public InputLayer Layer => InputLayer.Furniture;
    public float CustomPriorityOrder => 0f;
    SceneObject IPressable.SceneObject => SceneObject;

    protected override void OnStart()
    {
        base.OnStart();
        SetContentsReachable(false);
    }

    public void OnPressDown() { }

    public void OnPressUp()
    {
        if (_isMidSequence) return;
        _isOpen = !_isOpen;
        _isMidSequence = true;
        StartSequence(_isOpen ? Open() : Close());
        SetContentsReachable(_isOpen);
    }

    /// <summary>The loose props still standing inside (the cupboard's own children).</summary>
    public IReadOnlyList<PropView> Inside
    {
        get
        {
            _inside.Clear();
            SceneObject.GetComponentsInChildren(_inside, includeInactive: true);
            return _inside;
        }
    }

    private void SetContentsReachable(bool reachable)
    {
        // A prop on its way out in the finger is no longer inside.
        foreach (var prop in Inside)
            if (!prop.IsBeingDragged) prop.SetColliderEnabled(reachable);
    }

    private IEnumerator Open()
    {
        var closed = _closedDoor;
        var open = _openDoor;
        var y = closed?.LocalScale.Y ?? 1f;
        if (closed != null) yield return Fold(closed, new Vector3(0f, y, 1f), CurveType.LINEAR);
        if (open != null) yield return Fold(open, new Vector3(1f, y, 0f), CurveType.OUT_BACK);
        _isMidSequence = false;
    }

    private IEnumerator Close()
    {
        var closed = _closedDoor;
        var open = _openDoor;
        var y = closed?.LocalScale.Y ?? 1f;
        if (open != null) yield return Fold(open, new Vector3(0f, y, 0f), CurveType.LINEAR);
        if (closed != null) yield return Fold(closed, new Vector3(1f, y, 1f), CurveType.LINEAR);
        _isMidSequence = false;
    }

    private static IEnumerator Fold(Transform door, Vector3 target, CurveType curve)
    {
        var done = false;
        door.Scale(target, DoorTime, curve, onComplete: () => done = true);
        while (!done && door != null) yield return null;
    }
}
