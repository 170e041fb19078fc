using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace StorageRunner.Engine;

/// <summary>A Jitter2 shape that knows its collider; kept when its collider leaves, for the next one of the same size and pose.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix turn, Collider collider)
    : TransformedShape(shape, translation, turn)
{
    public Collider collider = collider;
}
