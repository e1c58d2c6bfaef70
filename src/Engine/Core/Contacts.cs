using System.Numerics;

namespace Glimmet.Engine;

/// <summary>Base of every 2D and 3D collider. The physics layer adds the shapes, queries and contacts.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
    public Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>(true);
}

/// <summary>Base of the 2D and 3D rigid bodies.</summary>
public abstract class Rigidbody : Behaviour
{
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision-enter hook is told: the other collider, the contacts and the relative velocity.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public Vector3 RelativeVelocity { get; }
    public ContactPoint GetContact(int index) => Contacts[index];
}
