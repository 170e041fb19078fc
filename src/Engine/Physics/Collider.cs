using System.Numerics;
using Jitter2.Collision.Shapes;

namespace StorageRunner.Engine;

/// <summary>A physics shape on an object: solid, or a trigger that reports overlaps and takes no contact response.
/// It joins the physics world while enabled on an active object; without a <see cref="RigidBody"/> on it or a parent it is static.</summary>
public abstract class Collider : Behaviour
{
    [Serialized] private bool _isTrigger;

    internal ColliderShape? shape;

    // what its shape was made from, so the shape can be kept for the next collider of the same kind, size and pose
    internal ShapeKey? shapeKey;
    internal BodyHost? host;
    internal int physicsId;

    // what the behaviours hearing its calls listen for, as of the scene's versions of calls and hierarchy
    internal BehaviourCalls listening;
    internal int listenCalls, listenHierarchy;
    internal bool listenKnown;

    /// <summary>A trigger reports overlaps through the trigger calls and takes no contact response.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            // out of the world as what it was: the broad phase asks the same question taking its pairs out as putting them in
            var w = host is null ? null : scene.physics as PhysicsWorld;
            w?.RemoveCollider(this);
            _isTrigger = value;
            w?.AddCollider(this);
        }
    }

    /// <summary>The body this collider moves with, if any (on its object or a parent).</summary>
    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>();

    /// <summary>In the physics world now.</summary>
    public bool isRegistered => host is not null;

    /// <summary>The shape in the collider's own axes, sized by the object's scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The numbers <see cref="CreateShape"/> makes the shape from, at this scale.</summary>
    internal abstract Vector3 ShapeSize(Vector3 scale);

    /// <summary>Where the shape's centre sits in the object's own axes.</summary>
    internal abstract Vector3 localCenter { get; }

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(scene).AddCollider(this);

    protected internal sealed override void OnDisable() => (scene.physics as PhysicsWorld)?.RemoveCollider(this);

    /// <summary>A new size or centre takes effect at once; overlaps and contacts carry on.</summary>
    private protected void Reshape()
    {
        var w = host is null ? null : scene.physics as PhysicsWorld;
        w?.ReshapeCollider(this);
    }

    private protected static float Positive(float v) => float.IsFinite(v) && v > MinimumSize ? v : MinimumSize;

    private const float MinimumSize = 1e-4f;
}
