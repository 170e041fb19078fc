namespace StorageRunner.Tests;

/// <summary>An empty scene for one component at a time; tearing it down forgets the game's static instances and events.</summary>
internal sealed class BareScene : IDisposable
{
    public readonly Scene scene;
    public readonly List<string> notices = new();

    public BareScene()
    {
        scene = new Scene(new EngineServices { notice = notices.Add });
    }

    public Input input => scene.input;

    public SceneObject Object(string name, Vector3 position = default, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.transform.position = position;
        return o;
    }

    /// <summary>A box with a collider; a body when asked (kinematic or not).</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool kinematic = false, bool trigger = false, int layer = 0)
    {
        var o = Object(name, position);
        o.layer = layer;
        if (body)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.isKinematic = kinematic;
        }
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>Frames of 1/60 s.</summary>
    public void Frames(int n = 1) => Headless.Run(scene, n);

    /// <summary>Frames of exactly one physics step each.</summary>
    public void Steps(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Tick(0.02f);
    }

    public void Dispose() => scene.Dispose();
}
