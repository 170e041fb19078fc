using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Lets a walking figure shove the loose bodies its controller runs into.</summary>
public sealed class RigidbodyInteraction : Behaviour, IControllerColliderHitHandler
{
    public int pushPower = 1;

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.rigidbody;
        if (body is null || body.isKinematic) return;
        // coming down onto a body does not push it
        if (hit.moveDirection.Y < -0.3f) return;
        body.velocity = new Vector3(hit.moveDirection.X, 0, hit.moveDirection.Z) * pushPower;
    }
}
