using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Keeps this object's scale independent of its parent's by dividing out the parent's local scale.</summary>
public class ForceScaleFromParent : Behaviour
{
    public Transform? _parent { get; private set; }
    private Vector3 _initScale;

    protected override void OnCreate()
    {
        _parent = Transform.Parent;
        _initScale = Transform.LocalScale;
    }

    protected override void OnPhysicsStep()
    {
        if (_parent == null) return;
        var p = _parent.LocalScale;
        var current = Transform.LocalScale;
        // A parent flattened to zero on an axis cannot be divided out: that axis keeps its scale.
        Transform.LocalScale = new Vector3(
            p.X != 0f ? _initScale.X / p.X : current.X,
            p.Y != 0f ? _initScale.Y / p.Y : current.Y,
            p.Z != 0f ? _initScale.Z / p.Z : current.Z);
    }
}
