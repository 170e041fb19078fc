using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps its object level with a target at a fixed offset, on the road's height.</summary>
internal sealed class Escort : Behaviour
{
    public Transform target = null!;
    public Vector3 offset;
    public float height;

    protected override void LateUpdate()
    {
        var p = target.position + offset;
        p.Y = height;
        transform.position = p;
    }
}
