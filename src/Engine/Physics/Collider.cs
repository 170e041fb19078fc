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
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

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
        var a = Vector3.Abs(scale);
        return new Vector3(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 0, 0);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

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

/// <summary>A contact between two solid colliders, as seen from one of them; valid during the call that hands it over.</summary>
public sealed class Collision
{
    public Collider collider = null!;

    /// <summary>A world point of the contact.</summary>
    public Vector3 point;

    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 normal;

    /// <summary>The other body's velocity relative to this one at the start of the contact.</summary>
    public Vector3 relativeVelocity;

    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
