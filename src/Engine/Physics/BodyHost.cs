using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace StorageRunner.Engine;

/// <summary>
/// One body in the Jitter2 world: a rigid body's, or a static collider's own. When its object leaves play the
/// host and its body are kept (shapeless, static) and taken again by the next body, so joining allocates nothing.
/// </summary>
internal sealed class BodyHost(JBody body)
{
    public readonly JBody body = body;

    // a static piece's host is told when its transform moves: the next one on the same transform, and whether it
    // is already due a look at the next step
    public BodyHost? nextOnTransform;
    public bool due;
    public RigidBody? owner;
    public Collider? staticCollider;
    public readonly List<Collider> colliders = new();
    public int index = -1;
    public Vector3 lastPosition;
    public Quaternion lastRotation;
    public Vector3 bodyPosition;
    public Quaternion bodyRotation;
    public bool driven, movedThisStep, leaving;
    public Vector3 velocityBeforeStep;

    // the step at which the pose or a shape last changed (marked as poses are pushed and pulled):
    // a known overlap between two hosts that kept still since then still overlaps
    public int changedAtPass;
    public bool reshaped;

    /// <summary>The transform the body follows: its rigid body's, or its static collider's.</summary>
    public Transform transform = null!;

    // the transform's placement version when its pose was last read: the same number, the same pose
    public int placementSeen;
    public bool placementKnown;

    /// <summary>Readies a kept host for its next body or collider.</summary>
    public BodyHost Reset(RigidBody? rb, Collider? c, Vector3 position, Quaternion rotation)
    {
        owner = rb;
        staticCollider = c;
        transform = rb is not null ? rb.transform : c!.transform;
        colliders.Clear();
        index = -1;
        lastPosition = position;
        lastRotation = rotation;
        bodyPosition = default;
        bodyRotation = default;
        driven = movedThisStep = leaving = false;
        velocityBeforeStep = default;
        placementKnown = false;
        reshaped = true;
        return this;
    }
}
