using System.Runtime.InteropServices;
using StorageRunner.Backend;
using StorageRunner.Engine;

namespace StorageRunner.Desktop;

public static class Program
{
    public static int Main(string[] args)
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
        if (!PrepareDataFolder(options)) return DataFolderExitCode;
        return options.headless ? RunHeadless(options) : RunWindow(options);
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
        if (!DataFolder.TryPrepare(folder, out var problem))
        {
            Console.Error.WriteLine($"StorageRunner: cannot use the data folder {folder}: {problem}");
            return false;
        }
        options.dataDir = folder;
        return true;
    }

    private static int RunHeadless(ShellOptions options)
    {
        using var host = new GameHost(options);
        var bot = options.autoplay ? new Autoplay(host.objects) : null;
        for (int i = 0; i < options.frames; i++)
        {
            bot?.BeforeFrame(host.scene, i);
            host.scene.Tick(Headless.FrameSeconds);
        }
        Console.WriteLine(host.StateLine(options.autoplay));
        return 0;
    }

    private static int RunWindow(ShellOptions options)
    {
        // check before anything opens: without a display the native window would take the process down
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine($"StorageRunner: {reason}");
            return RaylibHost.NoDisplayExitCode;
        }
        using var host = new GameHost(options);
        var bot = options.autoplay ? new Autoplay(host.objects) : null;
        // a quit signal closes the window normally, so the progress is written on the way out
        bool quit = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quit = true; });
        var window = new RaylibHostOptions
        {
            closeRequested = () => Volatile.Read(ref quit),
            frames = options.frames,
            screenshotPath = options.screenshot,
            labelsPath = options.labels,
            beforeFrame = bot is null ? null : bot.BeforeFrame,
            // scripted runs step a fixed frame time, so a frame count means the same moment on any machine
            fixedFrameSeconds = bot is not null || options.screenshot is not null ? Headless.FrameSeconds : 0,
        };
        int code = RaylibHost.Run(host.scene, window);
        if (options.screenshot is not null) Console.WriteLine(host.StateLine(options.autoplay));
        return code;
    }
}
