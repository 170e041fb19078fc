namespace StorageRunner.Engine;

/// <summary>Implemented by a behaviour that wants to hear what its object's controller runs into.</summary>
public interface IControllerColliderHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
