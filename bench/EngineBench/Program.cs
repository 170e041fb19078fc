using System.Diagnostics;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Bench;

/// <summary>
/// Costs of the engine's loop that grow with the scene: spawning a level into a populated scene, a frame
/// of many idle behaviours, a frame of behaviours that each do a little beside pooled ones out of play, and
/// the look-ups a script makes on objects deep in a level. Prints medians over repeated runs:
/// dotnet run -c Release --project bench/EngineBench [-- spawn|frame|calls|lookups]
/// </summary>
public static class Program
{
    private const int Populated = 600;
    private const int LevelPieces = 300;
    private const int IdleBehaviours = 1000;

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        if (which is "all" or "spawn") SpawnLevel();
        if (which is "all" or "frame") IdleFrame();
        if (which is "all" or "calls") BusyFrame();
        if (which is "all" or "lookups") LookUps();
        return 0;
    }

    /// <summary>A piece as a level uses it: a body with a trigger and a behaviour, two children with a behaviour each.</summary>
    private static SceneObject PieceTemplate(Scene scene)
    {
        var t = scene.CreateTemplate("Piece");
        t.AddComponent<BoxCollider>().isTrigger = true;
        t.AddComponent<Spinner>();
        t.CreateChild("Body").AddComponent<Idle>();
        t.CreateChild("Label").AddComponent<Idle>();
        return t;
    }

    private static Scene PopulatedScene(out SceneObject template)
    {
        var scene = new Scene();
        using (scene.Building())
        {
            for (int i = 0; i < Populated; i++)
            {
                var o = scene.CreateObject("Scenery " + i);
                o.transform.position = new Vector3(i % 10, 0, i / 10);
                o.AddComponent<Idle>();
                if (i % 3 == 0) o.AddComponent<BoxCollider>();
            }
        }
        template = PieceTemplate(scene);
        Headless.Run(scene, 2);
        return scene;
    }

    private static void SpawnLevel()
    {
        var scene = PopulatedScene(out var template);
        var scoped = new List<double>();
        var plain = new List<double>();
        for (int run = 0; run < 40; run++)
        {
            bool inScopes = run % 2 == 0;
            var level = scene.CreateObject("Level");
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < LevelPieces; i++)
            {
                if (inScopes)
                {
                    // each piece is placed before its collider joins the world, as the track builder does
                    using (scene.Building())
                    {
                        var p = scene.Spawn(template, level.transform);
                        p.transform.position = new Vector3(i % 3, 0, i);
                    }
                }
                else scene.Spawn(template, level.transform).transform.position = new Vector3(i % 3, 0, i);
            }
            sw.Stop();
            if (run >= 4) (inScopes ? scoped : plain).Add(sw.Elapsed.TotalMilliseconds);
            scene.DestroyImmediate(level);
            Headless.Run(scene, 1);
        }
        Console.WriteLine($"spawn {LevelPieces} pieces into a {Populated}-object scene, each in its own build scope: median {Median(scoped):F2} ms");
        Console.WriteLine($"spawn {LevelPieces} pieces into a {Populated}-object scene, no scopes:                 median {Median(plain):F2} ms");
        scene.Dispose();
    }

    private static void IdleFrame()
    {
        var scene = new Scene();
        using (scene.Building())
            for (int i = 0; i < IdleBehaviours; i++) scene.CreateObject("Idle " + i).AddComponent<Idle>();
        Console.WriteLine($"a frame of {IdleBehaviours} idle behaviours: median {MedianFrameMicros(scene):F1} µs");
        scene.Dispose();
    }

    /// <summary>The median of 3000 frames after 60 to settle, in µs.</summary>
    private static double MedianFrameMicros(Scene scene)
    {
        Headless.Run(scene, 60);
        var frames = new List<double>();
        for (int i = 0; i < 3000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Headless.FrameSeconds);
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return Median(frames) * 1000;
    }

    private const int Busy = 300, Pooled = 200;

    /// <summary>Per-frame behaviours that each do a little, beside a pool of others out of play, as a level holds them.</summary>
    private static void BusyFrame()
    {
        var scene = new Scene();
        using (scene.Building())
        {
            for (int i = 0; i < Busy; i++) scene.CreateObject("Busy " + i).AddComponent<Counter>();
            var pool = scene.CreateObject("Pool");
            for (int i = 0; i < Pooled; i++)
            {
                var o = pool.CreateChild("Pooled " + i);
                o.AddComponent<Counter>();
                o.SetActive(false);
            }
        }
        double median = MedianFrameMicros(scene);
        Console.WriteLine($"a frame of {Busy} counting behaviours beside {Pooled} pooled out of play: median {median:F1} µs, {median * 1000 / Busy:F1} ns a call");
        scene.Dispose();
    }

    private const int Deep = 1000;

    /// <summary>Active-in-hierarchy and component look-ups on objects four deep with three parts each, as a script scanning a level makes them.</summary>
    private static void LookUps()
    {
        var scene = new Scene();
        var objects = new List<SceneObject>();
        using (scene.Building())
        {
            var level = scene.CreateObject("Level");
            for (int i = 0; i < Deep; i++)
            {
                var o = level.CreateChild("Row " + i).CreateChild("Piece").CreateChild("Part");
                o.AddComponent<Idle>();
                o.AddComponent<Spinner>();
                if (i % 10 == 0) o.AddComponent<Counter>();
                objects.Add(o);
            }
        }
        Headless.Run(scene, 2);
        var runs = new List<double>();
        int found = 0;
        for (int run = 0; run < 200; run++)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var o in objects)
            {
                if (!o.activeInHierarchy) continue;
                if (o.GetComponent<Counter>() is not null) found++;
                if (o.GetComponent<Spinner>() is not null) found++;
            }
            runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"an active check and two look-ups on {Deep} objects four deep: median {Median(runs) * 1e6 / Deep:F1} ns an object ({found} found)");
        scene.Dispose();
    }

    private static double Median(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }

    /// <summary>A behaviour that overrides no call.</summary>
    private sealed class Idle : Behaviour { }

    private sealed class Counter : Behaviour
    {
        public int frames;

        protected override void Update() => frames++;
    }

    /// <summary>A behaviour that does a little every frame.</summary>
    private sealed class Spinner : Behaviour
    {
        public float speed = 30f;

        protected override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime * 0.0175f);
    }
}
