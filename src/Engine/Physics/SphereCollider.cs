/*
 * Turns a radius and the object's scale into a Jitter2 sphere; ShapeSize and CreateShape repeat
 * one formula and must change together, and both setters store first, then call Reshape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StorageRunner.Engine;

/// <summary>A sphere collider; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; Reshape(); } }
    public float radius { get => _radius; set { _radius = value; Reshape(); } }

    internal override Vector3 localCenter => _center;

    internal override Vector3 ShapeSize(Vector3 scale)
    {
        // Absolute values let a mirrored axis count by its length: radius 0.5 at scale (1, -3, 2)
        // gives 1.5.
        var a = Vector3.Abs(scale);
        return new Vector3(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 0, 0);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}
