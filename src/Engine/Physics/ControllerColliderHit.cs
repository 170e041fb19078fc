using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>One collider a controller ran into while moving.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller = null!;
    public Collider collider = null!;
    public Vector3 point;

    /// <summary>The surface normal at the hit, pointing back towards the controller.</summary>
    public Vector3 normal;

    /// <summary>The direction of the whole move that ran into the collider (unit length).</summary>
    public Vector3 moveDirection;
    public float moveLength;

    public SceneObject sceneObject => collider.sceneObject;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
