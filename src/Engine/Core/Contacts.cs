using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// Base of every 2D and 3D collider. An enabled collider on an active object takes part in queries, pointer
/// messages and contacts; its world shape follows the transform (position, rotation and lossy scale).
/// </summary>
public abstract class Collider : Behaviour
{
    internal int PhysicsId;
    internal Rigidbody? StepBody;      // the working body during one physics step
    private int _shapeTransformVersion = int.MinValue;
    private int _shapeParamVersion = -1;
    private int _paramVersion;
    private Transform? _shapeTransform;

    public bool IsTrigger { get; set; }

    /// <summary>The rigid body on this object or the nearest ancestor, if any (enabled or not).</summary>
    public Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>(true);

    /// <summary>The attached body when it is enabled on an active object and of the same kind (2D or 3D).</summary>
    internal Rigidbody? WorkingBody
    {
        get
        {
            var b = AttachedBody;
            return b is { IsActiveAndEnabled: true } && b.Is2D == Is2D ? b : null;
        }
    }

    public abstract bool Is2D { get; }

    /// <summary>The world-space axis-aligned box around the shape (2D shapes are flat at the transform's z).</summary>
    public Bounds Bounds
    {
        get { RefreshShape(); return ShapeBounds; }
    }

    internal Bounds ShapeBounds;

    /// <summary>Call from a shape property setter: the world shape is rebuilt on next use.</summary>
    protected void ShapeChanged() => _paramVersion++;

    /// <summary>Rebuilds the world shape when the transform or a shape property changed since last time.</summary>
    internal void RefreshShape()
    {
        var t = Transform;
        if (ReferenceEquals(t, _shapeTransform) && t.Version == _shapeTransformVersion && _paramVersion == _shapeParamVersion) return;
        _shapeTransform = t;
        _shapeTransformVersion = t.Version;
        _shapeParamVersion = _paramVersion;
        BuildWorldShape(t.LocalToWorldMatrix);
    }

    /// <summary>Computes the world shape and <see cref="ShapeBounds"/> from the local-to-world matrix.</summary>
    internal abstract void BuildWorldShape(in Matrix4x4 localToWorld);

    protected internal override void OnEnable()
    {
        var world = SceneObject.World;
        PhysicsWorld.Of(world).Register(this);
        PointerSystem.Of(world);
    }

    protected internal override void OnDisable() => PhysicsWorld.Of(SceneObject.World).Unregister(this);
}

/// <summary>Base of the 2D and 3D rigid bodies: mass, drag, kinematic switch.</summary>
public abstract class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;

    /// <summary>Mass in kilograms; must be a positive finite number.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive finite number");
            _mass = value;
        }
    }

    /// <summary>Linear drag: the velocity is scaled by 1 / (1 + drag x step) each physics step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = CheckDrag(value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = CheckDrag(value);
    }

    /// <summary>A kinematic body is moved only by <c>MovePosition</c> (and, in 2D, its velocity); it pushes dynamic bodies.</summary>
    public bool IsKinematic { get; set; }

    public bool IsDynamic => !IsKinematic;

    /// <summary>
    /// Trigger contacts count per body instead of per collider: a trigger hears one enter when the first of the
    /// body's colliders touches it and one exit when none does, so swapping or reshaping the body's colliders inside
    /// a trigger raises no exit and enter. The trigger is told of one of the body's colliders, the same each time.
    /// </summary>
    public bool TriggerContactsPerBody { get; set; }

    /// <summary>The collider that stands for the body in its per-body trigger contacts.</summary>
    internal Collider? TriggerKey;

    public abstract bool Is2D { get; }

    private static float CheckDrag(float value) =>
        float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be zero or a positive finite number");

    /// <summary>How fast the body moved during the last physics step (kinematic bodies too).</summary>
    internal Vector3 StepVelocity;

    /// <summary>The linear velocity as a 3D vector (2D bodies: z = 0).</summary>
    internal abstract Vector3 LinearVelocity3 { get; set; }

    /// <summary>One fixed step of gravity, forces, drag and motion.</summary>
    internal abstract void Integrate(float dt, PhysicsWorld physics);

    /// <summary>Moves the body by a world displacement (push-out), honouring frozen position axes.</summary>
    internal abstract void Displace(Vector3 delta);

    /// <summary>Removes the constrained components of a velocity change or displacement.</summary>
    internal abstract Vector3 Constrain(Vector3 v);

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.World).Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(SceneObject.World).Unregister(this);
}

/// <summary>One point of a contact: where, the normal pointing out of the other collider, both colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider)
{
    /// <summary>How far the shapes overlapped when the contact was found.</summary>
    public float Separation { get; init; }
}

/// <summary>What a collision-enter hook is told: the other collider, the contacts and the relative velocity.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedBody;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    /// <summary>The velocity of the other collider's body relative to this one's (other minus this).</summary>
    public Vector3 RelativeVelocity { get; }
    public ContactPoint GetContact(int index) => Contacts[index];
}
