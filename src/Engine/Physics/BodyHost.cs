using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace StorageRunner.Engine;

/// <summary>One body in the Jitter2 world: a rigid body's, or a static collider's own.</summary>
internal sealed class BodyHost(JBody body, RigidBody? owner, Collider? staticCollider)
{
    public readonly JBody body = body;
    public readonly RigidBody? owner = owner;
    public readonly Collider? staticCollider = staticCollider;
    public readonly List<Collider> colliders = new();
    public int index = -1;
    public Vector3 lastPosition;
    public Quaternion lastRotation;
    public Vector3 bodyPosition;
    public Quaternion bodyRotation;
    public bool driven, movedThisStep, leaving;
    public Vector3 velocityBeforeStep;

    public Transform transform => owner is not null ? owner.transform : staticCollider!.transform;
}
