using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace StorageRunner.Engine;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly RigidBody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>
/// A scene's physics world (its <see cref="Scene.physics"/>), backed by a Jitter2 world that is created with the first body.
/// Each step: transforms that were moved are pushed to their bodies, asked-for moves and forces become velocities, the
/// world steps once (single-threaded, two substeps), bodies write their poses back to their transforms, and then the
/// contact and trigger calls run, with the other collider, on the enabled behaviours of both objects.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly Scene _scene;
    private World? _world;
    private bool _disposed;
    private Vector3 _gravity = DefaultGravity;
    private int _solverIterations = 6;
    private readonly uint[] _collides = CreateMatrix();

    private readonly List<BodyHost> _hosts = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<PairEvent> _events = new();
    private readonly List<long> _staleKeys = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    private readonly List<Collider> _claim = new();
    private readonly List<Behaviour> _targets = new();
    private readonly HashSet<SceneObject> _reported = new();
    private readonly Collision _collision = new();
    private int _stepIndex;
    private int _nextId = 1;
    private bool _dispatching;

    private int _queryMask;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPost _rayAccept = static _ => true;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayFilter = RayFilter;
    }

    /// <summary>The scene's physics world, created on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.physics is PhysicsWorld w) return w;
        if (scene.physics is not null) throw new InvalidOperationException("the scene already steps another physics world");
        w = new PhysicsWorld(scene);
        scene.physics = w;
        return w;
    }

    // ---- settings --------------------------------------------------------------------------------

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (!IsFinite(value)) { _scene.services.notice("physics: a non-finite gravity was ignored"); return; }
            _gravity = value;
            if (_world is not null) _world.Gravity = J(value);
        }
    }

    /// <summary>Solver iterations per substep.</summary>
    public int solverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Max(1, value);
            if (_world is not null) _world.SolverIterations = (_solverIterations, 4);
        }
    }

    /// <summary>Stops (or restarts) contacts between two layers; triggers follow the same matrix.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Bodies in the world: one per rigid body and one per static collider.</summary>
    public int bodyCount => _hosts.Count;

    internal bool hasEngineWorld => _world is not null;

    /// <summary>The Jitter2 world for queries that need its tree (sweeps); null before the first body.</summary>
    internal World? engineWorld => _world;

    private static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0–31");
    }

    private bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    // ---- registration ----------------------------------------------------------------------------

    private World EnsureWorld()
    {
        if (_world is not null) return _world;
        var w = new World
        {
            SubstepCount = 2,
            Gravity = J(_gravity),
            SolverIterations = (_solverIterations, 4),
            BroadPhaseFilter = new LayerFilter(_collides),
        };
        _world = w;
        return w;
    }

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.host is not null) return;
        var t = rb.transform;
        var p = t.position;
        var r = t.rotation;
        if (!IsFinite(p) || !IsFinite(r)) { ReportBadInput(rb.sceneObject, "position"); return; }
        var body = EnsureWorld().CreateRigidBody();
        body.Position = J(p);
        body.Orientation = J(r);
        var host = new BodyHost(body, rb, null) { lastPosition = p, lastRotation = r };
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

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.host is not { } host) return;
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

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.host is not null) return;
        var t = c.transform;
        if (!IsFinite(t.lossyScale) || !IsFinite(t.position) || !IsFinite(t.rotation)) { ReportBadInput(c.sceneObject, "position"); return; }

        BodyHost host;
        if (c.attachedRigidbody?.host is { } rigid) host = rigid;
        else
        {
            var body = EnsureWorld().CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = J(t.position);
            body.Orientation = J(t.rotation);
            host = new BodyHost(body, null, c) { lastPosition = t.position, lastRotation = t.rotation };
            AddHost(host);
        }
        c.host = host;
        c.physicsId = _nextId++;
        host.colliders.Add(c);
        AttachShape(c, host);
    }

    /// <summary>Swaps in a shape of the collider's new size; it keeps its overlaps and contacts.</summary>
    internal void ReshapeCollider(Collider c)
    {
        if (c.host is not { } host || c.shape is not { } old) return;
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
        if (host.owner is { } rb && rb.sceneObject != c.sceneObject)
        {
            // A collider on a child keeps its pose relative to the body.
            var bt = rb.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            turn = Quaternion.Normalize(inv * t.rotation);
            offset = Vector3.Transform(t.position - bt.position, inv) + Vector3.Transform(offset, turn);
        }
        var shape = new ColliderShape(c.CreateShape(scale), J(offset), JMatrix.CreateFromQuaternion(J(turn)), c);
        host.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        _byShape[shape.ShapeId] = c;
        if (host.owner is not null) ApplyMass(host);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.host is not { } host || c.shape is not { } shape) return;
        EndPairs(c);
        _byShape.Remove(shape.ShapeId);
        host.colliders.Remove(c);
        c.host = null;
        c.shape = null;
        if (host.owner is null)
        {
            RemoveHost(host);
            return;
        }
        host.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (!host.leaving) ApplyMass(host);
    }

    private void AddHost(BodyHost host)
    {
        host.index = _hosts.Count;
        _hosts.Add(host);
    }

    private void RemoveHost(BodyHost host)
    {
        int i = host.index;
        int last = _hosts.Count - 1;
        if (i < 0 || i > last || _hosts[i] != host) return;
        _hosts[i] = _hosts[last];
        _hosts[i].index = i;
        _hosts.RemoveAt(last);
        host.index = -1;
        if (_world is not null && !_world.IsDisposed) _world.Remove(host.body);
    }

    internal static void ApplySettings(BodyHost host)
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

    internal static void ApplyMass(BodyHost host)
    {
        var rb = host.owner!;
        host.body.SetMassInertia(rb.mass);
        // Locks are applied after the mass, which rebuilds the inertia they act on.
        host.body.AllowedMotion = rb.allowedMotion;
    }

    /// <summary>The runner's contacts lose their friction, or walls would eat its sideways motion.</summary>
    internal static void MakeDriven(BodyHost host)
    {
        if (host.driven) return;
        host.driven = true;
        var body = host.body;
        body.Friction = 0f;
        body.BeginCollide += static arbiter => arbiter.Handle.Data.Friction = 0f;
        foreach (var arbiter in body.Contacts) arbiter.Handle.Data.Friction = 0f;
    }

    // ---- bad input -------------------------------------------------------------------------------

    /// <summary>Reports, once per object, that a non-finite value was kept out of the world.</summary>
    internal void ReportBadInput(SceneObject o, string what)
    {
        if (_reported.Add(o)) _scene.services.notice($"physics: '{o.name}' was given a non-finite {what}; ignored");
    }

    // ---- the step --------------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (_disposed || _dispatching) return;
        if (_hosts.Count == 0 && _events.Count == 0) return;
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (_world is not null && _hosts.Count > 0)
        {
            _stepIndex++;
            PushPoses(dt);
            _world.Step(dt, false);
            PullPoses();
            FindContacts();
            // Moves last one step; taken out after the contacts have seen the mover's speed.
            for (int i = 0; i < _hosts.Count; i++) _hosts[i].owner?.FinishStep(_hosts[i]);
            FindTriggerOverlaps();
            EndStalePairs();
        }
        Dispatch();
    }

    private void PushPoses(float dt)
    {
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            var t = host.transform;
            var p = t.position;
            var r = t.rotation;
            if (p != host.lastPosition || r != host.lastRotation)
            {
                if (IsFinite(p) && IsFinite(r))
                {
                    host.body.Position = J(p);
                    host.body.Orientation = J(r);
                    host.lastPosition = p;
                    host.lastRotation = r;
                }
                else ReportBadInput(t.sceneObject, "position");
            }
            host.owner?.PrepareStep(host, dt);
        }
    }

    private void PullPoses()
    {
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            if (host.owner is null) continue;
            var body = host.body;
            var p = V(body.Position);
            var r = Q(body.Orientation);
            if (p == host.bodyPosition && r == host.bodyRotation) continue;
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

    private void FindContacts()
    {
        var contacts = _world!.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            long key = Key(a, b);
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
            if (exists)
            {
                st.seen = _stepIndex;
                continue;
            }
            ref var c = ref FirstContact(ref cd);
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            st = new PairState
            {
                a = a,
                b = b,
                seen = _stepIndex,
                trigger = false,
                point = V(b1.Position + c.RelativePosition1),
                normal = -V(c.Normal), // the engine's normal points from a to b
                relativeVelocity = V(b2.Velocity - b1.Velocity),
            };
            _events.Add(new PairEvent(key, EventKind.Enter, st));
        }
    }

    private static ref ContactData.Contact FirstContact(ref ContactData cd)
    {
        uint used = cd.UsageMask;
        if ((used & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((used & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((used & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void FindTriggerOverlaps()
    {
        var tree = _world!.DynamicTree;
        for (int h = 0; h < _hosts.Count; h++)
        {
            var host = _hosts[h];
            // Overlaps count only where a rigid body takes part; static volumes are found from the body's side.
            if (host.owner is null) continue;
            var cols = host.colliders;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                var shape = c.shape!;
                var box = shape.WorldBoundingBox;
                _hits.Clear();
                var sink = new ProxySink(_hits);
                tree.Query(ref sink, in box);
                for (int k = 0; k < _hits.Count; k++)
                {
                    if (_hits[k] is not ColliderShape other) continue;
                    var oc = other.collider;
                    if (oc.host == host || (!c.isTrigger && !oc.isTrigger)) continue;
                    if (!LayersCollide(c.sceneObject.layer, oc.sceneObject.layer)) continue;
                    long key = Key(c, oc);
                    if (_pairs.TryGetValue(key, out var seenState) && seenState.seen == _stepIndex) continue;
                    if (!Overlap(shape, other)) continue;
                    ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
                    if (exists)
                    {
                        st.seen = _stepIndex;
                        if (st.entered) _events.Add(new PairEvent(key, EventKind.Stay, st));
                        continue;
                    }
                    st = new PairState { a = c, b = oc, seen = _stepIndex, trigger = true };
                    _events.Add(new PairEvent(key, EventKind.Enter, st));
                    // the entering step is a step spent inside: what gathers time per step in a zone starts here
                    _events.Add(new PairEvent(key, EventKind.Stay, st));
                }
            }
        }
        _hits.Clear();
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void EndStalePairs()
    {
        _staleKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.seen != _stepIndex) _staleKeys.Add(kv.Key);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            long key = _staleKeys[i];
            if (_pairs.Remove(key, out var st) && st.entered) _events.Add(new PairEvent(key, EventKind.Exit, st));
        }
        _staleKeys.Clear();
    }

    /// <summary>A collider leaving the world ends its overlaps and contacts; the exits are called with the next contact calls.</summary>
    private void EndPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _staleKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.a == c || kv.Value.b == c) _staleKeys.Add(kv.Key);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            long key = _staleKeys[i];
            if (_pairs.Remove(key, out var st) && st.entered) _events.Add(new PairEvent(key, EventKind.Exit, st));
        }
        _staleKeys.Clear();
    }

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.physicsId, b.physicsId);
        int hi = Math.Max(a.physicsId, b.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- calls to behaviours ---------------------------------------------------------------------

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            // Calls may end more pairs (a collected coin deactivates itself); those exits join the list and run here too.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.kind)
                {
                    case EventKind.Enter:
                        ref var st = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.key);
                        if (Unsafe.IsNullRef(ref st)) continue; // ended before its enter was called
                        st.entered = true;
                        break;
                    case EventKind.Stay:
                        if (!_pairs.ContainsKey(e.key)) continue;
                        break;
                }
                Call(e.state.a, e.state.b, e.kind, in e.state, towardsA: true);
                Call(e.state.b, e.state.a, e.kind, in e.state, towardsA: false);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Call(Collider self, Collider other, EventKind kind, in PairState st, bool towardsA)
    {
        _targets.Clear();
        Collect(self.sceneObject);
        var rb = self.attachedRigidbody;
        if (rb is not null && rb.sceneObject != self.sceneObject) Collect(rb.sceneObject);
        if (_targets.Count == 0) return;
        if (!st.trigger)
        {
            _collision.collider = other;
            _collision.point = st.point;
            // Stored as seen from a; b sees the reverse.
            _collision.normal = towardsA ? st.normal : -st.normal;
            _collision.relativeVelocity = towardsA ? st.relativeVelocity : -st.relativeVelocity;
        }
        try
        {
            for (int i = 0; i < _targets.Count; i++)
            {
                var b = _targets[i];
                if (!b.isActiveAndEnabled) continue;
                // one behaviour's fault is its own: the others on the object still hear the event
                try
                {
                    switch (kind)
                    {
                        case EventKind.Enter when st.trigger: b.OnTriggerEnter(other); break;
                        case EventKind.Stay when st.trigger: b.OnTriggerStay(other); break;
                        case EventKind.Exit when st.trigger: b.OnTriggerExit(other); break;
                        case EventKind.Enter: b.OnCollisionEnter(_collision); break;
                        case EventKind.Exit: b.OnCollisionExit(_collision); break;
                    }
                }
                catch (Exception ex)
                {
                    _scene.Report(ex, b);
                }
            }
        }
        finally { _targets.Clear(); }
    }

    private void Collect(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isActiveAndEnabled) _targets.Add(b);
    }

    // ---- queries ---------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest solid collider on a layer of the mask along the ray, within maxDistance; triggers are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hit = default;
        if (_world is null || _hosts.Count == 0 || !IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        var tree = _world.DynamicTree;
        // The tree measures along the direction vector, which is of unit length here.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(J(origin), J(dir), _rayFilter, _rayAccept, out var proxy, out var normal, out float lambda)
            : tree.RayCast(J(origin), J(dir), maxDistance, _rayFilter, _rayAccept, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape || lambda > maxDistance) return false;
        hit = new RaycastHit { collider = shape.collider, point = origin + dir * lambda, normal = V(normal), distance = lambda };
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && !s.collider.isTrigger && (_queryMask & (1 << s.collider.sceneObject.layer)) != 0;

    /// <summary>Every solid collider on a layer of the mask that overlaps the sphere (a new array each call).</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = LayerMask.AllLayers)
    {
        var found = new List<Collider>();
        OverlapSphere(centre, radius, layerMask, found, int.MaxValue);
        return found.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, int)"/>, filling results; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask = LayerMask.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return OverlapSphere(centre, radius, layerMask, results, results.Length);
    }

    /// <summary>Whether any solid collider on a layer of the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = LayerMask.AllLayers) =>
        OverlapSphere(centre, radius, layerMask, null, 1) > 0;

    private int OverlapSphere(Vector3 centre, float radius, int layerMask, IList<Collider>? results, int max)
    {
        if (_world is null || _hosts.Count == 0 || max <= 0 || !IsFinite(centre) || !float.IsFinite(radius) || radius < 0f) return 0;
        var r = new Vector3(radius);
        var box = new JBoundingBox(J(centre - r), J(centre + r));
        _hits.Clear();
        var sink = new ProxySink(_hits);
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var at = J(centre);
        int n = 0;
        for (int i = 0; i < _hits.Count && n < max; i++)
        {
            if (_hits[i] is not ColliderShape s) continue;
            var c = s.collider;
            if (c.isTrigger || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
            var body = s.RigidBody;
            var o = body.Orientation;
            var p = body.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, o, at, p)) continue;
            if (results is List<Collider> list) list.Add(c);
            else if (results is not null) results[n] = c;
            n++;
        }
        _hits.Clear();
        return n;
    }

    // ---- disposal --------------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            if (host.owner is not null) host.owner.host = null;
            foreach (var c in host.colliders) { c.host = null; c.shape = null; }
        }
        _hosts.Clear();
        _byShape.Clear();
        _pairs.Clear();
        _events.Clear();
        _world?.Dispose();
        _world = null;
    }

    // ---- conversions -----------------------------------------------------------------------------

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private enum EventKind { Enter, Stay, Exit }

    private struct PairState
    {
        public Collider a, b;
        public int seen;
        public bool trigger, entered;
        public Vector3 point, normal, relativeVelocity;
    }

    private readonly struct PairEvent(long key, EventKind kind, PairState state)
    {
        public readonly long key = key;
        public readonly EventKind kind = kind;
        public readonly PairState state = state;
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Keeps a pair only when both are solid and the layer matrix lets their layers touch.</summary>
    private sealed class LayerFilter(uint[] collides) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.collider.isTrigger || b.collider.isTrigger) return false;
            return (collides[a.collider.sceneObject.layer] & (1u << b.collider.sceneObject.layer)) != 0;
        }
    }
}

/// <summary>A Jitter2 shape that knows its collider.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix turn, Collider collider)
    : TransformedShape(shape, translation, turn)
{
    public readonly Collider collider = collider;
}

/// <summary>One body in the Jitter2 world: a rigid body's, or a static collider's own.</summary>
internal sealed class BodyHost(JBody body, RigidBody? owner, Collider? staticCollider)
{
    public readonly JBody body = body;
    public readonly RigidBody? owner = owner;
    public readonly Collider? staticCollider = staticCollider;
    public readonly List<Collider> colliders = new();
    public int index = -1;
    public Vector3 lastPosition;
    public Quaternion lastRotation;
    public Vector3 bodyPosition;
    public Quaternion bodyRotation;
    public bool driven, movedThisStep, leaving;

    public Transform transform => owner is not null ? owner.transform : staticCollider!.transform;
}
