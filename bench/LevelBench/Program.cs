/*
 * Measures the level builder and the game's frames in four modes, picked by the first argument.
 * Build and Where take a scene from Warm and drive it by hand: they set the player's level, spawn
 * it or press Next, then run one frame. Play and Zones use a Session, whose Step lets the bot act,
 * ticks the scene and brackets that tick alone with the clock and the allocation counter. Times
 * stay in Stopwatch ticks and sizes in bytes until Ms and Kb format them for printing. A Session's
 * tick figures are overwritten by the next Step, so they must be read between steps.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Bench;

/// <summary>
/// The level builder measured: build time and bytes per level, what the bytes of a build are made of, the game
/// headless with the bot (real-time factor, bytes per frame by phase), and what a group of hacker zones costs the bot.
/// dotnet run -c Release --project bench/LevelBench [-- build|where|play|zones] [LEVELS] [SEED]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A number that does not parse falls back to its default like an absent one: "play x 7"
        // plays 50 levels with seed 7. An unknown mode prints the usage and returns 2, where the
        // modes themselves return 0.
        string mode = args.Length > 0 ? args[0] : "build";
        int levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 50;
        int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 1;
        switch (mode)
        {
            case "build": return Build(levels, seed);
            case "where": return Where(levels, seed);
            case "play": return Play(levels, seed);
            case "zones": return Zones(levels, seed);
            default:
                Console.Error.WriteLine("usage: LevelBench [build|where|play|zones] [LEVELS] [SEED]");
                return 2;
        }
    }

    /// <summary>
    /// Stopwatch ticks depend on the machine's Frequency: at 10,000,000 a second, 25,000 ticks give
    /// "2.500".
    /// </summary>
    private static string Ms(double ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>
    /// The list must be sorted ascending and hold at least one value. The index is truncated and
    /// capped at the last entry: with 150 values, p 0.99 gives 148.5 and so entry 148, and p 1
    /// gives entry 149.
    /// </summary>
    private static double Percentile(List<long> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static string Kb(double bytes) => (bytes / 1024.0).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The game scene with its first frame run and the level builder warmed up on levels 1 to N.</summary>
    private static (Scene scene, GameSceneObjects objects) Warm(int levels, int seed)
    {
        var scene = new Scene(new EngineServices { prefs = new MemoryPreferenceStore(), random = new GameRandom(seed) });
        var objects = GameScene.Build(scene);
        Headless.Run(scene, 1);
        // Building before anything is timed keeps first-call compilation and first-use allocations
        // out of the figures. The levels repeat in a cycle: with 50 levels, w = 49 builds level 50
        // and w = 50 level 1 again. The divisor must not be zero, and past 200 levels the higher
        // ones get no warm-up build.
        for (int w = 0; w < 200; w++)
        {
            objects.player.level = 1 + w % levels;
            objects.level.spawner.SpawnLevel();
            Headless.Run(scene, 1);
        }
        return (scene, objects);
    }

    /// <summary>SpawnLevel for levels 1 to N, each built 20 times from the running generator, a frame apart: time and bytes.</summary>
    private static int Build(int levels, int seed)
    {
        var (scene, objects) = Warm(levels, seed);
        var spawner = objects.level.spawner;
        var player = objects.player;
        var all = new List<long>();
        var allBytes = new List<long>();
        float farthest = 0;
        var perLevel = new List<(int level, long median, long bytes, int pieces)>();
        const int repeats = 20;
        // These hold the starting counts until the loop ends, then become differences. The runtime
        // counts a collection of an older generation in the younger ones' totals too, so gen 1 and
        // gen 2 are parts of the first figure, not additions to it. The frames run between builds
        // fall inside this window as well.
        int gcs = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        for (int level = 1; level <= levels; level++)
        {
            player.level = level;
            var times = new List<long>();
            var bytes = new List<long>();
            int pieces = 0;
            for (int r = 0; r < repeats; r++)
            {
                // The byte counter is read outside the timestamps, so reading it adds nothing to
                // the measured time. It covers the current thread alone: work a build handed to
                // another thread would not show in it.
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                spawner.SpawnLevel();
                times.Add(Stopwatch.GetTimestamp() - t0);
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
                pieces += spawner.lvlTmp!.transform.childCount;
                farthest = MathF.Max(farthest, objects.run.finish.transform.localPosition.Z);
                Headless.Run(scene, 1); // a menu frame between builds, as in play: the scene lets go of what the last build destroyed
            }
            // Sorting puts the median at entry 10 of the 20. Times and bytes are sorted apart, so
            // a level's two medians may come from different builds.
            times.Sort();
            bytes.Sort();
            all.AddRange(times);
            allBytes.AddRange(bytes);
            perLevel.Add((level, times[repeats / 2], bytes[repeats / 2], pieces / repeats));
        }
        gcs = GC.CollectionCount(0) - gcs;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        paused = GC.GetTotalPauseDuration() - paused;
        all.Sort();
        allBytes.Sort();
        Console.WriteLine($"SpawnLevel, levels 1-{levels}, {repeats} builds each: median {Ms(Percentile(all, 0.5))} ms  p99 {Ms(Percentile(all, 0.99))} ms  max {Ms(all[^1])} ms");
        Console.WriteLine($"  allocated per build: median {Kb(Percentile(allBytes, 0.5))} KB  max {Kb(allBytes[^1])} KB; {gcs} collections in {all.Count} builds ({gen1} of them gen 1, {gen2} gen 2), paused {paused.TotalMilliseconds:F0} ms in all");
        Console.WriteLine($"  farthest finish: {farthest:F0} units from the start");
        foreach (var (level, median, bytes, pieces) in perLevel)
            if (level <= 8 || level % 10 == 0) Console.WriteLine($"  level {level,2}: median {Ms(median)} ms, {Kb(bytes)} KB, {pieces} pieces");
        // the frame Next is pressed: every listener of the level's preparation (track, look, stick, camera...), then the frame
        var nextTimes = new List<long>();
        var nextBytes = new List<long>();
        // Going through all levels in each round, rather than repeating one level, makes each
        // press move on from a different level when there are several. PressNext sets the level
        // itself, so whatever NextLevel does to it cannot shift the next measurement.
        for (int round = 0; round < 4; round++)
        {
            for (int level = 1; level <= levels; level++)
            {
                var (t, b) = PressNext(scene, objects, level);
                nextTimes.Add(t);
                nextBytes.Add(b);
            }
        }
        nextTimes.Sort();
        nextBytes.Sort();
        Console.WriteLine($"the frame Next is pressed (NextLevel and its frame), levels 1-{levels}, 4 rounds: median {Ms(Percentile(nextTimes, 0.5))} ms  p99 {Ms(Percentile(nextTimes, 0.99))} ms; " +
            $"allocated median {Kb(Percentile(nextBytes, 0.5))} KB  max {Kb(nextBytes[^1])} KB");
        scene.Dispose();
        return 0;
    }

    /// <summary>Next pressed at a level: its wall ticks and the bytes it allocated, the frame that follows included.</summary>
    private static (long ticks, long bytes) PressNext(Scene scene, GameSceneObjects objects, int level)
    {
        objects.player.level = level;
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // This call comes from outside a tick, so the scene is made current around it. The scope
        // closes before the frame runs, yet both lie inside the measured span.
        using (scene.MakeCurrent()) objects.manager.NextLevel();
        Headless.Run(scene, 1);
        return (Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - a);
    }

    /// <summary>Hears the runtime's allocation samples (one about every 100 KB) and tallies them by type.</summary>
    private sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Runtime events can arrive on other threads than the one that sums the tally, hence the
        /// concurrent dictionary and the volatile flag.
        /// </summary>
        public readonly ConcurrentDictionary<string, long> bytes = new();
        public volatile bool listening;

        /// <summary>
        /// The base constructor can call this for sources that already exist, before a constructor
        /// body of this class would run. Field initialisers have run by then, so state used by the
        /// callbacks belongs there.
        /// </summary>
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // the runtime's GC keyword at verbose level carries the allocation ticks
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The prefix match accepts the event name with a version suffix. The payload fields
            // are then found by name rather than position, and an event without both of them is
            // dropped.
            if (!listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int type = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
            if (type < 0 || amount < 0) return;
            long add = Convert.ToInt64(e.Payload[amount], CultureInfo.InvariantCulture);
            bytes.AddOrUpdate((string)e.Payload[type]!, add, (_, b) => b + add);
        }
    }

    /// <summary>What the bytes of the frame Next is pressed are made of: the runtime's allocation samples over many such frames, by type.</summary>
    private static int Where(int levels, int seed)
    {
        var (scene, objects) = Warm(levels, seed);
        // Warm calls SpawnLevel directly, so one unrecorded round through NextLevel warms the rest
        // of that path before sampling begins.
        for (int level = 1; level <= levels; level++) PressNext(scene, objects, level);
        using var samples = new AllocationSamples();
        Thread.Sleep(500); // the listener's session starts on its own thread
        long total = 0;
        int builds = 0;
        samples.listening = true;
        for (int round = 0; round < 8; round++)
        {
            for (int level = 1; level <= levels; level++)
            {
                // This total is the exact counter of the current thread, while the samples come
                // from allocations anywhere in the process. The two averages per press therefore
                // need not agree, and the percentages below are shares of the sampled sum.
                total += PressNext(scene, objects, level).bytes;
                builds++;
            }
        }
        Thread.Sleep(1500); // samples arrive late
        samples.listening = false;
        long sampled = samples.bytes.Values.Sum();
        Console.WriteLine($"Next pressed {builds} times, levels 1-{levels}: {Kb(total / builds)} KB a press; sampled {Kb(sampled / builds)} KB a press, by type:");
        foreach (var (type, b) in samples.bytes.OrderByDescending(k => k.Value).Take(30))
            Console.WriteLine($"  {100.0 * b / Math.Max(1, sampled),5:F1} %  {Kb(b / builds),8} KB  {type}");
        scene.Dispose();
        return 0;
    }

    /// <summary>One session with the bot, pressing Next or Try again, in the shell's own host.</summary>
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// A folder per session keeps saved progress from one run out of the next. The initialiser
        /// runs before the constructor body, which hands the path to the host.
        /// </summary>
        private readonly string _folder = Directory.CreateTempSubdirectory("sr-levelbench-").FullName;
        public readonly GameHost host;
        public readonly Autoplay bot;
        public readonly LevelRuns runs;
        public int frame;

        public Session(int seed)
        {
            host = new GameHost(new ShellOptions { dataDir = _folder, seed = seed, autoplay = true });
            bot = new Autoplay(host.objects) { playOn = true };
            runs = new LevelRuns(host.objects);
        }

        /// <summary>Bytes the game's own frame allocated and its wall ticks, the bot's part left out.</summary>
        public long tickBytes, tickTicks;

        public string? Step()
        {
            // The bot acts before the counters are read and the run tracking follows after, so
            // neither is charged to the game's frame. The bot sees frame 0 first.
            bot.BeforeFrame(host.scene, frame++);
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.scene.Tick(Headless.FrameSeconds);
            tickTicks = Stopwatch.GetTimestamp() - t0;
            tickBytes = GC.GetAllocatedBytesForCurrentThread() - a;
            return runs.After(host.scene);
        }

        public void Dispose()
        {
            // The host goes first, since the folder is its data directory. If the delete still
            // fails with an IOException, the folder stays behind and the benchmark ends normally.
            host.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    private sealed class Phase(string name)
    {
        public readonly string name = name;
        public int frames, allocating;
        public long bytes, worst;

        /// <summary>
        /// Frames of 0, 300 and 100 bytes give 3 frames, 2 allocating, 400 bytes and a worst of
        /// 300.
        /// </summary>
        public void Add(long b)
        {
            frames++;
            bytes += b;
            if (b > 0) allocating++;
            worst = Math.Max(worst, b);
        }
    }

    /// <summary>Whole levels with the bot: game time over wall time, and the bytes each phase of play allocates per frame.</summary>
    private static int Play(int levels, int seed)
    {
        using var s = new Session(seed);
        while (s.runs.played < 1) s.Step(); // warm-up level
        var phases = new Dictionary<string, Phase>();
        Phase Get(string name) => phases.TryGetValue(name, out var p) ? p : phases[name] = new Phase(name);
        var storage = s.host.objects.run.storage;
        int startPlayed = s.runs.played, frames = 0;
        long gameTicks = 0;
        var clock = Stopwatch.StartNew();
        while (s.runs.played - startPlayed < levels && !s.runs.stuck)
        {
            // The phase is read before the step, so a frame that changes page or state is booked
            // to the phase it began in. An ending level takes precedence over a loading one when
            // both flags are set.
            var page = s.host.objects.manager.pageState;
            string phase = page != PageState.Play ? page.ToString()
                : storage.levelEnding ? "stretch"
                : storage.m_loading ? "transfer"
                : "running";
            s.Step();
            Get(phase).Add(s.tickBytes);
            gameTicks += s.tickTicks;
            frames++;
        }
        double wall = clock.Elapsed.TotalSeconds;
        // Game time is the number of ticks times the fixed step, so the factor is game seconds
        // over wall seconds: 100 s played in 2 s is 50x.
        double game = frames * Headless.FrameSeconds;
        double tickWall = gameTicks / (double)Stopwatch.Frequency;
        Console.WriteLine($"{levels} levels, seed {seed}: {frames} frames, game {game:F0} s; with the bot: wall {wall:F2} s, {game / wall:F0}x real time; the game's frames alone: {tickWall:F2} s, {game / tickWall:F0}x");
        Console.WriteLine("bytes allocated by the game's frames (the bot's reading of the track left out):");
        Console.WriteLine($"{"phase",-10} {"frames",7} {"allocating",10} {"B/frame",9} {"worst B",9}");
        foreach (var p in phases.Values)
            Console.WriteLine($"{p.name,-10} {p.frames,7} {p.allocating,10} {p.bytes / (double)Math.Max(1, p.frames),9:F1} {p.worst,9}");
        return 0;
    }

    private readonly record struct Box(Vector3 min, Vector3 max)
    {
        /// <summary>
        /// Takes a centre and half extents. The comparisons are strict, so boxes that merely touch
        /// do not overlap: a centre at 1.5 with half 0.5 ends at 2, which is not past a min of 2.
        /// </summary>
        public bool Overlaps(Vector3 c, Vector3 half) =>
            c.X + half.X > min.X && c.X - half.X < max.X && c.Y + half.Y > min.Y && c.Y - half.Y < max.Y && c.Z + half.Z > min.Z && c.Z - half.Z < max.Z;
    }

    /// <summary>Segments the bot loses in each group of hacker zones it meets, by the group's size.</summary>
    private static int Zones(int levels, int seed)
    {
        using var s = new Session(seed);
        var objects = s.host.objects;
        var stick = objects.run.stick.transform;
        var storage = objects.run.storage;
        var half = RunnerContent.StickSize / 2;
        var lost = new Dictionary<int, List<float>>();
        SceneObject? level = null;
        var groups = new List<(float z0, float z1, int count, List<Box> boxes)>();
        int current = -1;
        float lostHere = 0, lastCapacity = storage.maxFreeSpace;
        // Books the open group's loss, in segments, under its size; with no group open it does
        // nothing. A group passed without loss is booked as 0 and so counts in the median and
        // mean. It reads groups[current], so it must run before the list is cleared.
        void Close()
        {
            if (current < 0) return;
            var g = groups[current];
            if (!lost.TryGetValue(g.count, out var list)) lost[g.count] = list = new List<float>();
            list.Add(lostHere / StorageContent.SizeDelta);
            current = -1;
            lostHere = 0;
        }
        while (s.runs.played < levels && !s.runs.stuck)
        {
            s.Step();
            var built = objects.level.spawner.lvlTmp;
            if (built != level)
            {
                Close();
                level = built;
                groups.Clear();
                if (level is null) continue;
                // zones placed together share their first z: a group of four is staggered by less than a zone's length
                var zones = level.transform.children.Where(c => c.name == "HackerZone").OrderBy(c => c.position.Z).ToList();
                foreach (var z in zones)
                {
                    var box = z.sceneObject.GetComponentInChildren<BoxCollider>()!;
                    var centre = box.transform.TransformPoint(box.center);
                    var h = box.size / 2;
                    var b = new Box(centre - h, centre + h);
                    // The distance is taken from the group's first zone, not the previous one, so
                    // a chain of close zones cannot grow without limit. If HackerDz were 4, the
                    // limit would be 2.01: zones at 10, 11 and 12 join, and 13 opens a new group.
                    // This relies on the ascending order by z.
                    if (groups.Count > 0 && z.position.Z - groups[^1].z0 < LevelContent.HackerDz * 0.5f + 0.01f)
                    {
                        var g = groups[^1];
                        g.boxes.Add(b);
                        // The tuple is a copied value, so its new end and count must be written
                        // back; the list of boxes is shared and needs only the Add.
                        groups[^1] = (g.z0, MathF.Max(g.z1, b.max.Z), g.count + 1, g.boxes);
                    }
                    else groups.Add((z.position.Z, b.max.Z, 1, [b]));
                }
                // Taking the capacity afresh keeps a change that came with the new level from
                // being counted as a loss in its first group.
                lastCapacity = storage.maxFreeSpace;
                continue;
            }
            if (objects.manager.pageState != PageState.Play) { Close(); lastCapacity = storage.maxFreeSpace; continue; }
            var p = stick.position;
            // A group closes once the stick's rear has passed its far edge, and the search below
            // may open the next in the same frame. Both happen before the loss is charged, so a
            // loss on the frame of entry counts for the group just entered.
            if (current >= 0 && p.Z - half.Z > groups[current].z1) Close();
            if (current < 0)
                for (int i = 0; i < groups.Count; i++)
                    if (p.Z + half.Z > groups[i].z0 && p.Z - half.Z < groups[i].z1) { current = i; break; }
            // Only drops are added, and gains do not cancel them: a capacity going 10, 8, 9, 7
            // inside a group loses 4, not 3.
            if (storage.maxFreeSpace < lastCapacity && current >= 0) lostHere += lastCapacity - storage.maxFreeSpace;
            lastCapacity = storage.maxFreeSpace;
        }
        // The loop can end with the stick still inside a group, whose loss would otherwise go
        // unbooked.
        Close();
        Console.WriteLine($"hacker zone groups met by the bot over {levels} levels, seed {seed}: segments lost per group");
        foreach (var (count, list) in lost.OrderBy(k => k.Key))
        {
            // Median, min and max are read by position and need this order. Close adds a value
            // whenever it creates a list, so none is empty; four values give the third as median.
            list.Sort();
            Console.WriteLine($"  {count} zones: {list.Count} groups, median {list[list.Count / 2]:F1}, min {list[0]:F0}, max {list[^1]:F0}, mean {list.Average():F1}");
        }
        return 0;
    }
}
