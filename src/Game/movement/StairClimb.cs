using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Lifts its body over a low step in front of it: something at the feet but nothing at step height.</summary>
public sealed class StairClimb : Behaviour
{
    public LayerMask groundLayer;
    public RigidBody rb = null!;
    public SceneObject stepRayUpper = null!;
    public SceneObject stepRayLower = null!;
    public float stepHeight = 0.3f;
    public float maxDist;

    private static readonly Vector3[] Probes = [new(0, 0, 1), new(1.5f, 0, 1), new(-1.5f, 0, 1)];

    protected override void Awake() => rb ??= GetComponent<RigidBody>()!;

    protected override void FixedUpdate()
    {
        var physics = PhysicsWorld.Of(scene);
        var from = rb.position;
        bool lift = false;
        for (int i = 0; i < Probes.Length; i++)
        {
            var dir = transform.TransformDirection(Probes[i]);
            if (!physics.Raycast(stepRayLower.transform.position, dir, maxDist, groundLayer)) continue;
            if (!physics.Raycast(stepRayUpper.transform.position, dir, maxDist, groundLayer)) lift = true;
        }
        if (!lift) return;
        var target = from + new Vector3(0, stepHeight * Time.deltaTime, 0);
        if (rb.isKinematic)
        {
            rb.MovePosition(target);
            return;
        }
        // a body under gravity keeps its height only by being set there; a move would leave it to fall
        rb.position = target;
        var v = rb.velocity;
        if (v.Y < 0) rb.velocity = new Vector3(v.X, 0, v.Z);
    }
}
