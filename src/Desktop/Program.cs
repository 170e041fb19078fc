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
        _ = options;
        Console.Error.WriteLine("StorageRunner: the window is not available in this build; use --headless --frames N");
        return 1;
    }
}
