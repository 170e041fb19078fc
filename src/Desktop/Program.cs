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
        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(ShellOptions options)
    {
        using var host = new GameHost(options);
        Headless.Run(host.scene, options.frames);
        Console.WriteLine(host.StateLine());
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
        var window = new RaylibHostOptions
        {
            frames = options.frames,
            screenshotPath = options.screenshot,
        };
        int code = RaylibHost.Run(host.scene, window);
        if (options.screenshot is not null) Console.WriteLine(host.StateLine());
        return code;
    }
}
