using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace StorageRunner.Engine;

/// <summary>
/// A scene's physics world (its <see cref="Scene.physics"/>), backed by a Jitter2 world that is created with the first body.
/// Each step: transforms that were moved are pushed to their bodies, asked-for moves and forces become velocities, the
/// world steps once (single-threaded, two substeps), bodies write their poses back to their transforms, and then the
/// contact and trigger calls run, with the other collider, on the enabled behaviours of both objects, in the order of
/// the colliders' ids.
/// The bodies live in a <see cref="BodyRegistry"/>, the pairs in a <see cref="ContactTracker"/>, the queries in
/// <see cref="PhysicsQueries"/>; this class holds the settings and runs the step.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly Scene _scene;
    private readonly uint[] _collides = CreateMatrix();
    private readonly BodyRegistry _bodies;
    private readonly ContactTracker _contacts;
    private readonly PhysicsQueries _queries = new();
    private readonly HashSet<SceneObject> _reported = new();
    private World? _world;
    private PairTableTrim? _pairTable;
    private Vector3 _gravity = DefaultGravity;
    private int _solverIterations = 6;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _contacts = new ContactTracker(scene, _collides);
        _bodies = new BodyRegistry(this, _contacts);
    }

    /// <summary>The scene's physics world, created on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var w = scene.physics as PhysicsWorld;
        if (w is not null) return w;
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
        _contacts.LayersChanged();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>
    /// Bytes the physics library allocated inside its own steps, in all (its bookkeeping when new pairs of
    /// shapes first touch): what an allocation check of play sets apart from the game's and the engine's own.
    /// </summary>
    public long libraryAllocatedBytes { get; private set; }

    internal void CountLibraryBytes(long bytes) => libraryAllocatedBytes += bytes;

    /// <summary>Bodies in the world: one per rigid body and one per static collider.</summary>
    public int bodyCount => _bodies.count;

    internal bool hasEngineWorld => _world is not null;

    /// <summary>Whether the broad phase's pair table is kept small (false when the library could not be reached: it runs as it comes).</summary>
    internal bool pairTableTrimmed => _pairTable is { active: true };

    /// <summary>The broad phase's pair table: slots it holds and the pairs in it (what each step walks), zero before the first body.</summary>
    public (int slots, int pairs, int proxies) broadPhase
    {
        get
        {
            if (_world is null) return default;
            var (size, count) = _world.DynamicTree.HashSetInfo;
            return (size, count, _world.DynamicTree.Proxies.Count);
        }
    }

    /// <summary>The Jitter2 world for queries that need its tree (sweeps); null before the first body.</summary>
    internal World? engineWorld => _world;

    internal bool isDisposed { get; private set; }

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

    internal World EnsureWorld()
    {
        if (_world is not null) return _world;
        var w = new World
        {
            SubstepCount = 2,
            Gravity = J(_gravity),
            SolverIterations = (_solverIterations, 4),
            // the library's default solves contacts in the order its pair table yields them, a table hashed with a
            // seed drawn per process: a pile settled differently from one run to the next. This mode solves each
            // group of touching bodies in the order of its shapes' ids, at no cost we could measure (README, "Measuring")
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new LayerFilter(_collides),
        };
        w.DynamicTree.Filter = LayerFilter.KeepsPair;
        // the tree takes every piece with a balanced insert as a level is built; its own reinsertion of one leaf a
        // step cost a tenth of the step and changed nothing that play shows (README, "Measuring")
        w.DynamicTree.EnableAutomaticOptimization = false;
        LibraryRoom.ForWorld(w);
        _world = w;
        _pairTable = new PairTableTrim(w.DynamicTree);
        _pairTable.Trim();
        return w;
    }

    /// <summary>
    /// Makes ahead, once a level is built, what play would otherwise make the first time (per process, per thread
    /// or per kind of shape): room to put aside shapes of kinds not put aside before (a level's first coin taken,
    /// its first source drained), the thread's scratch of the library's tree queries and of its deep-contact
    /// solver, and the sorter of the contact books' keys. Allocates nothing when all of it is made already.
    /// </summary>
    public void PrepareForPlay()
    {
        _bodies.ReserveSpareShapes();
        if (_world is not null) LibraryRoom.ForThread(_world);
        // the first sort of a kind of key in a process makes its sorter
        Span<long> keys = [2, 1];
        keys.Sort();
    }

    // ---- registration (see BodyRegistry) -----------------------------------------------------------

    internal void AddBody(RigidBody rb) => _bodies.AddBody(rb);

    internal void RemoveBody(RigidBody rb) => _bodies.RemoveBody(rb);

    internal void AddCollider(Collider c) => _bodies.AddCollider(c);

    /// <summary>Swaps in a shape of the collider's new size; it keeps its overlaps and contacts.</summary>
    internal void ReshapeCollider(Collider c) => _bodies.ReshapeCollider(c);

    internal void RemoveCollider(Collider c) => _bodies.RemoveCollider(c);

    /// <summary>A transform that carries static pieces moved: they are looked at in the next step.</summary>
    internal void PlacementMoved(Transform t) => _bodies.Moved(t);

    internal static void ApplySettings(BodyHost host) => BodyRegistry.ApplySettings(host);

    internal static void ApplyMass(BodyHost host) => BodyRegistry.ApplyMass(host);

    /// <summary>Reports, once per object, that a non-finite value was kept out of the world.</summary>
    internal void ReportBadInput(SceneObject o, string what)
    {
        if (_reported.Add(o)) _scene.services.notice($"physics: '{o.name}' was given a non-finite {what}; ignored");
    }

    // ---- the step --------------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (isDisposed || _contacts.dispatching) return;
        if (_bodies.count == 0 && !_contacts.hasPendingCalls) return;
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (_world is not null && _bodies.count > 0)
        {
            _contacts.BeginStep();
            _bodies.PushPoses(dt, _contacts.step);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _pairTable!.Trim();
            _world.Step(dt, false);
            libraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _bodies.PullPoses(_contacts.step);
            _contacts.FindContacts(_world, _bodies);
            _contacts.FindTriggerOverlaps(_world, _bodies);
            _contacts.OrderStepCalls();
            _contacts.EndStalePairs();
        }
        _contacts.Dispatch();
    }

    // ---- queries (see PhysicsQueries) ------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest solid collider on a layer of the mask along the ray, within maxDistance; triggers are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hit = default;
        return _world is not null && _bodies.count > 0 && _queries.Raycast(_world, origin, direction, out hit, maxDistance, layerMask);
    }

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

    private int OverlapSphere(Vector3 centre, float radius, int layerMask, IList<Collider>? results, int max) =>
        _world is null || _bodies.count == 0 ? 0 : _queries.OverlapSphere(_world, centre, radius, layerMask, results, max);

    // ---- disposal --------------------------------------------------------------------------------

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        _bodies.Clear();
        _contacts.Clear();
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
}
