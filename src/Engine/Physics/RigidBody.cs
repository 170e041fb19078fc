namespace StorageRunner.Engine;

/// <summary>A rigid body; the physics layer backs it with a body in the physics world.</summary>
public class RigidBody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
}
