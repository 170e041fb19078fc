/*
 * Gives physics tests a scene they can fill with boxes and advance by an exact number of steps. A
 * test creates its objects, attaches recorders, runs some steps and then reads positions or the
 * shared log. Engine notices are gathered in a separate list, so reports can be counted apart from
 * contact calls.
 */
namespace StorageRunner.Tests.Physics;

/// <summary>A scene with a track to stand on, stepped one physics step per frame.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    /// <summary>
    /// In seconds, so 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    public readonly List<string> notices = new();
    public readonly List<string> log = new();
    public readonly Scene scene;

    public PhysicsTestScene()
    {
        scene = new Scene(new EngineServices { notice = notices.Add });
    }

    public PhysicsWorld world => PhysicsWorld.Of(scene);

    /// <summary>A static 10 × 1 × 100 box whose top is at y = 0.5.</summary>
    public SceneObject Track(int layer = 0) => Box("Track", Vector3.Zero, new Vector3(10f, 1f, 100f), layer: layer);

    /// <summary>
    /// Without a size the box is a unit cube. Without a body it gets only a collider and stands
    /// still as static scenery, and the mass is ignored.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3? size = null, bool body = false, bool trigger = false, int layer = 0, float mass = 1f)
    {
        var o = scene.CreateObject(name);
        o.layer = layer;
        o.transform.position = position;
        if (body) o.AddComponent<RigidBody>().mass = mass;
        var c = o.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Recorders made here write to the same list, so the order of calls across objects is kept.
    /// </summary>
    public Recorder Record(SceneObject o)
    {
        var r = o.AddComponent<Recorder>();
        r.log = log;
        return r;
    }

    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++) scene.Tick(Step);
    }

    public void Dispose() => scene.Dispose();
}

/// <summary>Writes every trigger and contact call as "object: kind other".</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Has to be set before the first contact, as Record does; otherwise the first call fails on
    /// null.
    /// </summary>
    public List<string> log = null!;
    /// <summary>
    /// Holds the normal of the latest collision enter, and stays zero until there is one.
    /// </summary>
    public Vector3 lastNormal;

    private void Add(string kind, Collider other) => log.Add($"{name}: {kind} {other.name}");

    protected internal override void OnTriggerEnter(Collider other) => Add("trigger enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("trigger stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("trigger exit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        lastNormal = collision.normal;
        Add("collision enter", collision.collider);
    }

    protected internal override void OnCollisionExit(Collision collision) => Add("collision exit", collision.collider);
}

/// <summary>Moves its body by a constant velocity each physics step through <see cref="RigidBody.MovePosition"/>.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 speed;

    /// <summary>
    /// Needs a RigidBody on the same object. The target is worked out from the body's own position
    /// each step: at speed 10 that is 10 × 0.02 = 0.2 units further.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<RigidBody>()!;
        rb.MovePosition(rb.position + speed * Time.deltaTime);
    }
}
