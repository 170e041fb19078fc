using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>A contact between two solid colliders, as seen from one of them; valid during the call that hands it over.</summary>
public sealed class Collision
{
    public Collider collider = null!;

    /// <summary>A world point of the contact.</summary>
    public Vector3 point;

    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 normal;

    /// <summary>The other body's velocity relative to this one at the start of the contact.</summary>
    public Vector3 relativeVelocity;

    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
