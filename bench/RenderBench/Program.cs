/*
 * Measures frame times, draw counts, CPU time and allocations for several kinds of run, picked in
 * Main by the first argument. The comparisons, Compare and RunBusy, start this program again
 * through Child for every loop; RunOne measures that loop in the new process and prints one result
 * line, which Child parses. A frame's time is the gap between timestamps taken at the same point
 * of two successive frames, and Percentile reduces the list. RunBusy also passes a file between
 * its children: PlayLevel has View.Save write it and View.Draw reads it back. Cpu keeps static
 * state, so Mark has to come before Since.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using StorageRunner.Backend;
using StorageRunner.Engine;
using EColor = StorageRunner.Engine.Color;

namespace StorageRunner.Bench;

/// <summary>
/// Frame times of a busy view through the backend, beside a bare raylib loop drawing the same meshes with
/// the same shader at the same size. Run under Xvfb: xvfb-run -s "-screen 0 540x960x24" dotnet run -c Release --project bench/RenderBench
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames run before timing starts in the fixed-length runs. The stretch and the played levels
    /// choose their frames by the state of the game instead.
    /// </summary>
    private const int Warmup = 60;
    /// <summary>
    /// Frames timed in the fixed-length runs, and the cap on those of the stretch. A frame's time
    /// is known only when the next one starts, so the bare loops go over frames 0 to 660, and
    /// frames 61 to 660 add the 600 times.
    /// </summary>
    private const int Measured = 600;
    /// <summary>
    /// Leading frames of the stretch left out of both its times and its bytes. Both must skip the
    /// same number, because the byte total is divided by the count of times that remain.
    /// </summary>
    private const int Upload = 5;

    /// <summary>
    /// The named modes are tested before the numbers, so a call with no words or with numbers ends
    /// in Compare: "500 5" means 500 pieces and 5 rounds. Words that don't parse give the defaults
    /// 300 and 3. The word "one" counts as a mode only with a loop name after it.
    /// </summary>
    public static int Main(string[] args)
    {
        // Runs ahead of every mode, and in each child as well, since a child also enters through
        // Main.
        NativeHeap.Configure();
        if (args.Length > 0 && args[0] == "game") return RunGame(args.Length > 1 ? args[1] : null);
        if (args.Length > 0 && args[0] == "stretch") return RunStretch(args.Length > 1 ? args[1] : null);
        if (args.Length > 0 && args[0] == "level") return RunLevels();
        if (args.Length > 0 && args[0] == "busy") return RunBusy(args);
        if (args.Length > 1 && args[0] == "one") return RunOne(args);
        // Checked here before any child starts, so a missing display gives one message and its own
        // exit code.
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.NoDisplayExitCode;
        }
        int pieces = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        // The backend has to come first: Compare skips the first entry when it prints the ratios
        // and looks up "backend" by name.
        return Compare(pieces, rounds, ["backend", "instanced", "drawmesh"]);
    }

    /// <summary>
    /// Each loop in a process of its own (the first window of a process, as a player's is), in turn, for some
    /// rounds: the median of each loop's medians and 99th percentiles, and the backend over each bare loop.
    /// </summary>
    private static int Compare(int pieces, int rounds, string[] loops)
    {
        // The loop's name is the key here, the word handed to the child and the case matched in
        // RunOne, so a new loop needs the same name in that switch.
        var medians = loops.ToDictionary(l => l, _ => new List<double>());
        var p99s = loops.ToDictionary(l => l, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            // each round starts with another loop, so none always runs on the machine's freshest moment
            for (int k = 0; k < loops.Length; k++)
            {
                // With three loops, round 0 runs backend, instanced, drawmesh and round 1 runs
                // instanced, drawmesh, backend. After three rounds each loop has gone first once.
                string loop = loops[(round + k) % loops.Length];
                var result = Child(["one", loop, pieces.ToString(CultureInfo.InvariantCulture)]);
                // One child without a result ends the comparison, because the medians would
                // otherwise rest on unequal numbers of rounds. Child has already written the
                // reason.
                if (result is null) return 1;
                medians[loop].Add(result.Value.median);
                p99s[loop].Add(result.Value.p99);
                if (round == 0 && result.Value.detail.Length > 0) Console.WriteLine($"{loop}: {result.Value.detail}");
            }
        }
        Console.WriteLine($"{pieces} pieces, {rounds} rounds, each loop in a process of its own; load {Load()}");
        foreach (var loop in loops)
            Console.WriteLine($"{Row(loop),-34} median {Median(medians[loop]):F2} ms  p99 {Median(p99s[loop]):F2} ms   (medians {string.Join(' ', medians[loop].Select(m => m.ToString("F2", CultureInfo.InvariantCulture)))})");
        // A ratio above 1 means the backend took longer: 3.0 ms against 2.0 ms prints 1.50.
        foreach (var loop in loops.Skip(1))
            Console.WriteLine($"backend / {Row(loop)}: ratio of medians {Median(medians["backend"]) / Median(medians[loop]):F2}   ratio of 99th {Median(p99s["backend"]) / Median(p99s[loop]):F2}");
        return 0;
    }

    /// <summary>
    /// Only the printed text changes here; the short names stay the keys of the dictionaries.
    /// </summary>
    private static string Row(string loop) => loop switch
    {
        "instanced" => "bare raylib, instanced",
        "drawmesh" => "bare raylib, a DrawMesh a piece",
        _ => loop,
    };

    /// <summary>One loop measured in this process: prints its result line for <see cref="Child"/>.</summary>
    private static int RunOne(string[] args)
    {
        // Leaving here prints no result line, so the parent's Child reports the exit code and
        // gives null.
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.NoDisplayExitCode;
        }
        // The third word depends on the loop: a piece count for the bench loops, the level for
        // "play" and the file for "view", where this number isn't used.
        int pieces = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 300;
        // In "play" the fourth word is the seed and the fifth the view file, so no screenshot path
        // is taken from them.
        string? screenshot = args.Length > 3 && args[1] != "play" ? args[3] : null;
        // A played level and a saved view bring their own pieces, so none are made up for them.
        var placements = args[1] is "play" or "view" ? [] : Placements(pieces);
        string detail = "";
        // Just one arm runs, so the process opens the window of a single loop. A null list means
        // there is nothing to report, and the process then exits with 1 and prints no result line.
        var times = args[1] switch
        {
            "play" => PlayLevel(pieces, args.Length > 3 && int.TryParse(args[3], out var seed) ? seed : 1, args.Length > 4 ? args[4] : null, out detail),
            "view" => View.Draw(args[2], screenshot, out detail),
            "backend" => RunBackend(placements, screenshot, out detail),
            "instanced" => RunInstanced(placements, screenshot),
            "drawmesh" => RunBare(placements),
            _ => null,
        };
        if (times is null)
        {
            Console.Error.WriteLine($"no loop named {args[1]}");
            return 1;
        }
        // Child splits this line at its first three spaces, so the two numbers must come first and
        // the free text, spaces and all, last. Both sides use the invariant culture, so the
        // decimal point doesn't depend on the machine. A played level has no fixed length, so it
        // divides the CPU time by its own frame count.
        Console.WriteLine(FormattableString.Invariant($"result {Percentile(times, 0.5):F4} {Percentile(times, 0.99):F4} {detail}{(detail.Length > 0 ? "; " : "")}{Cpu.Since(args[1] == "play" ? Cpu.frames : Measured)}"));
        return 0;
    }

    /// <summary>Runs this program again with the arguments and reads its result line.</summary>
    private static (double median, double p99, string detail)? Child(string[] args)
    {
        // Only standard output is captured; the child's error text goes straight to the console.
        // Redirection needs UseShellExecute to be off.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // started as `dotnet RenderBench.dll`: the program's own file goes first
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The output is read to its end before the wait. The other way round, a child that filled
        // the pipe would block on writing while this process waited for it to exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            // Anything else printed to standard output is passed over, and the first line with
            // this prefix is the one used.
            if (!line.StartsWith("result ", StringComparison.Ordinal)) continue;
            // At most four parts: "result 2.1000 3.4000 812 renderers drawn" gives the word, the
            // two numbers and "812 renderers drawn" in one piece.
            var parts = line.Split(' ', 4);
            return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), parts.Length > 3 ? parts[3].Trim() : "");
        }
        // Reached when the child failed or stopped early. Its whole output is shown, as nothing
        // else of it is kept.
        Console.Error.WriteLine($"{string.Join(' ', args)} gave no result (exit {process.ExitCode}):\n{output}");
        return null;
    }

    /// <summary>
    /// The first field of this Linux file is the load average of the last minute; it is printed so
    /// that runs on a busy machine can be told apart.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>
    /// With an even count this is the lower of the two middle values, not their mean: 2.0 and 3.0
    /// give 2.0.
    /// </summary>
    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// One made-up piece. The backend scene and the bare loops are all built from the same array of
    /// these.
    /// </summary>
    private readonly record struct Piece(PrimitiveShape shape, Vector3 position, Quaternion rotation, Vector3 scale, EColor color);

    /// <summary>A road of pieces ahead of the camera, mostly cubes, some cylinders and spheres, all inside the fog's end.</summary>
    private static Piece[] Placements(int count)
    {
        // Each child process makes the list anew, so the fixed seed is what gives every loop the
        // same pieces. Adding or reordering the random calls below changes the scene, and figures
        // from before and after no longer compare.
        var rnd = new GameRandom(7);
        EColor[] palette = [EColor.FromHex("#FF5A5F"), EColor.FromHex("#3DDC97"), EColor.FromHex("#FFC145"), EColor.FromHex("#5A8CFF"), EColor.FromHex("#E8E0D0")];
        var list = new Piece[count];
        for (int i = 0; i < count; i++)
        {
            // In every ten pieces, one is a cylinder (index 7), one a sphere (index 9) and eight
            // are cubes, so 300 pieces hold 240 cubes, 30 cylinders and 30 spheres.
            var shape = (i % 10) switch { 7 => PrimitiveShape.Cylinder, 9 => PrimitiveShape.Sphere, _ => PrimitiveShape.Cube };
            // The camera stands at z -8, so the furthest piece is 63 units ahead along z, short of
            // the fog's end at 70.
            var pos = new Vector3(rnd.Range(-4f, 4f), rnd.Range(0.3f, 2f), rnd.Range(0f, 55f));
            var rot = Quaternion.CreateFromYawPitchRoll(rnd.Range(0f, 6.28f), 0, 0);
            var scale = new Vector3(rnd.Range(0.4f, 1.2f), rnd.Range(0.4f, 1.2f), rnd.Range(0.4f, 1.2f));
            list[i] = new Piece(shape, pos, rot, scale, palette[rnd.Range(0, palette.Length)]);
        }
        return list;
    }

    /// <summary>Mesh draw calls and state changes per measured frame, from the backend's plan of the frame before.</summary>
    private sealed class Counts
    {
        public long calls, changes, drawn, frames;

        /// <summary>
        /// Called from beforeFrame, when the plan is still that of the last frame drawn. With
        /// another kind of renderer the frame is left out, not counted as zero.
        /// </summary>
        public void Add(Scene s)
        {
            if (s.renderer is not RaylibRenderer r) return;
            calls += r.plan.drawCalls;
            changes += r.plan.stateChanges;
            drawn += r.plan.drawnRenderers;
            frames++;
        }

        /// <summary>
        /// The test for zero frames keeps the averages from dividing by zero.
        /// </summary>
        public override string ToString() => frames == 0 ? "no plan seen" :
            $"per frame: {calls / (double)frames:F1} mesh draw calls, {changes / (double)frames:F1} state changes, {drawn / (double)frames:F1} renderers drawn";
    }

    /// <summary>
    /// Builds the pieces as scene objects and hands the scene to RaylibHost. The host owns the
    /// loop, so the times are gathered in its beforeFrame callback and not in a loop here.
    /// </summary>
    private static List<double> RunBackend(Piece[] pieces, string? screenshot, out string detail)
    {
        var counts = new Counts();
        long bytes = 0;
        var scene = new Scene();
        scene.time.targetFrameRate = 100_000; // unpaced: measure the work, not the pacing
        var meshes = new Dictionary<PrimitiveShape, StorageRunner.Engine.Mesh>();
        using (scene.Building())
        {
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<StorageRunner.Engine.Camera>().backgroundColor = EColor.FromHex("#6FB7E8");
            // RunInstanced and RunBare repeat this view by hand: the same position, and a
            // direction of (0, -5, 16), which is the target minus the position. The sky #6FB7E8 is
            // their 111, 183, 232, and the fog runs from 20 to 70 there too. Change them together
            // or the loops no longer draw the same picture.
            cam.transform.position = new Vector3(0, 5, -8);
            cam.transform.LookAt(new Vector3(0, 0, 8));
            scene.renderSettings.fog = true;
            scene.renderSettings.fogColor = EColor.FromHex("#6FB7E8");
            scene.renderSettings.fogStartDistance = 20;
            scene.renderSettings.fogEndDistance = 70;
            foreach (var p in pieces)
            {
                var o = scene.CreateObject("piece");
                var r = o.AddComponent<MeshRenderer>();
                // One mesh object per shape, shared by all pieces of that shape.
                if (!meshes.TryGetValue(p.shape, out var mesh)) meshes[p.shape] = mesh = new StorageRunner.Engine.Mesh(p.shape.ToString()) { shape = p.shape };
                r.mesh = mesh;
                // Each piece has a material of its own even where colours match: 300 pieces give
                // 300 materials in five colours. The instanced loop, in contrast, is handed its
                // pieces already grouped by colour.
                r.sharedMaterial = new StorageRunner.Engine.Material("m", p.color);
                o.transform.position = p.position;
                o.transform.rotation = p.rotation;
                o.transform.localScale = p.scale;
            }
            // A label and a part-filled bar that the bare loops don't have, so what they cost
            // shows up only in the backend's figures.
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var label = scene.CreateObject("Level", canvas);
            label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(900, 120));
            var text = label.AddComponent<Text>();
            text.text = "Level 12";
            text.fontSize = 80;
            text.bold = true;
            var bar = scene.CreateObject("Bar", canvas);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(800, 40));
            var image = bar.AddComponent<StorageRunner.Engine.Image>();
            image.type = ImageType.Filled;
            image.fillAmount = 0.4f;
            image.cornerRadius = 20;
        }
        var times = new List<double>(Measured);
        long last = 0;
        var options = new RaylibHostOptions
        {
            frames = Warmup + Measured + 1,
            vsync = false,
            audio = false,
            screenshotPath = screenshot,
            beforeFrame = (s, f) =>
            {
                // The gap since the last call is the whole of the frame before, its drawing
                // included, because the callback runs once per frame at the same point.
                long now = Stopwatch.GetTimestamp();
                if (f > Warmup) { times.Add((now - last) * 1000.0 / Stopwatch.Frequency); counts.Add(s); }
                // Taken once, where the warm-up ends; the totals since then are divided by
                // Measured.
                if (f == Warmup) { Cpu.Mark(); bytes = GC.GetAllocatedBytesForCurrentThread(); }
                last = now;
            },
        };
        int rc = RaylibHost.Run(scene, options);
        // Throwing ends the child without a result line, so its parent sees a failure and not a
        // short list of times.
        if (rc != 0) throw new InvalidOperationException($"the backend run failed with {rc}");
        // This counter covers the calling thread alone; allocations on other threads are not in
        // the figure.
        detail = $"{counts}, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Measured:F0} B allocated per frame";
        return times;
    }

    /// <summary>
    /// The game itself from the tap: the test track's first stretch (stack-ups, data sources, towers, the growing
    /// column with its labels and pulses), game logic included, unpaced.
    /// </summary>
    private static int RunGame(string? screenshot)
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.NoDisplayExitCode;
        }
        // A newly made, empty folder, so the run doesn't start from saved progress left by
        // another.
        var scene = new Scene(new EngineServices { dataFolder = Directory.CreateTempSubdirectory("sr-bench-").FullName });
        var game = StorageRunner.Game.GameScene.Build(scene);
        var times = new List<double>(Measured);
        var counts = new Counts();
        long last = 0;
        int renderers = 0;
        var options = new RaylibHostOptions
        {
            frames = Warmup + Measured + 1,
            vsync = false,
            audio = false,
            fixedFrameSeconds = 1f / 60,
            screenshotPath = screenshot,
            beforeFrame = (s, f) =>
            {
                // Set before every frame, so a rate written by game code lasts no longer than the
                // frame it was set in.
                s.time.targetFrameRate = 100_000; // unpaced: measure the work, not the pacing
                // Does what the player's tap does: starts the game and hides the prompt. It falls
                // within the warm-up, so play is already under way when timing begins.
                if (f == 2)
                {
                    game.manager.StartGame();
                    game.tapToPlay.SetActive(false);
                }
                // Counted before this frame's timestamp is taken, so the search through the scene
                // isn't part of a measured time.
                if (f == Warmup) renderers = Count(s);
                long now = Stopwatch.GetTimestamp();
                if (f > Warmup) { times.Add((now - last) * 1000.0 / Stopwatch.Frequency); counts.Add(s); }
                last = now;
            },
        };
        int rc = RaylibHost.Run(scene, options);
        // Comes before the check of rc, so the scene is released on a failed run too.
        scene.Dispose();
        if (rc != 0) return rc;
        Report("game", times);
        Console.WriteLine($"active mesh renderers at the start of the measure: {renderers}");
        Console.WriteLine(counts);
        return 0;
    }

    /// <summary>
    /// The busiest view: the bot plays the level (unmeasured) to the finish; then every frame of the multiplier
    /// stretch with its blocks, labels and diamonds is measured, until the level is won.
    /// </summary>
    private static int RunStretch(string? screenshot)
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.NoDisplayExitCode;
        }
        // An empty data folder and a fixed seed give the bot the same starting point on each run.
        var folder = Directory.CreateTempSubdirectory("sr-bench-").FullName;
        using var host = new StorageRunner.Desktop.GameHost(new StorageRunner.Desktop.ShellOptions { dataDir = folder, seed = 3, autoplay = true });
        var bot = new StorageRunner.Desktop.Autoplay(host.objects);
        var storage = host.objects.storage.storage;
        var times = new List<double>(Measured);
        var counts = new Counts();
        // A last of 0 means that the frame before didn't start inside the stretch, so there is
        // nothing to time from. The marks hold the byte and collection counts at the previous
        // callback, and winBytes the bytes of the winning frame.
        long last = 0, bytes = 0, mark = 0, winBytes = 0;
        int gcs = 0, gcMark = 0;
        bool done = false;
        var options = new RaylibHostOptions
        {
            frames = 20_000,
            vsync = false,
            audio = false,
            fixedFrameSeconds = 1f / 60,
            screenshotPath = screenshot,
            closeRequested = () => done,
            // the way to the finish is not what is measured: it runs undrawn
            fastFrame = (s, f) => !storage.levelEnding && !bot.finished,
            beforeFrame = (s, f) =>
            {
                s.time.targetFrameRate = 100_000; // unpaced: measure the work, not the pacing
                // The bot moves on every frame, also on the undrawn ones, since it is what brings
                // the level to the finish.
                bot.BeforeFrame(s, f);
                long now = Stopwatch.GetTimestamp();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                int collections = GC.CollectionCount(0);
                // Tested ahead of the ordinary stretch frames: the frame in which the level was
                // won also shows the win page, so its bytes are kept apart and its time isn't
                // added.
                if (storage.levelEnding && last != 0 && bot.finished) winBytes = allocated - mark;
                else if (storage.levelEnding && last != 0)
                {
                    times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                    counts.Add(s);
                    // like the times, the bytes leave out the first frames, which upload what the stretch shows
                    if (times.Count > Upload) bytes += allocated - mark;
                    gcs += collections - gcMark;
                }
                // The marks move on every frame, inside the stretch or not, so the first counted
                // frame carries only its own bytes.
                mark = allocated;
                gcMark = collections;
                // Ends the run at the win or after 600 times, whichever comes first;
                // closeRequested reads the flag.
                if (bot.finished || times.Count >= Measured) done = true;
                // The first callback in the stretch finds 0 here and only sets the start; the next
                // one adds the first time. Outside the stretch the value goes back to 0.
                last = storage.levelEnding ? now : 0;
            },
        };
        int rc = RaylibHost.Run(host.scene, options);
        if (rc != 0) return rc;
        // With at least 10 times, 5 remain after the upload frames are dropped, so the percentiles
        // and the bytes per frame have something to work on.
        if (times.Count < 10)
        {
            Console.Error.WriteLine($"the bot did not reach the stretch ({times.Count} frames measured)");
            return 1;
        }
        times.RemoveRange(0, Math.Min(Upload, times.Count)); // the first frames of the stretch upload what it shows
        Report("stretch", times);
        Console.WriteLine(counts);
        Console.WriteLine($"allocated while measured (game and backend): {bytes / (double)times.Count:F0} B per frame, {gcs} collections");
        Console.WriteLine($"the frame the level is won (its page shown, not measured above): {winBytes} B");
        return 0;
    }

    /// <summary>
    /// The busiest view of a real level: rounds of the level played by the bot with every frame drawn, each in a
    /// process of its own, beside the instanced bare loop drawing as many pieces as the busiest tenth of its frames.
    /// </summary>
    private static int RunBusy(string[] args)
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.NoDisplayExitCode;
        }
        // Level and seed stay text because they are only passed on to the child and printed;
        // PlayLevel gets them as numbers from RunOne.
        string level = args.Length > 1 ? args[1] : "3";
        string seed = args.Length > 2 ? args[2] : "1";
        int rounds = args.Length > 3 && int.TryParse(args[3], out var r) ? r : 3;
        // Three pairs of lists, one value per round: the played game, the bare loop on made-up
        // pieces, and the bare loop on the game's own saved view.
        var game = new List<double>();
        var gameP99 = new List<double>();
        var bare = new List<double>();
        var bareP99 = new List<double>();
        var same = new List<double>();
        var sameP99 = new List<double>();
        int pieces = 0;
        // The played child writes its busiest view to this file and the view child reads it. Each
        // round writes it again.
        string view = Path.Combine(Directory.CreateTempSubdirectory("sr-bench-").FullName, "view.bin");
        string sameDetail = "";
        for (int round = 0; round < rounds; round++)
        {
            // Has to be the first child of the round: it writes the view file and, in round 0,
            // supplies the piece count the other two depend on.
            var played = Child(["one", "play", level, seed, view]);
            if (played is null) return 1;
            game.Add(played.Value.median);
            gameP99.Add(played.Value.p99);
            // The count is fixed in round 0, so the made-up scene has the same size in all rounds.
            // A detail that starts with "812 renderers drawn" gives 812 pieces.
            if (round == 0)
            {
                Console.WriteLine($"level {level} seed {seed}: {played.Value.detail}");
                // the detail starts with the busiest tenth's median of renderers drawn
                pieces = int.Parse(played.Value.detail.Split(' ')[0], CultureInfo.InvariantCulture);
            }
            var loop = Child(["one", "instanced", pieces.ToString(CultureInfo.InvariantCulture)]);
            if (loop is null) return 1;
            bare.Add(loop.Value.median);
            bareP99.Add(loop.Value.p99);
            // Draws the view just saved in this round, so the two lists describe the same pieces.
            var drawn = Child(["one", "view", view]);
            if (drawn is null) return 1;
            same.Add(drawn.Value.median);
            sameP99.Add(drawn.Value.p99);
            sameDetail = drawn.Value.detail;
        }
        Console.WriteLine($"the busiest view for a bare loop: {sameDetail}");
        Console.WriteLine($"level {level} seed {seed}, {rounds} rounds, each run in a process of its own; load {Load()}");
        Console.WriteLine($"{"the game, its busiest tenth of play frames",-52} median {Median(game):F2} ms  p99 {Median(gameP99):F2} ms   (medians {string.Join(' ', game.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"{"bare raylib, instanced, its busiest view's pieces",-52} median {Median(same):F2} ms  p99 {Median(sameP99):F2} ms   (medians {string.Join(' ', same.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"{$"bare raylib, instanced, {pieces} bench pieces",-52} median {Median(bare):F2} ms  p99 {Median(bareP99):F2} ms   (medians {string.Join(' ', bare.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)))})");
        // The game's time holds input, logic and physics besides drawing, while the bare loop only
        // draws, so the ratio covers all of that and not the renderer alone.
        Console.WriteLine($"game / bare loop on the same view: ratio of medians {Median(game) / Median(same):F2}   ratio of 99th {Median(gameP99) / Median(sameP99):F2}");
        Console.WriteLine($"game / bare loop on {pieces} bench pieces: ratio of medians {Median(game) / Median(bare):F2}   ratio of 99th {Median(gameP99) / Median(bareP99):F2}");
        return 0;
    }

    /// <summary>
    /// A level played by the bot, every frame drawn at the fixed step, unpaced: the whole frame (input, logic,
    /// physics, drawing) of each play frame with the renderers it drew. Gives the busiest tenth's median and p99.
    /// </summary>
    private static List<double>? PlayLevel(int level, int seed, string? view, out string detail)
    {
        string? screenshot = null;
        detail = "";
        var folder = Directory.CreateTempSubdirectory("sr-bench-").FullName;
        using var host = new StorageRunner.Desktop.GameHost(new StorageRunner.Desktop.ShellOptions { dataDir = folder, seed = seed, autoplay = true });
        var bot = new StorageRunner.Desktop.Autoplay(host.objects);
        var gm = host.objects.manager;
        // The level number is set first, as NextLevel is what starts the level. This happens
        // before the host runs, so the scene is made current by hand; inside the frame callback of
        // RunLevels the same call is made without it.
        host.objects.player.level = level;
        using (host.scene.MakeCurrent()) gm.NextLevel();
        // All play frames are kept, because which of them are the busiest tenth is known only once
        // the level is over.
        var frames = new List<(int drawn, double ms, int calls)>(8192);
        long last = 0;
        int most = 0;
        // Set at the end of one callback and read at the start of the next, so playing tells
        // whether the frame that just ended was one of play.
        bool playing = false, done = false;
        var options = new RaylibHostOptions
        {
            frames = 100_000,
            vsync = false,
            audio = false,
            fixedFrameSeconds = 1f / 60,
            screenshotPath = screenshot,
            closeRequested = () => done,
            beforeFrame = (s, f) =>
            {
                s.time.targetFrameRate = 100_000; // unpaced: measure the work, not the pacing
                long now = Stopwatch.GetTimestamp();
                // the frame just ended, if it was one of play, with what it drew
                if (playing && s.renderer is RaylibRenderer r)
                {
                    if (frames.Count == 0) Cpu.Mark();
                    Cpu.frames = frames.Count + 1;
                    frames.Add((r.plan.drawnRenderers, (now - last) * 1000.0 / Stopwatch.Frequency, r.plan.drawCalls));
                    // the view that drew the most, for a bare loop to draw the same pieces (kept outside the measured frames' time)
                    if (view is not null && r.plan.drawnRenderers > most)
                    {
                        most = r.plan.drawnRenderers;
                        // Written only when a frame beats the highest count so far, so the file
                        // ends up with the first frame that reached the maximum.
                        View.Save(s, view);
                        now = Stopwatch.GetTimestamp();
                    }
                }
                // Taken before the bot moves, so the next time includes that move along with the
                // frame's own work.
                last = now;
                if (bot.finished) { done = true; return; }
                bot.BeforeFrame(s, f);
                playing = gm.pageState == StorageRunner.Game.PageState.Play;
            },
        };
        int rc = RaylibHost.Run(host.scene, options);
        // At least 100 play frames make the busiest tenth at least 10 frames long. With fewer, the
        // null keeps a level that hardly ran out of the figures.
        if (rc != 0 || frames.Count < 100)
        {
            Console.Error.WriteLine($"the level did not run ({frames.Count} play frames, exit {rc})");
            return null;
        }
        var drawn = frames.Select(f => (double)f.drawn).ToList();
        // the busiest tenth: the frames that drew the most renderers
        var busiest = frames.OrderByDescending(f => f.drawn).Take(Math.Max(1, frames.Count / 10)).ToList();
        var busiestDrawn = busiest.Select(f => (double)f.drawn).ToList();
        // Only the busiest tenth is returned and so reaches the result line: of 3000 play frames,
        // the 300 that drew the most. Their order is by renderers drawn, which doesn't matter as
        // Percentile sorts a copy.
        var times = busiest.Select(f => f.ms).ToList();
        var all = frames.Select(f => f.ms).ToList();
        // The median count must stay the first word and be a whole number, hence F0: RunBusy reads
        // it with int.Parse as its piece count.
        detail = FormattableString.Invariant(
            $"{Median(busiestDrawn):F0} renderers drawn (median) in the busiest tenth, {busiestDrawn.Min():F0}-{busiestDrawn.Max():F0}, in {Median(busiest.Select(f => (double)f.calls).ToList()):F0} draw calls, of {frames.Count} play frames ({gm.pageState}); all play frames: median {Median(all):F2} ms, p99 {Percentile(all, 0.99):F2} ms, {Median(drawn):F0} drawn");
        return times;
    }

    /// <summary>Bytes of drawn frames in one phase of the game: totals, the frames that allocated and the largest.</summary>
    private sealed class Phase(string name)
    {
        public readonly string name = name;
        /// <summary>
        /// The field unjudged counts frames in which a collection ran; they are not in frames, so
        /// they don't weigh on the average.
        /// </summary>
        public long frames, bytes, allocating, largest, unjudged;
        /// <summary>
        /// Its capacity of 8 is also the limit Add checks against, so only the first eight
        /// allocating frames are listed.
        /// </summary>
        public readonly List<string> first = new(8);

        public void Add(long b, int frame)
        {
            frames++;
            bytes += b;
            // A frame without allocation still counts in frames, and so lowers the average, but
            // goes no further.
            if (b <= 0) return;
            allocating++;
            largest = Math.Max(largest, b);
            if (first.Count < first.Capacity) first.Add($"{frame}:{b}");
        }

        /// <summary>
        /// A phase that was not reached prints an average of 0 and doesn't divide by zero.
        /// </summary>
        public override string ToString() =>
            $"  {name,-10} frames={frames,5}  {(frames == 0 ? 0 : bytes / (double)frames),8:F1} B per frame  allocating frames={allocating}  largest={largest} B  uncounted (collection)={unjudged}"
            + (first.Count > 0 ? $"  first (frame:B) {string.Join(' ', first)}" : "");
    }

    /// <summary>
    /// The whole game in the window, every frame drawn: the menu, then the bot's levels won with their win
    /// pages, then a level lost (the stick dropped off the track a while in) with its game-over page; twice.
    /// The first pass shows everything for the first time (meshes, pictures and labels go up to the GPU); the
    /// second pass is the one a player sees from then on. Bytes are per frame by phase; the frame that builds
    /// the next level is reported apart, and the bot's own work is outside the counted frames.
    /// </summary>
    private static int RunLevels()
    {
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.NoDisplayExitCode;
        }
        // Per pass: 2 levels won before the one to lose, 45 callbacks on each end page, the drop
        // at the 600th play callback of a level, and 90 on the menu before the bot may act.
        const int wins = 2, endFrames = 45, lossAfter = 600, menuFrames = 90;
        var folder = Directory.CreateTempSubdirectory("sr-bench-").FullName;
        using var host = new StorageRunner.Desktop.GameHost(new StorageRunner.Desktop.ShellOptions { dataDir = folder, seed = 3, autoplay = true });
        var bot = new StorageRunner.Desktop.Autoplay(host.objects);
        var gm = host.objects.manager;
        // One set of phases for each pass; pass is the index, and the last pass ends the run.
        var passes = new[] { NewPass(), NewPass() };
        int pass = 0, won = 0, lost = 0, ending = 0, playing = 0, menu = 0;
        long mark = 0;
        int gcMark = 0;
        // The phase that the frame now running belongs to. The next callback closes it with the
        // bytes allocated since mark; null means that nothing is to be closed.
        Phase? counting = null;
        int countedFrame = 0;
        bool done = false;
        var options = new RaylibHostOptions
        {
            frames = 100_000,
            vsync = false,
            audio = false,
            fixedFrameSeconds = 1f / 60,
            closeRequested = () => done,
            beforeFrame = (s, f) =>
            {
                s.time.targetFrameRate = 100_000; // unpaced: measure the work, not the pacing
                // Read before anything else in the callback, so the callback's own work isn't
                // charged to the frame that just ended.
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (counting is not null)
                {
                    // A collection of any generation raises this count, and such a frame is only
                    // tallied, without its bytes.
                    if (GC.CollectionCount(0) != gcMark) counting.unjudged++;
                    else counting.Add(now - mark, countedFrame);
                }
                // Cleared first, so a path that returns without choosing a phase leaves the next
                // frame uncounted.
                counting = null;
                var page = gm.pageState;
                bool build = false;
                // The first 89 callbacks on the menu return early, after setting the marks
                // themselves, because the shared code at the end isn't reached. From the 90th on
                // the bot is called.
                if (page == StorageRunner.Game.PageState.MainMenu)
                {
                    // the menu is looked at a while before the bot taps it
                    if (++menu < menuFrames) { mark = GC.GetAllocatedBytesForCurrentThread(); gcMark = GC.CollectionCount(0); counting = passes[pass]["menu"]; countedFrame = f; return; }
                }
                else if (bot.finished && ++ending >= endFrames)
                {
                    ending = 0;
                    playing = 0;
                    // A finished level on any page but the win page is taken as lost, and a loss
                    // is what ends a pass.
                    if (page == StorageRunner.Game.PageState.LevelWin) { won++; gm.NextLevel(); }
                    else
                    {
                        lost++;
                        if (pass == passes.Length - 1) { done = true; return; }
                        // The index moves before PlayAgain, so the frame that builds the new level
                        // is already booked to the second pass. The counts start over, so that
                        // pass goes through its own wins and loss.
                        pass++;
                        won = 0;
                        lost = 0;
                        menu = 0;
                        gm.PlayAgain();
                    }
                    build = true;
                }
                // Fires at one callback of a level, its 600th of play, and only once two levels
                // are won in this pass. The body is moved down by the fail depth, and the game
                // then ends the level by itself.
                if (gm.pageState == StorageRunner.Game.PageState.Play && ++playing == lossAfter && won >= wins && lost == 0)
                    host.objects.run.body.position -= new Vector3(0, StorageRunner.Game.RunnerContent.FailDepth, 0);
                bot.BeforeFrame(s, f);
                // Read again, because the bot or the start of a level may have changed the page
                // since the top of the callback.
                page = gm.pageState;
                // The frame after a level was started is booked as a build, whatever page is
                // showing.
                counting = build ? passes[pass]["level build"] : passes[pass][page switch
                {
                    StorageRunner.Game.PageState.MainMenu => "menu",
                    StorageRunner.Game.PageState.Play => "play",
                    StorageRunner.Game.PageState.LevelWin => "win page",
                    _ => "game over",
                }];
                countedFrame = f;
                gcMark = GC.CollectionCount(0);
                // Comes last, after the bot's move, so the bytes counted are those allocated from
                // here to the next callback.
                mark = GC.GetAllocatedBytesForCurrentThread();
            },
        };
        int rc = RaylibHost.Run(host.scene, options);
        if (rc != 0) return rc;
        string[] titles = ["first pass (everything shown for the first time)", "second pass"];
        for (int i = 0; i < passes.Length; i++)
        {
            Console.WriteLine(titles[i]);
            foreach (var phase in passes[i].Values) Console.WriteLine(phase);
        }
        // If the host stopped before the last loss was reached, the passes are incomplete, and 1
        // says so even though the figures are printed.
        return done ? 0 : 1;
    }

    /// <summary>
    /// The names are the keys RunLevels looks up directly; one missing here would make that lookup
    /// throw.
    /// </summary>
    private static Dictionary<string, Phase> NewPass()
    {
        var d = new Dictionary<string, Phase>();
        foreach (var n in new[] { "menu", "play", "win page", "game over", "level build" }) d[n] = new Phase(n);
        return d;
    }

    private static int Count(Scene scene)
    {
        var list = new List<MeshRenderer>();
        scene.FindObjectsOfType(list);
        return list.Count;
    }

    /// <summary>
    /// What a raylib user who knows the library writes: the pieces grouped by shape and colour, one instanced draw
    /// a group straight into the window, the same lit shader and fog.
    /// </summary>
    private static unsafe List<double> RunInstanced(Piece[] pieces, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes before the mesh cache and the shader, because raylib needs its GL
        // context to create anything on the GPU.
        Raylib.InitWindow(540, 960, "bare instanced");
        var meshes = new MeshCache();
        var lit = new LitShader(instanced: true);
        // Three shapes and five colours give at most 15 groups, so at most 15 instanced draws
        // however many pieces there are.
        var groups = new Dictionary<(PrimitiveShape, EColor), List<Matrix4x4>>();
        foreach (var p in pieces)
        {
            if (!groups.TryGetValue((p.shape, p.color), out var list)) groups[(p.shape, p.color)] = list = new List<Matrix4x4>();
            // System.Numerics multiplies row vectors, so this scales, then turns, then moves, and
            // the translation sits in the last row. Raylib expects it in the last column, hence
            // the transpose.
            list.Add(Matrix4x4.Transpose(Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.position)));
        }
        // Three lists side by side: the same index is one group's mesh, colour and placements.
        var mesh = new List<Raylib_cs.Mesh>();
        var colour = new List<Raylib_cs.Color>();
        var placements = new List<Matrix4x4[]>();
        foreach (var ((shape, c), list) in groups)
        {
            mesh.Add(meshes.Get(new StorageRunner.Engine.Mesh("m") { shape = shape })!.parts[0]);
            colour.Add(new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255));
            placements.Add(list.ToArray());
        }
        var eye = Bare.Eye.Looking(new Vector3(0, 5, -8), Vector3.Normalize(new Vector3(0, -5, 16)), Vector3.UnitY, 60, 0.3f, 300f);
        var white = Bare.White;
        var sky = new Raylib_cs.Color(111, 183, 232, 255);
        var times = new List<double>(Measured);
        var clock = new Bare.Clock();
        for (int f = 0; f <= Warmup + Measured; f++)
        {
            clock.Tick(f, times);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Bare.Begin3D(eye);
            // The light, ambient and fog values are the same as in RunBare. The fog takes the
            // sky's colour as fractions of 255, so distant pieces fade into the background.
            lit.SetFrame(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), new Vector3(1f, 0.97f, 0.92f), new Vector3(0.45f, 0.45f, 0.5f), eye.position, true, 20, 70, new Vector3(111 / 255f, 183 / 255f, 232 / 255f));
            for (int g = 0; g < mesh.Count; g++)
            {
                lit.SetSurface(colour[g], white);
                // The array is pinned for the length of the native call, so the collector can't
                // move it while raylib reads it.
                fixed (Matrix4x4* m = placements[g]) Raylib.DrawMeshInstanced(mesh[g], lit.material, m, placements[g].Length);
            }
            // Puts back raylib's own choice of culled face, which Begin3D changed.
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            // Taken after the last time has been recorded and before EndDrawing swaps the buffers,
            // so the picture is the finished frame and saving it isn't timed.
            if (f == Warmup + Measured) Bare.Shot(screenshot);
            Raylib.EndDrawing();
        }
        // GPU objects are released while the window is open, because closing it ends the GL
        // context they belong to.
        meshes.Dispose();
        lit.Dispose();
        Raylib.CloseWindow();
        return times;
    }

    /// <summary>The same meshes, transforms, colours and shader straight through raylib, into the same render texture size.</summary>
    private static unsafe List<double> RunBare(Piece[] pieces)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        var meshes = new MeshCache();
        var lit = new LitShader();
        var gpu = new GpuMesh[pieces.Length];
        var transforms = new Matrix4x4[pieces.Length];
        var colors = new Raylib_cs.Color[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            gpu[i] = meshes.Get(new StorageRunner.Engine.Mesh("m") { shape = pieces[i].shape })!;
            var p = pieces[i];
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.position));
            colors[i] = new Raylib_cs.Color((byte)(p.color.r * 255), (byte)(p.color.g * 255), (byte)(p.color.b * 255), (byte)255);
        }
        // The pieces are drawn into this texture first and then copied to the window, a step the
        // instanced loop doesn't have.
        var target = Raylib.LoadRenderTexture(540, 960);
        var eye = Bare.Eye.Looking(new Vector3(0, 5, -8), Vector3.Normalize(new Vector3(0, -5, 16)), Vector3.UnitY, 60, 0.3f, 300f);
        var white = Bare.White;
        var sky = new Raylib_cs.Color(111, 183, 232, 255);
        var times = new List<double>(Measured);
        var clock = new Bare.Clock();
        for (int f = 0; f <= Warmup + Measured; f++)
        {
            clock.Tick(f, times);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(sky);
            Bare.Begin3D(eye);
            lit.SetFrame(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), new Vector3(1f, 0.97f, 0.92f), new Vector3(0.45f, 0.45f, 0.5f), eye.position, true, 20, 70, new Vector3(111 / 255f, 183 / 255f, 232 / 255f));
            for (int i = 0; i < pieces.Length; i++)
            {
                // Colour and draw call are issued for each piece separately, without grouping, so
                // 300 pieces cost 300 draw calls.
                lit.SetSurface(colors[i], white);
                Raylib.DrawMesh(gpu[i].parts[0], lit.material, transforms[i]);
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            // The negative source height flips the picture: GL stores a render texture bottom row
            // first, while raylib draws from the top.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 540, -960), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        Raylib.UnloadRenderTexture(target);
        meshes.Dispose();
        lit.Dispose();
        Raylib.CloseWindow();
        return times;
    }

    /// <summary>
    /// A frame's 3D view written down for a bare loop: the camera, light and fog, and every opaque piece it drew
    /// (mesh, placement, colour). The bare loop draws the same pieces from the same eye, grouped by mesh and
    /// colour, one instanced draw a group straight into the window, without pictures, labels or interface.
    /// </summary>
    private static class View
    {
        public static void Save(Scene scene, string path)
        {
            var camera = scene.mainCamera;
            // Without a camera there is no view, and no file is written.
            if (camera is null) return;
            // Only the mesh data held in memory is read here, so nothing needs to go up to the
            // GPU. Merging is off because Draw does its own grouping from single pieces.
            var meshes = new MeshCache(upload: false);
            var list = new DrawList(meshes) { merging = false };
            list.Collect(scene);
            list.Prepare(scene, camera, scene.services.screen.width, scene.services.screen.height);
            // A mesh gets the next free number the first time a piece uses it, compared by object
            // and not by content. That number is its place in order and thus its place in the
            // file.
            var ids = new Dictionary<GpuMesh, int>(ReferenceEqualityComparer.Instance);
            var order = new List<(GpuMesh mesh, int part)>();
            var items = new List<DrawList.Item>();
            foreach (var item in list.opaque) items.Add(item);
            // The see-through items go into the same list after the opaque ones, and Draw has no
            // separate pass for them.
            foreach (var item in list.seeThrough) items.Add(item);
            foreach (var item in items)
                if (!ids.ContainsKey(item.mesh)) { ids[item.mesh] = order.Count; order.Add((item.mesh, item.part)); }
            // The file has no header or names: camera, colours and light, fog, meshes, then
            // pieces. Draw reads the values back in exactly this order and with these types, so
            // any change must be made on both sides.
            using var w = new BinaryWriter(File.Create(path));
            var t = camera.transform;
            var rs = scene.renderSettings;
            Write(w, t.position); Write(w, t.forward); Write(w, t.up);
            w.Write(camera.fieldOfView); w.Write(camera.nearClip); w.Write(camera.farClip);
            Write(w, camera.backgroundColor); Write(w, rs.lightDirection); Write(w, rs.lightColor); Write(w, rs.ambientLight);
            w.Write(rs.fog); w.Write(rs.fogStartDistance); w.Write(rs.fogEndDistance); Write(w, rs.fogColor);
            w.Write(order.Count);
            foreach (var (mesh, part) in order)
            {
                // A part number past the end is brought back to the last entry of the data.
                var d = mesh.data[Math.Min(part, mesh.data.Length - 1)];
                w.Write(mesh.twoSided);
                w.Write(d.positions.Count);
                for (int i = 0; i < d.positions.Count; i++) { Write(w, d.positions[i]); Write(w, d.normals[i]); }
                w.Write(d.indices.Count);
                foreach (var k in d.indices) w.Write(k);
            }
            w.Write(items.Count);
            foreach (var item in items)
            {
                w.Write(ids[item.mesh]);
                var m = item.world;
                // The matrix goes out row by row: i of 7 is row 1, column 3. It is stored as the
                // engine has it, and Draw does the transpose.
                for (int i = 0; i < 16; i++) w.Write(m[i / 4, i % 4]);
                w.Write(item.color.R); w.Write(item.color.G); w.Write(item.color.B); w.Write(item.color.A);
            }
            meshes.Dispose();
        }

        private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

        /// <summary>
        /// Alpha is left out, so a colour takes three floats and V can read it back as a vector.
        /// </summary>
        private static void Write(BinaryWriter w, EColor c) { w.Write(c.r); w.Write(c.g); w.Write(c.b); }

        /// <summary>
        /// C# evaluates arguments from left to right, so the three reads come in the order x, y, z
        /// in which they were written.
        /// </summary>
        private static Vector3 V(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

        public static unsafe List<double> Draw(string path, string? screenshot, out string detail)
        {
            using var r = new BinaryReader(File.OpenRead(path));
            Vector3 eye = V(r), forward = Vector3.Normalize(V(r)), camUp = Vector3.Normalize(V(r));
            float fov = r.ReadSingle(), near = r.ReadSingle(), far = r.ReadSingle();
            Vector3 sky = V(r), lightDir = V(r), lightColor = V(r), ambient = V(r);
            bool fog = r.ReadBoolean();
            float fogStart = r.ReadSingle(), fogEnd = r.ReadSingle();
            Vector3 fogColor = V(r);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Opened before the meshes are read, because each is uploaded as soon as it is filled.
            Raylib.InitWindow(540, 960, "bare view");
            var lit = new LitShader(instanced: true);
            int meshCount = r.ReadInt32();
            var gpu = new Raylib_cs.Mesh[meshCount];
            var twoSided = new bool[meshCount];
            for (int k = 0; k < meshCount; k++)
            {
                twoSided[k] = r.ReadBoolean();
                int nv = r.ReadInt32();
                // The triangle count is 0 for now, since the number of indices comes after the
                // vertices in the file.
                var m = new Raylib_cs.Mesh(nv, 0);
                m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords();
                var pv = m.VerticesAs<Vector3>(); var pn = m.NormalsAs<Vector3>();
                for (int i = 0; i < nv; i++) { pv[i] = V(r); pn[i] = V(r); }
                int ni = r.ReadInt32();
                // Must be set before the indices are allocated, as their room is worked out from
                // the triangle count.
                m.TriangleCount = ni / 3;
                m.AllocIndices();
                var pi = m.IndicesAs<ushort>();
                // Raylib's mesh indices are 16 bits wide, so a mesh read here can use vertex
                // numbers up to 65535.
                for (int i = 0; i < ni; i++) pi[i] = (ushort)r.ReadInt32();
                Raylib.UploadMesh(ref m, false);
                gpu[k] = m;
            }
            // Keyed by mesh number and packed colour; each key becomes one instanced draw, as in
            // RunInstanced.
            var groups = new Dictionary<(int, uint), List<Matrix4x4>>();
            int pieces = r.ReadInt32();
            for (int p = 0; p < pieces; p++)
            {
                int mesh = r.ReadInt32();
                var w = new Matrix4x4();
                for (int i = 0; i < 16; i++) w[i / 4, i % 4] = r.ReadSingle();
                // Four reads from left to right, red in the top byte: 255, 90, 95, 255 packs to
                // FF5A5FFF in hex. The draw loop takes it apart with the same shifts.
                uint c = (uint)r.ReadByte() << 24 | (uint)r.ReadByte() << 16 | (uint)r.ReadByte() << 8 | r.ReadByte();
                if (!groups.TryGetValue((mesh, c), out var list)) groups[(mesh, c)] = list = new List<Matrix4x4>();
                list.Add(Matrix4x4.Transpose(w));
            }
            var keys = groups.Keys.ToArray();
            // Built from the array of keys, so placements[g] belongs to keys[g]. The lists become
            // arrays because the draw needs a pinned pointer.
            var placements = keys.Select(k => groups[k].ToArray()).ToArray();
            var camera = Bare.Eye.Looking(eye, forward, camUp, fov, near, far);
            var white = Bare.White;
            var clear = new Raylib_cs.Color((byte)(sky.X * 255), (byte)(sky.Y * 255), (byte)(sky.Z * 255), (byte)255);
            var times = new List<double>(Measured);
            var clock = new Bare.Clock();
            for (int f = 0; f <= Warmup + Measured; f++)
            {
                clock.Tick(f, times);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Bare.Begin3D(camera);
                lit.SetFrame(Vector3.Normalize(lightDir), lightColor, ambient, eye, fog, fogStart, fogEnd, fogColor);
                for (int g = 0; g < keys.Length; g++)
                {
                    var (mesh, c) = keys[g];
                    // Culling is switched off only around a two-sided mesh and on again right
                    // after, so the next group isn't affected.
                    if (twoSided[mesh]) Rlgl.DisableBackfaceCulling();
                    lit.SetSurface(new Raylib_cs.Color((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c), white);
                    fixed (Matrix4x4* m = placements[g]) Raylib.DrawMeshInstanced(gpu[mesh], lit.material, m, placements[g].Length);
                    if (twoSided[mesh]) Rlgl.EnableBackfaceCulling();
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                if (f == Warmup + Measured) Bare.Shot(screenshot);
                Raylib.EndDrawing();
            }
            foreach (var m in gpu) Raylib.UnloadMesh(m);
            lit.Dispose();
            Raylib.CloseWindow();
            detail = $"{pieces} pieces in {keys.Length} instanced draws";
            return times;
        }
    }

    /// <summary>What the bare loops share: the camera set by hand as a raylib user sets it, a white picture, the frame clock.</summary>
    private static class Bare
    {
        /// <summary>
        /// Position, target, up and fov feed raylib's camera; the near and far planes and the view
        /// matrix replace what raylib works out itself.
        /// </summary>
        public readonly record struct Eye(Vector3 position, Vector3 target, Vector3 up, float fov, float near, float far, Matrix4x4 view)
        {
            /// <summary>An eye at position looking along forward (of unit length), up roughly up.</summary>
            public static Eye Looking(Vector3 position, Vector3 forward, Vector3 up, float fov, float near, float far)
            {
                // Looking along +z with y up, this order of the cross product puts +x on the
                // right. Raylib's own camera would have it on the left, so this view is mirrored
                // against it.
                var right = Vector3.Normalize(Vector3.Cross(up, forward));
                var camUp = Vector3.Cross(forward, right);
                // Points ahead get a negative z, as GL expects. For the bench's eye at (0, 5, -8)
                // looking along (0, -5, 16), the last term is about -9.13, so the world's origin
                // lies 9.13 units in front.
                var view = new Matrix4x4(
                    right.X, camUp.X, -forward.X, 0, right.Y, camUp.Y, -forward.Y, 0, right.Z, camUp.Z, -forward.Z, 0,
                    -Vector3.Dot(right, position), -Vector3.Dot(camUp, position), Vector3.Dot(forward, position), 1);
                return new Eye(position, position + forward, camUp, fov, near, far, view);
            }
        }

        /// <summary>
        /// Wraps raylib's built-in one-pixel white texture. Its id exists only once a window is
        /// open, so this is read after InitWindow.
        /// </summary>
        public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        /// <summary>The portrait projection and the eye's view, both faces drawn, as the backend draws.</summary>
        public static void Begin3D(in Eye eye)
        {
            // Has to come first: BeginMode3D sets matrices of its own, which the next lines
            // replace. It also needs the EndMode3D that each loop calls.
            Raylib.BeginMode3D(new Camera3D(eye.position, eye.target, eye.up, eye.fov, CameraProjection.Perspective));
            // The angle is turned into radians, 60 degrees being about 1.047, and the aspect ratio
            // is 540 / 960 = 0.5625.
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(eye.fov * MathF.PI / 180, 540 / 960f, eye.near, eye.far));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(eye.view));
            // In rlgl 0 means the front face and 1 the back. The mirrored view turns the
            // triangles' winding round, so the face to cull changes with it; the loops set 1 again
            // before they leave 3D mode.
            Rlgl.SetCullFace(0);
        }

        /// <summary>Saves the window's picture, if one is asked for.</summary>
        public static void Shot(string? path)
        {
            // Without a path the window isn't read back at all.
            if (path is null) return;
            var shot = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(shot, path);
            Raylib.UnloadImage(shot);
        }

        /// <summary>Times every frame after the warm-up, and marks the CPU clock where the warm-up ends.</summary>
        public struct Clock
        {
            /// <summary>
            /// The start of the previous frame; its first value of 0 isn't used, as no time is
            /// added before the warm-up has passed.
            /// </summary>
            private long _last;

            public void Tick(int frame, List<double> times)
            {
                long now = Stopwatch.GetTimestamp();
                // At frame 61 this is the time from the start of frame 60 to the start of 61. The
                // last frame of a loop is therefore not timed.
                if (frame > Warmup) times.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
                if (frame == Warmup) Cpu.Mark();
                _last = now;
            }
        }
    }

    /// <summary>CPU time from a mark: all the process's threads (the software GL driver's included), and this one.</summary>
    private static class Cpu
    {
        private static TimeSpan _all;
        private static double _main;
        /// <summary>
        /// Set by PlayLevel, whose number of play frames isn't known beforehand; RunOne passes it
        /// to Since.
        /// </summary>
        public static int frames;

        /// <summary>
        /// Both clocks are read together, and Since must be called on the same thread, because the
        /// second one belongs to the thread that asks.
        /// </summary>
        public static void Mark()
        {
            _all = Process.GetCurrentProcess().TotalProcessorTime;
            _main = ThisThread();
        }

        /// <summary>
        /// Differences since Mark, shared over the frames given, which must not be 0: 1200 ms over
        /// 600 frames prints 2.00. The total can exceed the frame time when several threads work at
        /// once.
        /// </summary>
        public static string Since(int frames)
        {
            double all = (Process.GetCurrentProcess().TotalProcessorTime - _all).TotalMilliseconds / frames;
            double main = (ThisThread() - _main) / frames;
            return FormattableString.Invariant($"CPU {all:F2} ms a frame on all threads, {main:F2} on the game's");
        }

        // user and system ticks of the calling thread, in ms
        private static double ThisThread()
        {
            // Without this Linux file the thread's time is 0 at both ends, and its share prints as
            // 0.00.
            if (!File.Exists("/proc/thread-self/stat")) return 0;
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The thread's name stands in brackets and may hold spaces, so the split starts after
            // the last bracket. The first piece is then the third field of the file, and pieces 11
            // and 12 are its fields 14 and 15, the user and system time.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Takes a tick as 10 ms, that is 100 ticks a second: 120 user and 30 system ticks give
            // 1500 ms.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
    }

    /// <summary>
    /// Nearest rank on a sorted copy, so the caller's order is kept and the result is a value that
    /// was measured. Of 600 values, 0.99 gives rank 594, index 593, and 0.5 gives index 299. The
    /// list must not be empty, as Clamp throws when its upper bound falls below 0.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int i = Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }

    /// <summary>
    /// Needs at least one time, because both figures come from Percentile.
    /// </summary>
    private static void Report(string name, List<double> times) =>
        Console.WriteLine($"{name,-12} frames={times.Count} median={Percentile(times, 0.5):F2} ms  p99={Percentile(times, 0.99):F2} ms");
}
