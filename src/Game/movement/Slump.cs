using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Level-data glue on a limp figure: in its first physics step the limbs get a small push and spin each, so
/// loose boxes that were stacked in a standing pose fold over instead of balancing upright.
/// </summary>
public sealed class Slump : Behaviour
{
    /// <summary>One push (velocity) and one spin (angular velocity, radians a second) per limb, in the order of the figure's children that carry a rigid body.</summary>
    public Vector3[] pushes = [];
    public Vector3[] spins = [];

    private bool _pushed;

    protected override void OnEnable() => _pushed = false;

    protected override void FixedUpdate()
    {
        if (_pushed) return;
        _pushed = true;
        var t = transform;
        for (int i = 0, p = 0; i < t.childCount && p < pushes.Length; i++)
        {
            if (t.GetChild(i).sceneObject.GetComponent<RigidBody>() is not { } body) continue;
            body.velocity += pushes[p];
            if (p < spins.Length) body.angularVelocity += spins[p];
            p++;
        }
    }
}
