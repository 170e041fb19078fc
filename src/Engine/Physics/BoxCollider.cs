/*
 * Describes a box by centre and full size; each setter stores its value before calling Reshape,
 * which acts only while the collider has a host.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StorageRunner.Engine;

/// <summary>A box collider: <see cref="size"/> is the full extent in the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Reshape(); } }
    public Vector3 size { get => _size; set { _size = value; Reshape(); } }

    internal override Vector3 localCenter => _center;

    internal override Vector3 ShapeSize(Vector3 scale) => Vector3.Abs(_size * scale);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Abs keeps mirrored scales usable: size 2 at scale -3 gives 6. Positive then turns zero
        // or non-finite sides into 0.0001.
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}
