using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// Keeps its object on a bone of a <see cref="SkeletonAnimation"/>: after the skeletons are posed each frame, the
/// object's world x and y become the bone's (plus <see cref="Offset"/> in the bone's space), its z stays; with
/// <see cref="FollowRotation"/> its world rotation about z turns with the bone's x axis.
/// </summary>
public sealed class BoneFollower : Behaviour
{
    private Bone? _bone;
    private Skeleton? _boneSkeleton;
    private string? _boneOf;
    private string? _warned;

    public SkeletonAnimation? SkeletonAnimation { get; set; }
    public string? BoneName { get; set; }
    public bool FollowRotation { get; set; }
    /// <summary>A point in the bone's space (skeleton units) to follow instead of the bone's origin.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Added to the bone's world angle when <see cref="FollowRotation"/> is on, in degrees.</summary>
    public float RotationOffset { get; set; }

    /// <summary>Whether the last update found the skeleton and the bone.</summary>
    public bool IsFollowing { get; private set; }

    protected internal override void OnEnable() => SkeletonSystem.Of(SceneObject.World).Add(this);

    protected internal override void OnDisable() => SkeletonSystem.Of(SceneObject.World).Remove(this);

    /// <summary>Moves the object onto the bone now.</summary>
    public void Follow()
    {
        IsFollowing = false;
        var anim = SkeletonAnimation;
        if (anim == null || BoneName == null) return;
        var skeleton = anim.Skeleton;
        if (skeleton == null) return;
        if (!ReferenceEquals(skeleton, _boneSkeleton) || !ReferenceEquals(BoneName, _boneOf))
        {
            _boneSkeleton = skeleton;
            _boneOf = BoneName;
            _bone = skeleton.FindBone(BoneName);
            if (_bone == null && _warned != BoneName)
            {
                _warned = BoneName;
                Log.Warning($"BoneFollower on \"{Name}\": skeleton \"{skeleton.Data.Name}\" has no bone \"{BoneName}\"", this);
            }
        }
        if (_bone == null) return;

        var root = anim.Transform;
        Vector2 p = Offset == Vector2.Zero ? _bone.WorldPosition : _bone.LocalToWorld(Offset);
        Vector3 world = root.TransformPoint(new Vector3(p, 0f));
        var t = Transform;
        t.Position = new Vector3(world.X, world.Y, t.Position.Z);
        if (FollowRotation)
        {
            var m = _bone.WorldTransform;
            Vector3 axis = Vector3.TransformNormal(new Vector3(m.M11, m.M12, 0f), root.LocalToWorldMatrix);
            float angle = MathF.Atan2(axis.Y, axis.X) + RotationOffset * (MathF.PI / 180f);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        IsFollowing = true;
    }
}
