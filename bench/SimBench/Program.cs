using System.Diagnostics;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Bench;

/// <summary>
/// The game headless with the bot, level after level: how many times faster than real time it runs, and what
/// each phase allocates per frame. dotnet run -c Release --project bench/SimBench [-- speed|alloc LEVELS|first]
/// </summary>
public static class Program
{
    private const int EndPageFrames = 30;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "speed";
        int levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 12;
        return mode switch
        {
            "speed" => Speed(levels),
            "alloc" => Alloc(levels),
            "cues" => Cues(),
            "first" => First(),
            "build" => Builds(levels),
            "pairs" => Pairs(levels),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: SimBench [speed|alloc|first] [LEVELS]");
        return 2;
    }

    /// <summary>One game session driven by the bot; after each result the end page shows briefly, then the next level (or the retry) is built.</summary>
    private sealed class Session : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("sr-simbench-").FullName;
        public readonly GameHost host;
        private readonly Autoplay _bot;
        private int _endFrames;
        public int frame;

        /// <summary>When set, what the bot allocates deciding its input is counted here, apart from the game's frame.</summary>
        public bool countBot;
        public long botBytes;
        public int botFrames;

        public Session()
        {
            host = new GameHost(new ShellOptions { dataDir = _folder, seed = 3, autoplay = true });
            _bot = new Autoplay(host.objects);
        }

        public GameManager gm => host.objects.manager;

        /// <summary>Runs one frame; true when the frame built the next level.</summary>
        public bool Step(out int finishedLevels)
        {
            finishedLevels = 0;
            bool built = false;
            if (_bot.finished && ++_endFrames >= EndPageFrames)
            {
                _endFrames = 0;
                finishedLevels = 1;
                built = true;
                if (gm.pageState == PageState.LevelWin) gm.NextLevel();
                else gm.PlayAgain();
            }
            long before = countBot ? GC.GetAllocatedBytesForCurrentThread() : 0;
            _bot.BeforeFrame(host.scene, frame);
            if (countBot)
            {
                long bot = GC.GetAllocatedBytesForCurrentThread() - before;
                botBytes += bot;
                if (bot > 0) botFrames++;
            }
            host.scene.Tick(Headless.FrameSeconds);
            frame++;
            return built;
        }

        public void Dispose()
        {
            host.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Whole run: the counted levels with their builds and end pages, after one level that warms up the code.
    /// From the start adds the game's build and that first level, as a fresh process meets them; the later half
    /// is the whole run's second half, once the code has settled.
    /// </summary>
    private static int Speed(int levels)
    {
        var fromStart = Stopwatch.StartNew();
        using var s = new Session();
        // warm-up: one whole level, so the JIT has seen everything
        int warmFrames = 0;
        for (int done = 0; done < 1; warmFrames++) { s.Step(out int f); done += f; }
        var perLevel = new List<double>();
        var clock = Stopwatch.StartNew();
        long levelStart = 0, halfStart = 0;
        int levelFrames = 0, totalFrames = 0, halfFrames = 0;
        for (int done = 0; done < levels;)
        {
            s.Step(out int f);
            levelFrames++;
            if (f == 0) continue;
            done++;
            long now = clock.ElapsedTicks;
            double wall = (now - levelStart) / (double)Stopwatch.Frequency;
            perLevel.Add(levelFrames * Headless.FrameSeconds / wall);
            totalFrames += levelFrames;
            levelFrames = 0;
            levelStart = now;
            if (done == levels / 2)
            {
                halfStart = now;
                halfFrames = totalFrames;
            }
        }
        double total = clock.Elapsed.TotalSeconds;
        double all = fromStart.Elapsed.TotalSeconds;
        double half = (clock.ElapsedTicks - halfStart) / (double)Stopwatch.Frequency;
        perLevel.Sort();
        Console.WriteLine($"levels={levels} frames={totalFrames} game={totalFrames * Headless.FrameSeconds:F1} s wall={total:F2} s");
        Console.WriteLine($"real time x: whole run {totalFrames * Headless.FrameSeconds / total:F0}  median level {perLevel[perLevel.Count / 2]:F0}  slowest level {perLevel[0]:F0}");
        Console.WriteLine($"real time x: from the start {(totalFrames + warmFrames) * Headless.FrameSeconds / all:F0}  later half {(totalFrames - halfFrames) * Headless.FrameSeconds / half:F0}");
        Console.WriteLine($"per frame: {total * 1e6 / totalFrames:F1} us   reached level {s.host.objects.player.level}");
        return 0;
    }

    private sealed class Phase(string name)
    {
        public readonly string name = name;
        public int frames, allocating;
        public long bytes, worst, library;

        public void Add(long b, long lib = 0)
        {
            frames++;
            bytes += b;
            library += lib;
            if (b > 0) allocating++;
            worst = Math.Max(worst, b);
        }
    }

    private static int Alloc(int levels)
    {
        using var s = new Session();
        for (int done = 0; done < 1;) { s.Step(out int f); done += f; }
        var phases = new Dictionary<string, Phase>();
        Phase Get(string name) => phases.TryGetValue(name, out var p) ? p : phases[name] = new Phase(name);
        var log = s.host.scene.services.audio.log;
        var world = PhysicsWorld.Of(s.host.scene);
        var byCue = new Dictionary<string, Phase>();
        int read = log.Count;
        s.countBot = true;
        int pausedFrames = 0;
        long pausedBytes = 0;
        for (int done = 0; done < levels;)
        {
            var before = s.gm.pageState;
            long lib = world.libraryAllocatedBytes;
            long bot = s.botBytes;
            var paused = GC.GetTotalPauseDuration();
            long a = GC.GetAllocatedBytesForCurrentThread();
            bool built = s.Step(out int f);
            // the bot stands in for the player's finger: its own work is set apart
            long b = GC.GetAllocatedBytesForCurrentThread() - a - (s.botBytes - bot);
            lib = world.libraryAllocatedBytes - lib;
            done += f;
            // a frame in which the collector paused the thread may count the unused rest of its allocation buffer
            // (a background collection moves no collection count): counted apart, as the allocation checks do
            if (!built && GC.GetTotalPauseDuration() != paused)
            {
                pausedFrames++;
                pausedBytes += b;
                continue;
            }
            Get(built ? "level build" : before.ToString()).Add(b, lib);
            // what was heard in the frame names the event that allocated
            if (read > log.Count) read = 0;
            string cue = read == log.Count ? "(no sound)" : log[^1].clip.name;
            read = log.Count;
            if (!built && before == PageState.Play)
            {
                if (!byCue.TryGetValue(cue, out var c)) byCue[cue] = c = new Phase(cue);
                c.Add(b);
            }
        }
        // "physics lib B": of the total, what the physics library allocated inside its own steps and shape calls
        Console.WriteLine($"{"phase",-12} {"frames",7} {"allocating",10} {"B/frame",9} {"worst B",9} {"total B",10} {"physics lib B",14}");
        foreach (var p in phases.Values)
            Console.WriteLine($"{p.name,-12} {p.frames,7} {p.allocating,10} {p.bytes / (double)Math.Max(1, p.frames),9:F1} {p.worst,9} {p.bytes,10} {p.library,14}");
        Console.WriteLine($"the bot's own work, set apart: {s.botBytes} B in {s.botFrames} frames");
        Console.WriteLine($"frames the collector paused, set apart: {pausedFrames} ({pausedBytes} B on the counter)");
        Console.WriteLine();
        Console.WriteLine("play frames by the sound they started:");
        foreach (var p in byCue.Values.OrderByDescending(p => p.bytes))
            Console.WriteLine($"{p.name,-16} {p.frames,7} {p.allocating,10} {p.bytes / (double)Math.Max(1, p.frames),9:F1} {p.worst,9} {p.bytes,10}");
        return 0;
    }

    /// <summary>The session's first level from its first frame: every play frame that allocates, with what it heard.</summary>
    private static int First()
    {
        using var s = new Session();
        s.countBot = true;
        var log = s.host.scene.services.audio.log;
        var world = PhysicsWorld.Of(s.host.scene);
        int read = log.Count, plays = 0, allocating = 0;
        for (int done = 0; done < 1 && s.frame < 20_000;)
        {
            var before = s.gm.pageState;
            long lib = world.libraryAllocatedBytes;
            long bot = s.botBytes;
            var paused = GC.GetTotalPauseDuration();
            long a = GC.GetAllocatedBytesForCurrentThread();
            s.Step(out int f);
            // the physics library's own bytes are counted too: its books and per-thread scratch are made ahead
            long b = GC.GetAllocatedBytesForCurrentThread() - a - (s.botBytes - bot);
            lib = world.libraryAllocatedBytes - lib;
            done += f;
            string cue = read == log.Count ? "(no sound)" : log[^1].clip.name;
            read = log.Count;
            if (before != PageState.Play) continue;
            plays++;
            if (b <= 0) continue;
            allocating++;
            Console.WriteLine($"frame {s.frame,5} {b,8} B {cue}{(lib > 0 ? $" ({lib} B the physics library's)" : "")}{(GC.GetTotalPauseDuration() != paused ? " (paused)" : "")}");
        }
        Console.WriteLine($"{allocating} of {plays} play frames allocated");
        return 0;
    }

    /// <summary>The frames at which the bot's first level plays each clip for the first time (for planning sound checks).</summary>
    private static int Cues()
    {
        using var s = new Session();
        var seen = new HashSet<string>();
        var log = s.host.scene.services.audio.log;
        int read = 0;
        for (int done = 0; done < 1 && s.frame < 20_000;)
        {
            s.Step(out int f);
            done += f;
            for (; read < log.Count; read++)
                if (seen.Add(log[read].clip.name)) Console.WriteLine($"frame {s.frame,5}  t={log[read].at:F2} s  {log[read].clip.name}");
        }
        Console.WriteLine($"level ended by frame {s.frame}");
        return 0;
    }

    /// <summary>The broad phase's pair table over play, level by level: slots it walks each step against the pairs it holds.</summary>
    private static int Pairs(int levels)
    {
        using var s = new Session();
        var world = PhysicsWorld.Of(s.host.scene);
        var counts = new List<int>();
        int slots = 0, proxies = 0, bodies = 0;
        Console.WriteLine($"{"level",5} {"frames",7} {"slots",7} {"pairs median",12} {"pairs max",9} {"proxies max",11} {"bodies max",10}");
        for (int done = 0; done < levels;)
        {
            s.Step(out int f);
            var (sl, pairs, px) = world.broadPhase;
            counts.Add(pairs);
            slots = Math.Max(slots, sl);
            proxies = Math.Max(proxies, px);
            bodies = Math.Max(bodies, world.bodyCount);
            if (f == 0) continue;
            done++;
            counts.Sort();
            Console.WriteLine($"{done,5} {counts.Count,7} {slots,7} {counts[counts.Count / 2],12} {counts[^1],9} {proxies,11} {bodies,10}");
            counts.Clear();
            slots = proxies = bodies = 0;
        }
        return 0;
    }

    /// <summary>What building the whole game scene costs (every game test builds one): median of N builds, and its allocation.</summary>
    private static int Builds(int count)
    {
        var times = new List<double>();
        long bytes = 0;
        for (int i = 0; i < count; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var scene = new Scene(new EngineServices { prefs = new MemoryPreferenceStore(), analytics = new MemoryAnalytics() });
            GameScene.Build(scene);
            times.Add(clock.Elapsed.TotalMilliseconds);
            bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            scene.Dispose();
        }
        times.Sort();
        Console.WriteLine($"game scene build: median {times[times.Count / 2]:F2} ms (first {times[^1]:F1} ms at most), {bytes / 1024.0:F0} KB allocated");
        return 0;
    }
}
