using System.Runtime.CompilerServices;

namespace StorageRunner.Tests;

/// <summary>A behaviour that writes each life-cycle call as "id.call" into its scene's log.</summary>
public sealed class Probe : Behaviour
{
    private static readonly ConditionalWeakTable<Scene, List<string>> Logs = new();

    public string id = "";

    /// <summary>Runs after each call is logged, with the call's name; lets a case act from inside the loop.</summary>
    public Action<Probe, string>? hook;

    public static List<string> LogOf(Scene s) => Logs.GetOrCreateValue(s);

    private void Write(string call)
    {
        LogOf(scene).Add($"{(id.Length > 0 ? id : sceneObject.name)}.{call}");
        hook?.Invoke(this, call);
    }

    protected internal override void Awake() => Write("created");
    protected internal override void OnEnable() => Write("enabled");
    protected internal override void Start() => Write("start");
    protected internal override void FixedUpdate() => Write("fixed");
    protected internal override void Update() => Write("update");
    protected internal override void LateUpdate() => Write("late");
    protected internal override void OnDisable() => Write("disabled");
    protected internal override void OnDestroy() => Write("destroyed");
}

/// <summary>A behaviour that only hosts routines.</summary>
public sealed class Host : Behaviour
{
}

public static class Kit
{
    /// <summary>
    /// The fewest bytes the body allocates on this thread in up to a few runs, with how many times it ran. Now and
    /// then, on a busy machine, the thread's counter moves by about one allocation buffer (8 KB) in code that
    /// allocates nothing, so a run that saw bytes is run again; what the code itself allocates shows in every run.
    /// </summary>
    public static (long bytes, int runs) Allocated(Action body, int attempts = 5)
    {
        long fewest = long.MaxValue;
        for (int run = 1; ; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            if (fewest == 0 || run == attempts) return (fewest, run);
        }
    }

    /// <summary>One frame of exactly one physics step (0.02 s), marked "|" in the log.</summary>
    public static void Frame(this Scene s, float seconds = 0.02f)
    {
        Probe.LogOf(s).Add("|");
        s.Tick(seconds);
    }

    public static string Log(this Scene s) => string.Join(' ', Probe.LogOf(s));

    public static Probe AddProbe(this SceneObject o, string id = "")
    {
        var p = o.AddComponent<Probe>();
        p.id = id;
        return p;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Stands in for the backend: reads the mesh of every renderer in play each frame, as drawing does.</summary>
public sealed class MeshReader : IFrameRenderer
{
    public void Render(Scene scene)
    {
        for (int i = 0; i < scene.roots.Count; i++) Read(scene.roots[i]);
    }

    private static void Read(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++)
            if (o.Components[i] is MeshRenderer r && r.isActiveAndEnabled) _ = r.mesh;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Read(kids[i].sceneObject);
    }
}

/// <summary>
/// Checks that count allocated bytes run alone: the runtime's shared buffers, emptied by tests running beside
/// them, would be refilled on the checked thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
