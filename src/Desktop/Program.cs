using System.Reflection;
using System.Runtime.InteropServices;
using StorageRunner.Backend;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        var bot = options.autoplay ? new Autoplay(host.objects) : null;
        TraceWrites(options, host);
        for (int i = 0; i < options.frames; i++)
        {
            bot?.BeforeFrame(host.scene, i);
            var before = host.objects.manager.pageState;
            host.scene.Tick(options.stallFrames.Contains(i) ? options.stallSeconds : Headless.FrameSeconds);
            TraceEnd(options, host, before);
        }
        Console.WriteLine(host.StateLine(options.autoplay));
        return 0;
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
        var bot = new Autoplay(host.objects) { playOn = true };
        var runs = new LevelRuns(host.objects);
        TraceWrites(options, host);
        int frame = 0;
        while (runs.played < options.levels)
        {
            bot.BeforeFrame(host.scene, frame++);
            var before = host.objects.manager.pageState;
            host.scene.Tick(Headless.FrameSeconds);
            TraceEnd(options, host, before);
            if (runs.After(host.scene) is { } line) Console.WriteLine(line);
            if (runs.stuck)
            {
                Console.Error.WriteLine($"StorageRunner: level {host.objects.player.level} did not end within {LevelRuns.MaxPlaySeconds} s of play");
                return 1;
            }
        }
        Console.WriteLine(runs.Summary());
        return 0;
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
        var bot = options.autoplay && host is not null ? new Autoplay(host.objects) : null;
        bool back = false;
        if (showcase is not null) Showcases.OnBack(showcase.scene, () => back = true);
        // a quit signal closes the window normally, so the progress is written on the way out
        bool quit = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quit = true; });
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; quit = true; });
        var window = new RaylibHostOptions
        {
            closeRequested = () => Volatile.Read(ref quit),
            frames = options.frames,
            screenshotPath = options.screenshot,
            labelsPath = options.labels,
            shotFrames = options.shotFrames.Count > 0 ? options.shotFrames : null,
            shotFolder = options.shots,
            beforeFrame = bot is null ? null : bot.BeforeFrame,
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
        };
        try
        {
            int code = RaylibHost.Run(showcase?.scene ?? host!.scene, window);
            if (options.screenshot is not null) Console.WriteLine(showcase?.StateLine() ?? host!.StateLine(options.autoplay));
            return code;
        }
        finally
        {
            showcase?.Dispose();
            host?.Dispose();
        }
    }
}
