using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps an object inside a rectangle of the floor (x and z), so walking or dashing never takes it out of view.</summary>
internal sealed class StageFence : Behaviour
{
    public Vector2 min, max;

    // after the walk and the dash of this frame
    protected override void LateUpdate()
    {
        var p = transform.position;
        var x = Math.Clamp(p.X, min.X, max.X);
        var z = Math.Clamp(p.Z, min.Y, max.Y);
        if (x != p.X || z != p.Z) transform.position = new Vector3(x, p.Y, z);
    }
}
