using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>A physics shape on an object: solid, or a trigger that reports overlaps and takes no contact response.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>The body this collider moves with, if any (on its object or a parent).</summary>
    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>();
}

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 relativeVelocity;

    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
