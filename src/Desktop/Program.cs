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
        if (options.scene == "list")
        {
            Console.WriteLine(ShowcaseHost.List());
            return 0;
        }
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
        TraceWrites(options, host);
        for (int i = 0; i < options.frames; i++)
        {
            bot?.BeforeFrame(host.scene, i);
            var before = host.objects.manager.pageState;
            host.scene.Tick(options.stallFrames.Contains(i) ? options.stallSeconds : Headless.FrameSeconds);
            TraceEnd(options, host, before);
        }
        Console.WriteLine(host.StateLine(options.autoplay));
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
        string Values() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"level={file.GetInt(Player.levelKey)} coins={file.GetInt(Player.coinsKey)} fails={file.GetInt(Player.failCounterKey)}");
        file.Writing += () => Console.WriteLine("saving " + Values());
        file.Written += () => Console.WriteLine("saved " + Values());
    }

    private static void TraceEnd(ShellOptions options, GameHost host, PageState before)
    {
        var after = host.objects.manager.pageState;
        if (options.traceLevels && after != before && after is PageState.LevelWin or PageState.GameOver)
            Console.WriteLine("ended " + host.StateLine());
    }

    /// <summary>Plays levels in a row with the bot and prints a line for each, then the tally.</summary>
    private static int RunLevels(ShellOptions options)
    {
        using var host = new GameHost(options);
        var bot = new Autoplay(host.objects, options.autoplayStyle) { playOn = true, skipLosses = options.firstTries };
        var runs = new LevelRuns(host.objects);
        TraceWrites(options, host);
        var prefs = host.scene.services.prefs;
        int frame = 0, unsaved = 0;
        while (runs.played < options.levels)
        {
            bot.BeforeFrame(host.scene, frame++);
            var before = host.objects.manager.pageState;
            host.scene.Tick(Headless.FrameSeconds);
            TraceEnd(options, host, before);
            if (runs.After(host.scene) is { } line)
            {
                // the careful player says whether it thought the level could be won at all
                Console.WriteLine(bot.style == Autoplay.Style.Careful ? line + (bot.plan.winnable ? " plan=winnable" : " plan=unwinnable") : line);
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
        return Closed(host, unsaved, runs.played);
    }

    /// <summary>Which frames of a scripted window run undrawn and unpaced: what nobody needs to watch.</summary>
    private static Func<Scene, int, bool>? FastFrames(ShellOptions options, Autoplay? bot)
    {
        if (options.fastBetweenSounds) return new SoundPacing(options.frames).FastFrame;
        if (options.fastUntil < 0 && !options.fastUntilResult) return null;
        return (_, frame) => frame < options.fastUntil || (options.fastUntilResult && bot is not null && !bot.finished);
    }

    private static int RunWindow(ShellOptions options, ShowcaseEntry? showcaseEntry = null)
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
        bool back = false;
        if (showcase is not null) Showcases.OnBack(showcase.scene, () => back = true);
        // a quit signal closes the window normally, so the progress is written on the way out, and is answered
        // within a second even when the game's thread is stuck
        var quit = new QuitGuard(() => Volatile.Read(ref host)?.scene.services.prefs);
        var window = new RaylibHostOptions
        {
            closeRequested = () => quit.requested,
            frames = options.frames,
            screenshotPath = options.screenshot,
            labelsPath = options.labels,
            shotFrames = options.shotFrames.Count > 0 ? options.shotFrames : null,
            shotFolder = options.shots,
            beforeFrame = BeforeWindowFrame(options, bot),
            // scripted runs step a fixed frame time, so a frame count means the same moment on any machine
            fixedFrameSeconds = options.fixedStep || bot is not null || options.screenshot is not null || options.shots is not null ? Headless.FrameSeconds : 0,
            escape = () =>
            {
                if (showcase is null) return false;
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
            fastFrame = FastFrames(options, bot),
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
