using System.Reflection;
using System.Runtime.InteropServices;
using StorageRunner.Backend;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

public static partial class Program
{
    /// <summary>The exit code of a run whose progress could not be written, all or part of it.</summary>
    public const int ProgressNotSavedExitCode = 5;

    public static int Main(string[] args)
    {
        // a write past the file-size limit fails like any other write instead of ending the process without a word
        if (OperatingSystem.IsLinux()) _ = signal(SignalFileTooLarge, SignalIgnore);
        // whatever fails on the way (an assembly that cannot load under a low open-file limit, say) ends in
        // one line and a code, not a stack trace
        StartLimits.Read();
        try { return Start(args); }
        catch (Exception ex)
        {
            Say($"StorageRunner: cannot run: {Describe(ex)}{StartLimits.Hint()}");
            return FailedExitCode;
        }
    }

    /// <summary>The game's version, as the build stamps it (without the source revision).</summary>
    public static string Version
    {
        get
        {
            var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>The side of the icon written by --write-icon and shown by the window.</summary>
    public const int IconSize = 128;

    /// <summary>The exit code when the game fails in a way nothing else accounts for.</summary>
    public const int FailedExitCode = 4;

    private static int Start(string[] args)
    {
        var options = ShellOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine($"StorageRunner: {error}");
            Console.Error.WriteLine(ShellOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(ShellOptions.Usage);
            return 0;
        }
        if (options.version)
        {
            Console.WriteLine($"Storage Runner {Version}");
            return 0;
        }
        if (options.writeIcon is not null)
        {
            if (PictureFile.SavePng(Pictures.AppIcon(IconSize), options.writeIcon, out var problem)) return 0;
            Console.Error.WriteLine($"StorageRunner: cannot write the icon to {options.writeIcon}: {problem}");
            return 1;
        }
        if (options.scene == "list")
        {
            Console.WriteLine(ShowcaseHost.List());
            return 0;
        }
        if (options.replay is not null) return Replay(options);
        if (!PrepareDataFolder(options)) return DataFolderExitCode;
        if (!TakeDataFolder(options.dataDir!, out var folderLock)) return DataFolderExitCode;
        using var held = folderLock;
        if (options.scene is not null) return RunShowcase(options);
        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    // two games on one folder would write their progress over each other's
    private static bool TakeDataFolder(string folder, out FolderLock? held)
    {
        switch (FolderLock.TryTake(folder, out held, out var problem))
        {
            case FolderLock.Outcome.Held:
                return true;
            case FolderLock.Outcome.InUse:
                Say($"StorageRunner: another game is using the data folder {folder}: quit it, or pass another --data-dir");
                return false;
            default:
                // a file system without locks still plays; the player is told what is not guarded
                Say($"StorageRunner: cannot lock the data folder {folder} ({problem}): a second game on it would not be stopped");
                return true;
        }
    }

    /// <summary>One line on stderr, even when the console cannot be set up (no file handles left).</summary>
    private static void Say(string line)
    {
        try { ToConsole(line); }
        // any failure here, even to load the console itself
        catch (Exception) { StartLimits.WriteRaw(line + "\n"); }
    }

    // apart, so a console that cannot load fails inside the try above and not where it is called from
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ToConsole(string line) => Console.Error.WriteLine(line);

    private static string Describe(Exception ex)
    {
        var inner = ex is TypeInitializationException or TargetInvocationException && ex.InnerException is { } i ? i : ex;
        return $"{inner.Message.ReplaceLineEndings(" ").Trim()} ({inner.GetType().Name})";
    }

    private const int SignalFileTooLarge = 25; // SIGXFSZ, on x64 and arm64 alike
    private static readonly nint SignalIgnore = 1;

    [LibraryImport("libc")]
    private static partial nint signal(int number, nint handler);

    /// <summary>The exit code when the data folder cannot be used.</summary>
    public const int DataFolderExitCode = 3;

    // one clear line instead of a stack trace, before anything is built
    private static bool PrepareDataFolder(ShellOptions options)
    {
        string folder;
        try { folder = DataFolder.Resolve(options.dataDir); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"StorageRunner: {ex.Message}");
            return false;
        }
        if (folder.Contains('\uFFFD', StringComparison.Ordinal))
        {
            // from the environment: bytes that are not UTF-8 came through as U+FFFD
            Console.Error.WriteLine($"StorageRunner: cannot use the data folder {folder}: its name is not valid UTF-8 text");
            return false;
        }
        if (!DataFolder.TryPrepare(folder, out var problem))
        {
            Console.Error.WriteLine($"StorageRunner: cannot use the data folder {folder}: {problem}");
            return false;
        }
        options.dataDir = folder;
        return true;
    }

    private static int RunShowcase(ShellOptions options)
    {
        var entry = Showcases.Find(options.scene!);
        if (entry is null)
        {
            Console.Error.WriteLine($"StorageRunner: no scene named '{options.scene}'; these are:");
            Console.Error.WriteLine(ShowcaseHost.List());
            return 2;
        }
        if (options.headless)
        {
            using var showcase = new ShowcaseHost(entry, options);
            // Only the frame count matters here: with --levels and no --frames it is 0, and the
            // state line is printed without a tick.
            for (int i = 0; i < options.frames; i++) showcase.scene.Tick(Headless.FrameSeconds);
            Console.WriteLine(showcase.StateLine());
            return 0;
        }
        return RunWindow(options, entry);
    }

    private static int RunHeadless(ShellOptions options)
    {
        if (options.levels > 0) return RunLevels(options);
        using var host = new GameHost(options);
        var bot = options.autoplay ? new Autoplay(host.objects, options.autoplayStyle) : null;
        var recording = Record(options, host);
        TraceWrites(options, host);
        var counted = options.countAllocations ? new PlayAllocations(host.objects) : null;
        for (int i = 0; i < options.frames; i++)
        {
            bot?.BeforeFrame(host.scene, i);
            var before = host.objects.manager.pageState;
            counted?.Begin(i);
            host.scene.Tick(options.stallFrames.Contains(i) ? options.stallSeconds : Headless.FrameSeconds);
            counted?.End();
            TraceEnd(options, host, before);
        }
        Console.WriteLine(host.StateLine(options.autoplay));
        if (counted is not null) Console.WriteLine(counted.Line());
        if (!Recorded(options, recording, host.StateLine(true))) return FailedExitCode;
        return Closed(host, 0, 0);
    }

    /// <summary>
    /// Closes the game, writing the progress one last time, and gives the run's exit code: a failure to write any
    /// of it is said in one line and not reported as success.
    /// </summary>
    private static int Closed(GameHost host, int unsavedLevels, int levels)
    {
        host.Dispose();
        if (host.scene.services.analytics is JsonLinesAnalytics { dropped: > 0 } analytics)
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"StorageRunner: {analytics.dropped} analytics reports were dropped, not written to {analytics.path}"));
        var problem = host.scene.services.prefs.writeProblem;
        if (unsavedLevels == 0 && problem is null) return 0;
        var what = levels > 0
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the ends of {unsavedLevels} of {levels} levels were not saved")
            : "the progress was not saved";
        Console.Error.WriteLine(problem is null
            ? $"StorageRunner: {what}; the last write landed, so the progress on disk is up to date"
            : $"StorageRunner: {what}; the progress on disk is out of date ({problem})");
        return ProgressNotSavedExitCode;
    }

    // each write of the progress as it reached the file: what a kill may leave there
    private static void TraceWrites(ShellOptions options, GameHost host)
    {
        if (!options.traceLevels || host.scene.services.prefs is not FilePreferenceStore file) return;
        // Reads the store when the event fires, not the player, so the line shows the stored
        // values at that moment.
        string Values() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"level={file.GetInt(Player.levelKey)} coins={file.GetInt(Player.coinsKey)} fails={file.GetInt(Player.failCounterKey)}");
        file.Writing += () => Console.WriteLine("saving " + Values());
        file.Written += () => Console.WriteLine("saved " + Values());
    }

    private static void TraceEnd(ShellOptions options, GameHost host, PageState before)
    {
        var after = host.objects.manager.pageState;
        // The "or" belongs to the pattern, so all three conditions apply to both endings.
        // Comparing with the page before the tick prints the line once, on the frame the page
        // changes, and not while the ending page stays up.
        if (options.traceLevels && after != before && after is PageState.LevelWin or PageState.GameOver)
            Console.WriteLine("ended " + host.StateLine());
    }

    /// <summary>Plays levels in a row with the bot and prints a line for each, then the tally.</summary>
    private static int RunLevels(ShellOptions options)
    {
        using var host = new GameHost(options);
        var bot = new Autoplay(host.objects, options.autoplayStyle) { playOn = true, skipLosses = options.firstTries };
        var runs = new LevelRuns(host.objects);
        var recording = Record(options, host);
        var ended = recording is null ? null : new System.Text.StringBuilder();
        TraceWrites(options, host);
        var prefs = host.scene.services.prefs;
        var counted = options.countAllocations ? new PlayAllocations(host.objects) : null;
        int frame = 0, unsaved = 0;
        while (runs.played < options.levels)
        {
            bot.BeforeFrame(host.scene, frame);
            var before = host.objects.manager.pageState;
            counted?.Begin(frame++);
            host.scene.Tick(Headless.FrameSeconds);
            counted?.End();
            TraceEnd(options, host, before);
            if (runs.After(host.scene) is { } line)
            {
                // the careful player says whether it thought the level could be won at all
                Console.WriteLine(bot.style == Autoplay.Style.Careful ? line + (bot.plan.winnable ? " plan=winnable" : " plan=unwinnable") : line);
                ended?.Append(line).Append('\n');
                // the level's end is written as it ends: a problem now is a level a crash would lose
                if (prefs.writeProblem is not null) unsaved++;
            }
            if (runs.stuck)
            {
                Console.Error.WriteLine($"StorageRunner: level {host.objects.player.level} did not end within {LevelRuns.MaxPlaySeconds} s of play");
                return 1;
            }
        }
        Console.WriteLine(runs.Summary());
        if (counted is not null) Console.WriteLine(counted.Line());
        if (!Recorded(options, recording, ended?.Append(runs.Summary()).ToString() ?? "")) return FailedExitCode;
        return Closed(host, unsaved, runs.played);
    }

    /// <summary>With --record: what the run starts from, and its input from the first frame on.</summary>
    private static Recording? Record(ShellOptions options, GameHost host)
    {
        if (options.record is null) return null;
        var recording = new Recording
        {
            seed = options.seed,
            freshSeed = host.scene.services.freshSeed,
            prefs = host.startPrefs,
            levels = options.levels,
            frames = options.frames,
        };
        recording.Attach(host.scene);
        return recording;
    }

    private static bool Recorded(ShellOptions options, Recording? recording, string ended)
    {
        if (recording is null) return true;
        recording.ended = ended;
        try { recording.Write(options.record!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"StorageRunner: cannot write the recording {options.record}: {ex.Message}");
            return false;
        }
        return true;
    }

    /// <summary>The exit code when a recording cannot be played back: damaged, or from another version of the game.</summary>
    public const int ReplayRefusedExitCode = 5;

    /// <summary>
    /// Plays a recording back in a fresh data folder that holds the progress file it started from, headless or in
    /// the window, and says whether it ended as recorded.
    /// </summary>
    private static int Replay(ShellOptions options)
    {
        var recording = Recording.Read(options.replay!, out var problem);
        if (recording is null)
        {
            Console.Error.WriteLine($"StorageRunner: cannot replay {options.replay}: {problem}");
            return ReplayRefusedExitCode;
        }
        if (recording.version != Recording.GameVersion)
        {
            Console.Error.WriteLine($"StorageRunner: {options.replay} was recorded by version {recording.version}; this is {Recording.GameVersion}: it cannot be replayed");
            return ReplayRefusedExitCode;
        }
        var folder = Directory.CreateTempSubdirectory("storage-runner-replay-");
        try
        {
            if (recording.prefs is not null) File.WriteAllBytes(Path.Combine(folder.FullName, FilePreferenceStore.FileName), recording.prefs);
            options.dataDir = folder.FullName;
            options.seed = recording.seed;
            options.freshSeed = recording.freshSeed;
            options.levels = recording.levels;
            options.frames = recording.frames;
            var lines = new System.Text.StringBuilder();
            int code = options.headless ? ReplayHeadless(options, recording, lines) : ReplayWindow(options, recording, lines);
            if (code != 0) return code;
            if (lines.ToString() == recording.ended) return 0;
            Console.Error.WriteLine($"StorageRunner: the replay of {options.replay} did not end as it was recorded:\n{recording.ended}");
            return 1;
        }
        finally { folder.Delete(true); }
    }

    private static void Say(System.Text.StringBuilder lines, string line)
    {
        Console.WriteLine(line);
        if (lines.Length > 0) lines.Append('\n');
        lines.Append(line);
    }

    private static int ReplayHeadless(ShellOptions options, Recording recording, System.Text.StringBuilder lines)
    {
        using var host = new GameHost(options);
        recording.Play(host.scene);
        var runs = recording.levels > 0 ? new LevelRuns(host.objects) : null;
        for (int i = 0; i < recording.inputs.Count; i++)
        {
            host.scene.Tick(recording.seconds[i]);
            if (runs?.After(host.scene) is { } line) Say(lines, line);
        }
        Say(lines, runs is null ? host.StateLine(true) : runs.Summary());
        return 0;
    }

    /// <summary>Which frames of a scripted window run undrawn and unpaced: what nobody needs to watch.</summary>
    private static Func<Scene, int, bool>? FastFrames(ShellOptions options, Autoplay? bot, Func<bool> pastFinish)
    {
        if (options.fastBetweenSounds) return new SoundPacing(options.frames).FastFrame;
        if (options.fastUntil < 0 && !options.fastUntilResult && !options.fastUntilFinish) return null;
        return (_, frame) => frame < options.fastUntil || (options.fastUntilResult && bot is not null && !bot.finished)
            || (options.fastUntilFinish && bot is not null && !bot.finished && !pastFinish());
    }

    private static int ReplayWindow(ShellOptions options, Recording recording, System.Text.StringBuilder lines)
    {
        options.frames = 0;
        return RunWindow(options, null, recording, lines);
    }

    private static int RunWindow(ShellOptions options, ShowcaseEntry? showcaseEntry = null, Recording? replay = null, System.Text.StringBuilder? replayLines = null)
    {
        // check before anything opens: without a display the native window would take the process down
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine($"StorageRunner: {reason}");
            return RaylibHost.NoDisplayExitCode;
        }
        // a showcase runs first when asked for; Esc or its back button hands the window to the game
        ShowcaseHost? showcase = showcaseEntry is null ? null : new ShowcaseHost(showcaseEntry, options);
        GameHost? host = showcase is null ? new GameHost(options) : null;
        var bot = options.autoplay && host is not null ? new Autoplay(host.objects, options.autoplayStyle) : null;
        var recording = host is null ? null : Record(options, host);
        // a replay stops once its frames are played; its level lines come as the levels end
        Func<bool> replaying = host is not null && replay is not null ? replay.Play(host.scene) : static () => true;
        var replayRuns = host is not null && replay is { levels: > 0 } ? new LevelRuns(host.objects) : null;
        void ReplayLine(Scene _)
        {
            if (replayRuns?.After(host!.scene) is { } line) Say(replayLines!, line);
        }
        bool back = false;
        if (showcase is not null) Showcases.OnBack(showcase.scene, () => back = true);
        // a quit signal closes the window normally, so the progress is written on the way out, and is answered
        // within a second even when the game's thread is stuck
        var quit = new QuitGuard(() => Volatile.Read(ref host)?.scene.services.prefs);
        var counted = options.countAllocations && host is not null ? new PlayAllocations(host.objects) : null;
        var window = new RaylibHostOptions
        {
            icon = Pictures.AppIcon(IconSize),
            closeRequested = () => quit.requested || !replaying(),
            frames = options.frames,
            screenshotPath = options.screenshot,
            labelsPath = options.labels,
            shotFrames = options.shotFrames.Count > 0 ? options.shotFrames : null,
            shotFolder = options.shots,
            beforeFrame = replay is not null ? (scene, _) => ReplayLine(scene) : Counted(counted, BeforeWindowFrame(options, bot)),
            // scripted runs step a fixed frame time, so a frame count means the same moment on any machine; a
            // recording too, so that it plays back the same in the window and headless
            fixedFrameSeconds = options.fixedStep || bot is not null || options.screenshot is not null || options.shots is not null
                || options.record is not null || replay is not null ? Headless.FrameSeconds : 0,
            escape = () =>
            {
                // in the game Esc pauses, except that it leaves the shop as its Back button does
                if (showcase is null) return host?.objects.shop.page is { isOpen: true } shop && Leave(shop);
                back = true;
                return true;
            },
            switchScene = () =>
            {
                if (!back || showcase is null) return null;
                back = false;
                // one scene at a time: the showcase is gone before the game is built
                showcase.Dispose();
                showcase = null;
                host = new GameHost(options);
                return host.scene;
            },
            fastFrame = FastFrames(options, bot, () => host?.objects.run.storage.levelEnding == true),
            // the pause page names the track, so a player can share it as a seed and a level
            pauseCaption = () => host?.objects.level.spawner.trackName,
            // the game's pages have their buttons; a showcase takes A as a tap at the screen's centre
            gamepadTap = scene => host is { } game && game.scene == scene ? PadTarget.For(game.objects, scene)
                : new System.Numerics.Vector2(scene.services.screen.width / 2f, scene.services.screen.height / 2f),
        };
        int code = 1;
        try
        {
            code = RaylibHost.Run(showcase?.scene ?? host!.scene, window);
            if (options.screenshot is not null) Console.WriteLine(showcase?.StateLine() ?? host!.StateLine(options.autoplay));
            if (counted is not null) Console.WriteLine(counted.Line());
            if (replay is not null && host is not null)
            {
                ReplayLine(host.scene);
                Say(replayLines!, replayRuns is null ? host.StateLine(true) : replayRuns.Summary());
            }
            if (code == 0 && host is not null && !Recorded(options, recording, host.StateLine(true))) code = FailedExitCode;
        }
        finally
        {
            showcase?.Dispose();
            if (host is not null)
            {
                int closed = Closed(host, 0, 0);
                if (code == 0) code = closed;
            }
            quit.Dispose();
            quit.Finished();
        }
        return code;
    }

    // with --count-allocations a window frame is counted from after its input to the next frame's input
    private static Action<Scene, int>? Counted(PlayAllocations? counted, Action<Scene, int>? before)
    {
        if (counted is null) return before;
        return (scene, frame) =>
        {
            counted.End();
            before?.Invoke(scene, frame);
            counted.Begin(frame);
        };
    }

    private static bool Leave(ShopPage shop)
    {
        shop.Close();
        return true;
    }

    /// <summary>The bot's input and the stalls asked for, before each window frame.</summary>
    private static Action<Scene, int>? BeforeWindowFrame(ShellOptions options, Autoplay? bot)
    {
        if (options.stallFrames.Count == 0) return bot is null ? null : bot.BeforeFrame;
        return (scene, frame) =>
        {
            bot?.BeforeFrame(scene, frame);
            if (!options.stallFrames.Contains(frame)) return;
            // the game's thread stuck as it would be in a call that never returns
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stalling at frame {frame} for {options.stallSeconds} s"));
            Thread.Sleep(TimeSpan.FromSeconds(options.stallSeconds));
        };
    }
}
