using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace StorageRunner.Engine;

/// <summary>A Jitter2 shape that knows its collider.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix turn, Collider collider)
    : TransformedShape(shape, translation, turn)
{
    public readonly Collider collider = collider;
}
