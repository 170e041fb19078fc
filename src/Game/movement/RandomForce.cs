using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Throws its bodies apart from a centre each time it is enabled.</summary>
public sealed class RandomForce : Behaviour
{
    public RigidBody[] rb = [];
    public float maxForce;
    public Transform center = null!;

    private const float BlastRadius = 50f;
    private const float UpwardsModifier = 500f;

    protected override void OnEnable()
    {
        var at = center.position;
        foreach (var body in rb) body.AddExplosionForce(maxForce, at, BlastRadius, UpwardsModifier, ForceMode.Force);
    }
}
