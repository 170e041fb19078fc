using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace StorageRunner.Engine;

/// <summary>
/// A walking capsule along the object's y axis, moved only by <see cref="Move"/>: it sweeps through solid colliders
/// (triggers and its own object are ignored), slides along what it touches, steps up onto ledges no higher than
/// <see cref="stepOffset"/> and stops at anything taller. It moves the transform; it is not a body in the world.
/// </summary>
public sealed class CharacterController : Behaviour
{
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>The full height, both round ends included.</summary>
    public float height = 2f;

    public float stepOffset = 0.3f;

    /// <summary>Ground steeper than this (degrees) is a wall, not a floor.</summary>
    public float slopeLimit = 45f;

    /// <summary>The gap kept between the capsule and what it touches, so the next sweep does not start inside.</summary>
    public float skinWidth = 0.02f;

    public int layerMask = LayerMask.AllLayers;

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The speed of the last move (its displacement over the frame time).</summary>
    public Vector3 velocity { get; private set; }

    private const int MaxSlides = 4;
    private readonly ControllerColliderHit _hit = new();
    private readonly List<IControllerColliderHitHandler> _handlers = new();
    private readonly DynamicTree.SweepCastFilterPre _pre;
    private readonly DynamicTree.SweepCastFilterPost _post;
    private Vector3 _sweepDirection;

    public CharacterController()
    {
        _pre = Accept;
        _post = AcceptResult;
    }

    /// <summary>Moves by <paramref name="motion"/> with collide-and-slide; the handlers on this object hear every collider hit.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        if (!GameMath.IsFinite(motion)) return collisionFlags = flags;
        var start = transform.position;
        var pos = start;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var whole = motion.Length();
        var moveDir = whole > 1e-9f ? motion / whole : Vector3.Zero;

        // up: the step allowance (only when walking) plus any rise asked for
        float lift = horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, stepOffset) : 0f;
        float up = lift + MathF.Max(0f, motion.Y);
        if (up > 0f)
        {
            float risen = Sweep(ref pos, new Vector3(0, up, 0), moveDir, whole, ref flags, slide: false);
            if (motion.Y <= 0f) lift = MathF.Min(lift, risen);
            else lift = MathF.Max(0f, risen - motion.Y);
        }

        // across, sliding along walls
        var sideFlags = CollisionFlags.None;
        Sweep(ref pos, horizontal, moveDir, whole, ref sideFlags, slide: true);
        flags |= sideFlags;

        // down: give back the step allowance plus any fall asked for
        float down = lift + MathF.Max(0f, -motion.Y);
        if (down > 0f)
        {
            var downFlags = CollisionFlags.None;
            Sweep(ref pos, new Vector3(0, -down, 0), moveDir, whole, ref downFlags, slide: false);
            flags |= downFlags;
        }

        transform.position = pos;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        return flags;
    }

    /// <summary>Sweeps the capsule along <paramref name="delta"/>; returns the distance covered before the first stop.</summary>
    private float Sweep(ref Vector3 pos, Vector3 delta, Vector3 moveDir, float moveLength, ref CollisionFlags flags, bool slide)
    {
        var world = (scene.physics as PhysicsWorld)?.engineWorld;
        float covered = 0f;
        var rest = delta;
        var first = delta;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = rest.Length();
            if (len < 1e-6f) break;
            var dir = rest / len;
            if (!Cast(world, pos, rest, out var hit))
            {
                pos += rest;
                if (i == 0) covered = len;
                break;
            }
            // stop a skin's width short of the surface, measured along the normal
            float along = MathF.Max(0f, hit.lambda * len - skinWidth / MathF.Max(0.05f, -Vector3.Dot(dir, -hit.normal)));
            along = MathF.Max(0f, MathF.Min(along, len));
            pos += dir * along;
            if (i == 0) covered = along;
            var n = -hit.normal; // from the surface towards us
            flags |= Classify(n);
            Report(hit.collider, hit.point, n, moveDir, moveLength);
            if (!slide) break;
            // slide: keep only what runs along the surface, level, never back against the first move;
            // a level slide never climbs a rounded edge, so only the step allowance lifts the walker
            var wall = new Vector3(n.X, 0, n.Z);
            if (wall.LengthSquared() < 1e-8f) break;
            wall = Vector3.Normalize(wall);
            rest = dir * (len - along);
            rest -= wall * Vector3.Dot(rest, wall);
            rest.Y = 0;
            if (Vector3.Dot(rest, first) <= 0f) break;
        }
        return covered;
    }

    private CollisionFlags Classify(Vector3 n)
    {
        float floorCos = MathF.Cos(GameMath.Clamp(slopeLimit, 0f, 89.9f) * GameMath.Deg2Rad);
        if (n.Y >= floorCos) return CollisionFlags.Below;
        if (n.Y <= -0.7f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private bool Cast(Jitter2.World? world, Vector3 pos, Vector3 delta, out (Collider collider, Vector3 point, Vector3 normal, float lambda) hit)
    {
        hit = default;
        if (world is null) return false;
        var scale = Vector3.Abs(transform.lossyScale);
        float r = MathF.Max(1e-3f, radius * MathF.Max(scale.X, scale.Z) - skinWidth);
        float half = MathF.Max(0f, height * scale.Y / 2f - r - skinWidth);
        var orientation = PhysicsWorld.J(transform.rotation);
        var origin = PhysicsWorld.J(pos + Vector3.Transform(center * scale, transform.rotation));
        var direction = PhysicsWorld.J(delta);
        _sweepDirection = delta;
        if (!world.DynamicTree.SweepCastCapsule(r, half, orientation, origin, direction, 1f, _pre, _post,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var shape = proxy as ColliderShape;
        if (shape is null) return false;
        hit = (shape.collider, PhysicsWorld.V(pointB), Vector3.Normalize(PhysicsWorld.V(normal)), lambda);
        return true;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var s = proxy as ColliderShape;
        return s is not null && !s.collider.isTrigger && s.collider.isActiveAndEnabled
        && (layerMask & (1 << s.collider.sceneObject.layer)) != 0
        && !s.collider.transform.IsChildOf(transform);
    }

    // a shape we already overlap, or one we are leaving, does not stop us
    private bool AcceptResult(DynamicTree.SweepCastResult result) =>
        result.Normal.LengthSquared() > 1e-12f && JVector.Dot(result.Normal, PhysicsWorld.J(_sweepDirection)) > 0f;

    private void Report(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDir, float moveLength)
    {
        _hit.controller = this;
        _hit.collider = collider;
        _hit.point = point;
        _hit.normal = normal;
        _hit.moveDirection = moveDir;
        _hit.moveLength = moveLength;
        _handlers.Clear();
        sceneObject.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++)
            if (_handlers[i] is Behaviour { isActiveAndEnabled: true } or not Behaviour) _handlers[i].OnControllerColliderHit(_hit);
        _handlers.Clear();
    }
}
