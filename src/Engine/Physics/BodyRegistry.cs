using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static StorageRunner.Engine.PhysicsWorld;

namespace StorageRunner.Engine;

/// <summary>
/// The bodies of a physics world: one per rigid body and one per static collider, the shapes on them with
/// their mass, and the poses kept in step with the transforms.
/// </summary>
internal sealed class BodyRegistry(PhysicsWorld world, ContactTracker contacts)
{
    private readonly List<BodyHost> _hosts = new();

    // the rigid bodies' hosts in the order they hold in the list of all (the trigger pass goes through them in
    // that order), taken again after a host came or went: most hosts are static pieces
    private readonly List<BodyHost> _bodyHosts = new(256); // room made with the world: a ragdoll joining in play takes none
    private bool _bodyHostsStale;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _claim = new();
    private int _nextId = 1;

    // bodies whose objects left play: kept in the world with no shapes, static, for the next body to take,
    // so a breaking source's fragments or a thrown coin join the world without new objects
    private readonly Stack<BodyHost> _spare = new(256); // room made with the world: parking a level's bodies in play takes none

    // Most hosts are static pieces that never move: each is looked at in a step only when it came, changed shape or
    // its transform said it moved, in the order of the list of all (README, "Measuring").
    private readonly List<BodyHost> _due = new(256);
    private readonly Dictionary<Transform, BodyHost> _staticsOn = new(256); // room made with the world: a level's pieces take none
    private readonly List<BodyHost> _staticsDue = new(256);
    private static readonly Comparison<BodyHost> ByIndex = static (x, y) => x.index.CompareTo(y.index);

    // shapes of colliders that left, by kind, size and pose; a bounded number, so odd sizes do not pile up
    private readonly Dictionary<ShapeKey, Stack<ColliderShape>> _spareShapes = new();
    private int _spareShapeCount;
    private const int MaxSpareShapes = 2048;

    // a kind of shape is kept by the dozen (a level's coins, lamps, shards): room for them from the first, in
    // stacks made ahead (ReserveSpareShapes), so the first of a kind to leave play takes a stack made outside it
    private const int SpareShapesOfAKind = 128;
    private const int NewKindsAhead = 32;
    private readonly Stack<Stack<ColliderShape>> _emptyStacks = new(NewKindsAhead);

    private float _defaultFriction, _defaultRestitution;
    private bool _defaultsRead;

    public List<BodyHost> hosts => _hosts;

    /// <summary>The last step at which a static piece came, moved or changed shape (marked as poses are pushed).</summary>
    public int staticsChangedAtPass { get; private set; }

    /// <summary>The hosts of rigid bodies, in the order of <see cref="hosts"/>.</summary>
    public List<BodyHost> bodyHosts
    {
        get
        {
            if (!_bodyHostsStale) return _bodyHosts;
            _bodyHostsStale = false;
            _bodyHosts.Clear();
            for (int i = 0; i < _hosts.Count; i++)
                if (_hosts[i].owner is not null) _bodyHosts.Add(_hosts[i]);
            return _bodyHosts;
        }
    }

    public int count => _hosts.Count;

    /// <summary>The collider a shape of the world belongs to, or null.</summary>
    public Collider? ColliderOf(ulong shapeId) => _byShape.GetValueOrDefault(shapeId);

    public void AddBody(RigidBody rb)
    {
        if (world.isDisposed || rb.host is not null) return;
        var t = rb.transform;
        var p = t.position;
        var r = t.rotation;
        if (!IsFinite(p) || !IsFinite(r)) { world.ReportBadInput(rb.sceneObject, "position"); return; }
        var host = TakeHost().Reset(rb, null, p, r);
        var body = host.body;
        body.Position = J(p);
        body.Orientation = J(r);
        AddHost(host);
        rb.host = host;
        ApplySettings(host);
        rb.Joined(body);

        // Colliders that went in before their body (or with a farther body) move onto it.
        _claim.Clear();
        rb.sceneObject.GetComponentsInChildren(_claim);
        for (int i = 0; i < _claim.Count; i++)
        {
            var c = _claim[i];
            if (c.host is null || c.host == host || c.attachedRigidbody != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        _claim.Clear();
    }

    public void RemoveBody(RigidBody rb)
    {
        var host = rb.host;
        if (host is null) return;
        rb.Left(host.body);
        rb.host = null;
        host.leaving = true;
        var list = host.colliders;
        while (list.Count > 0)
        {
            var c = list[^1];
            RemoveCollider(c);
            // The colliders stay in play as static ones (or on a farther body) unless they are going too.
            if (c.isActiveAndEnabled && c.isAlive && c.sceneObject.activeInHierarchy) _claim.Add(c);
        }
        RemoveHost(host);
        for (int i = 0; i < _claim.Count; i++) AddCollider(_claim[i]);
        _claim.Clear();
    }

    public void AddCollider(Collider c)
    {
        if (world.isDisposed || c.host is not null) return;
        var t = c.transform;
        if (!IsFinite(t.lossyScale) || !IsFinite(t.position) || !IsFinite(t.rotation)) { world.ReportBadInput(c.sceneObject, "position"); return; }

        var host = c.attachedRigidbody?.host;
        if (host is null)
        {
            host = TakeHost().Reset(null, c, t.position, t.rotation);
            var body = host.body;
            body.MotionType = MotionType.Static;
            body.Position = J(t.position);
            body.Orientation = J(t.rotation);
            AddHost(host);
        }
        c.host = host;
        c.physicsId = _nextId++;
        host.colliders.Add(c);
        AttachShape(c, host);
    }

    /// <summary>Swaps in a shape of the collider's new size; it keeps its overlaps and contacts.</summary>
    public void ReshapeCollider(Collider c)
    {
        var host = c.host;
        var old = c.shape;
        if (host is null || old is null) return;
        _byShape.Remove(old.ShapeId);
        host.body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        AttachShape(c, host);
    }

    private void AttachShape(Collider c, BodyHost host)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        var offset = c.localCenter * scale;
        var turn = Quaternion.Identity;
        var rb = host.owner;
        if (rb is not null && rb.sceneObject != c.sceneObject)
        {
            // A collider on a child keeps its pose relative to the body.
            var bt = rb.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            turn = Quaternion.Normalize(inv * t.rotation);
            offset = Vector3.Transform(t.position - bt.position, inv) + Vector3.Transform(offset, turn);
        }
        var key = new ShapeKey(c.GetType(), c.ShapeSize(scale), offset, turn);
        ColliderShape shape;
        if (_spareShapes.TryGetValue(key, out var kept) && kept.Count > 0)
        {
            shape = kept.Pop();
            shape.collider = c;
            _spareShapeCount--;
        }
        else
        {
            shape = new ColliderShape(c.CreateShape(scale), J(offset), JMatrix.CreateFromQuaternion(J(turn)), c);
        }
        c.shapeKey = key;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        world.CountLibraryBytes(GC.GetAllocatedBytesForCurrentThread() - before);
        c.shape = shape;
        host.reshaped = true;
        if (host.owner is null) Due(host);
        _byShape[shape.ShapeId] = c;
        if (host.owner is not null) ApplyMass(host);
    }

    public void RemoveCollider(Collider c)
    {
        var host = c.host;
        var shape = c.shape;
        if (host is null || shape is null) return;
        contacts.EndPairs(c);
        _byShape.Remove(shape.ShapeId);
        host.colliders.Remove(c);
        c.host = null;
        c.shape = null;
        bool live = world.engineWorld is { IsDisposed: false };
        if (live) host.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (live && c.shapeKey is ShapeKey key) KeepShape(key, shape);
        if (host.owner is null)
        {
            RemoveHost(host);
            return;
        }
        if (!host.leaving) ApplyMass(host);
    }

    private void AddHost(BodyHost host)
    {
        host.index = _hosts.Count;
        _hosts.Add(host);
        _bodyHostsStale = true;
        if (host.owner is not null) return;
        var t = host.transform;
        host.nextOnTransform = _staticsOn.GetValueOrDefault(t);
        _staticsOn[t] = host;
        t.carriesStaticPieces = true;
        Due(host);
    }

    /// <summary>The static pieces on a transform whose placement changed are due a look at the next step.</summary>
    public void Moved(Transform t)
    {
        for (var h = _staticsOn.GetValueOrDefault(t); h is not null; h = h.nextOnTransform) Due(h);
    }

    /// <summary>A static piece to look at in the next step.</summary>
    public void Due(BodyHost host)
    {
        if (host.due) return;
        host.due = true;
        _due.Add(host);
    }

    private void Unlink(BodyHost host)
    {
        host.due = false;
        var t = host.transform;
        var first = _staticsOn.GetValueOrDefault(t);
        if (first == host)
        {
            if (host.nextOnTransform is { } next) _staticsOn[t] = next;
            else
            {
                _staticsOn.Remove(t);
                t.carriesStaticPieces = false;
            }
        }
        else
        {
            for (var h = first; h is not null; h = h.nextOnTransform)
            {
                if (h.nextOnTransform != host) continue;
                h.nextOnTransform = host.nextOnTransform;
                break;
            }
        }
        host.nextOnTransform = null;
    }

    private void RemoveHost(BodyHost host)
    {
        int i = host.index;
        int last = _hosts.Count - 1;
        if (i < 0 || i > last || _hosts[i] != host) return;
        if (host.owner is null) Unlink(host);
        _hosts[i] = _hosts[last];
        _hosts[i].index = i;
        _hosts.RemoveAt(last);
        host.index = -1;
        _bodyHostsStale = true;
        var w = world.engineWorld;
        if (w is not null && !w.IsDisposed) Park(w, host);
    }

    private void KeepShape(ShapeKey key, ColliderShape shape)
    {
        if (_spareShapeCount >= MaxSpareShapes) return;
        // out of the world until a collider takes it again: holding the old one would keep its whole level alive
        shape.collider = null!;
        if (!_spareShapes.TryGetValue(key, out var kept))
            _spareShapes[key] = kept = _emptyStacks.Count > 0 ? _emptyStacks.Pop() : new Stack<ColliderShape>(SpareShapesOfAKind);
        kept.Push(shape);
        _spareShapeCount++;
    }

    /// <summary>Stacks and book room for the kinds of shape play may put aside for the first time.</summary>
    public void ReserveSpareShapes()
    {
        while (_emptyStacks.Count < NewKindsAhead) _emptyStacks.Push(new Stack<ColliderShape>(SpareShapesOfAKind));
        _spareShapes.EnsureCapacity(_spareShapes.Count + NewKindsAhead);
    }

    private BodyHost TakeHost()
    {
        var w = world.EnsureWorld();
        if (_spare.Count == 0)
        {
            var fresh = w.CreateRigidBody();
            LibraryRoom.ForBody(fresh);
            if (!_defaultsRead)
            {
                _defaultsRead = true;
                _defaultFriction = fresh.Friction;
                _defaultRestitution = fresh.Restitution;
            }
            return new BodyHost(fresh);
        }
        var host = _spare.Pop();
        var body = host.body;
        // a kept body can still count as awake while nothing steps it: then a wake-up would be taken as done, and
        // the body taken again would hang where it was put; put to sleep first, it wakes as a sleeping body does
        var island = body.Island;
        if (body.IsActive && island is not null && w.Islands.Contains(island)) w.ForceSleepIsland(island);
        body.Friction = _defaultFriction;
        body.Restitution = _defaultRestitution;
        body.AffectedByGravity = true;
        body.EnableCcd = false;
        body.Damping = (0f, 0f);
        return host;
    }

    // a body with shapes still on it (or with other links) goes from the world as before
    private void Park(World w, BodyHost host)
    {
        var body = host.body;
        if (host.driven) RigidBody.Undrive(body);
        if (body.Shapes.Count > 0 || body.Constraints.Count > 0 || body.Contacts.Count > 0)
        {
            w.Remove(body);
            return;
        }
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
            body.MotionType = MotionType.Static;
        }
        // a kept host must not hold its old object, or the whole level it stood in stays alive
        host.owner = null;
        host.staticCollider = null;
        host.transform = null!;
        host.colliders.Clear();
        _spare.Push(host);
    }

    public static void ApplySettings(BodyHost host)
    {
        var rb = host.owner!;
        var body = host.body;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.continuousCollision;
        float dt = rb.scene.time.fixedDeltaTime;
        body.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
        ApplyMass(host);
        body.SetActivationState(true);
    }

    public static void ApplyMass(BodyHost host)
    {
        var rb = host.owner!;
        host.body.SetMassInertia(rb.mass);
        // Locks are applied after the mass, which rebuilds the inertia they act on.
        host.body.AllowedMotion = rb.allowedMotion;
    }

    // ---- poses -------------------------------------------------------------------------------------

    /// <summary>
    /// Before the step: transforms that were moved are pushed to their bodies, asked-for moves and forces become
    /// velocities, and a body's velocity is kept for the contacts it meets. A host moved or reshaped is marked
    /// changed at this step.
    /// </summary>
    public void PushPoses(float dt, int step)
    {
        _staticsDue.Clear();
        for (int i = 0; i < _due.Count; i++)
        {
            var h = _due[i];
            // a host that left (and may be taken again) since it was told lost its turn
            if (!h.due) continue;
            h.due = false;
            if (h.owner is null && h.index >= 0) _staticsDue.Add(h);
        }
        _due.Clear();
        if (_staticsDue.Count > 1) _staticsDue.Sort(ByIndex);
        var bodies = bodyHosts;
        int s = 0;
        for (int b = 0; b <= bodies.Count; b++)
        {
            int before = b < bodies.Count ? bodies[b].index : int.MaxValue;
            for (; s < _staticsDue.Count && _staticsDue[s].index < before; s++) PushHost(_staticsDue[s], dt, step);
            if (b < bodies.Count) PushHost(bodies[b], dt, step);
        }
    }

    private void PushHost(BodyHost host, float dt, int step)
    {
        var t = host.transform;
        if (host.reshaped)
        {
            host.reshaped = false;
            host.changedAtPass = step;
        }
        // a transform whose placement has not changed since it was last read is not read again
        if (!host.placementKnown || t.placementVersion != host.placementSeen) PushPose(host, t, step);
        var rb = host.owner;
        if (rb is null)
        {
            if (host.changedAtPass == step) staticsChangedAtPass = step;
            return;
        }
        rb.PrepareStep(host, dt);
        // a contact reports the speeds the bodies met with, not the ones the solver left them (a static one keeps none)
        host.velocityBeforeStep = V(host.body.Velocity);
    }

    private void PushPose(BodyHost host, Transform t, int step)
    {
        var p = t.position;
        var r = t.rotation;
        host.placementSeen = t.placementVersion;
        host.placementKnown = true;
        if (p == host.lastPosition && r == host.lastRotation) return;
        if (IsFinite(p) && IsFinite(r))
        {
            host.body.Position = J(p);
            host.body.Orientation = J(r);
            host.lastPosition = p;
            host.lastRotation = r;
            host.changedAtPass = step;
        }
        else world.ReportBadInput(t.sceneObject, "position");
    }

    /// <summary>
    /// After the step: bodies write their poses back to their transforms, and a move, which lasts one step, is
    /// taken back out of the velocity (the contacts report the speed the bodies met with, kept before the step).
    /// A static collider's body moves only when pushed; a rigid body's pose is marked changed here however it
    /// moved (the step, or a pose set on it).
    /// </summary>
    public void PullPoses(int step)
    {
        var hosts = bodyHosts;
        for (int i = 0; i < hosts.Count; i++)
        {
            var host = hosts[i];
            host.owner!.FinishStep(host);
            var body = host.body;
            var p = V(body.Position);
            var r = Q(body.Orientation);
            if (p == host.bodyPosition && r == host.bodyRotation) continue;
            host.changedAtPass = step;
            host.bodyPosition = p;
            host.bodyRotation = r;
            var t = host.transform;
            t.position = p;
            t.rotation = r;
            // Remember what the transform reads back, so only a real move is pushed to the body next step.
            host.lastPosition = t.position;
            host.lastRotation = t.rotation;
        }
    }

    /// <summary>Lets go of every body and collider (the world is going away).</summary>
    public void Clear()
    {
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            if (host.owner is not null) host.owner.host = null;
            else Unlink(host);
            foreach (var c in host.colliders) { c.host = null; c.shape = null; }
        }
        _due.Clear();
        _hosts.Clear();
        _bodyHosts.Clear();
        _bodyHostsStale = false;
        _byShape.Clear();
        _spare.Clear();
        _spareShapes.Clear();
        _spareShapeCount = 0;
    }
}
