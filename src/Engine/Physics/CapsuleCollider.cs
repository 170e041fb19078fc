using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StorageRunner.Engine;

/// <summary>A capsule collider along the object's y axis; <see cref="height"/> includes both round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;

    public Vector3 center { get => _center; set { _center = value; Reshape(); } }
    public float radius { get => _radius; set { _radius = value; Reshape(); } }
    public float height { get => _height; set { _height = value; Reshape(); } }

    internal override Vector3 localCenter => _center;

    internal override Vector3 ShapeSize(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new Vector3(_radius * MathF.Max(a.X, a.Z), _height * a.Y, 0);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = Positive(_radius * MathF.Max(a.X, a.Z));
        float h = _height * a.Y;
        // The physics capsule takes only the straight part between the two half spheres.
        float straight = float.IsFinite(h) ? MathF.Max(0f, h - 2f * r) : 0f;
        return new CapsuleShape(r, straight);
    }
}
