using System.Diagnostics;

namespace StorageRunner.Tests;

/// <summary>
/// A private X server (Xvfb) for window tests, with the real input and capture tools (xdotool, ImageMagick).
/// <see cref="SkipReason"/> says why window tests cannot run here.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server = null!;
    public string display { get; } = "";

    private static readonly string[] Tools = ["Xvfb", "xdotool", "import", "convert"];

    /// <summary>Null when window tests can run; else the reason they are skipped.</summary>
    public static string? SkipReason
    {
        get
        {
            var missing = Tools.Where(t => FindOnPath(t) is null).ToArray();
            return missing.Length == 0 ? null
                : $"window tests need {string.Join(", ", missing)} (install xvfb, xdotool and imagemagick, as .ci/run does)";
        }
    }

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public VirtualScreen(int width = 540, int height = 960)
    {
        // the server picks a free display number itself and says which: test runs, other processes and other
        // people's servers on this machine never get the same one
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var (server, n) = TryStart(width, height);
            if (server is null) continue;
            _server = server;
            display = ":" + n;
            return;
        }
        throw new InvalidOperationException("Xvfb did not start on any free display");
    }

    private static (Process? server, int display) TryStart(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // -noreset: a server left without clients would otherwise reset under the next one connecting
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.BeginErrorReadLine();
        // the number comes once the server is ready for clients; a generous limit for a busy machine
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int n) && !server.HasExited)
            return (server, n);
        try { if (!server.HasExited) server.Kill(true); } catch (InvalidOperationException) { }
        server.Dispose();
        return (null, 0);
    }

    /// <summary>Polls for a state; the overall limit is generous, it only keeps a broken game from hanging the test.</summary>
    internal static bool Eventually(Func<bool> state, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (state()) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
    }

    public Dictionary<string, string?> environment => new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Runs a tool against this display and returns its output; a failing tool fails the test.</summary>
    public string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{tool} hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The game's window, once it is mapped.</summary>
    public string WaitForWindow(string title, GameProcess game, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (game.hasExited)
            {
                int code = game.WaitForExit(10); // also flushes what it printed
                throw new InvalidOperationException($"the game exited early with {code}: {game.stderr}{game.stdout}");
            }
            try
            {
                var ids = Tool("xdotool", "search", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ids[0];
            }
            catch (InvalidOperationException) { } // xdotool fails while nothing matches yet
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window named '{title}' appeared; stderr: {game.stderr}");
    }

    /// <summary>A real press and release at a window point, held over several frames so the game sees it.</summary>
    public void Click(string window, int x, int y)
    {
        Tool("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(250);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// Minimises or restores a window as a window manager does (the virtual screen has none): the ICCCM state
    /// iconic (3) or normal (1), and the window unmapped or mapped.
    /// </summary>
    public void SetMinimised(string window, bool minimised)
    {
        var dpy = XOpenDisplay(System.Text.Encoding.UTF8.GetBytes(display + "\0"));
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            nuint id = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            nuint state = XInternAtom(dpy, "WM_STATE\0"u8.ToArray(), 0);
            long[] data = [minimised ? 3 : 1, 0];
            _ = XChangeProperty(dpy, id, state, state, 32, 0, data, data.Length);
            _ = XSync(dpy, 0);
        }
        finally { _ = XCloseDisplay(dpy); }
        Tool("xdotool", minimised ? "windowunmap" : "windowmap", window);
    }

    /// <summary>
    /// Keys held down stay one press: the server's autorepeat would otherwise send more presses while a test
    /// holds a key until the game shows it took it.
    /// </summary>
    public void NoAutoRepeat()
    {
        var dpy = XOpenDisplay(System.Text.Encoding.UTF8.GetBytes(display + "\0"));
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            _ = XAutoRepeatOff(dpy);
            _ = XSync(dpy, 0);
        }
        finally { _ = XCloseDisplay(dpy); }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XAutoRepeatOff(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(byte[] name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, byte[] name, int onlyIfExists);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int count);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Captures the window as a picture, kept as a PNG at path for people to look at.</summary>
    public Picture Capture(string window, string path)
    {
        // read back from a file of this capture's own: tests beside this one keep pictures under the same
        // names (every wait for the menu's prompt does), and one must never read another's, or half of one
        var own = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}-{display.TrimStart(':')}-{Guid.NewGuid():N}.png");
        try
        {
            // a capture taken while the server is busy can come out unreadable now and then: the window is taken again
            for (int attempt = 1; ; attempt++)
            {
                Tool("import", "-window", window, own);
                try
                {
                    var picture = Picture.Load(own);
                    File.Move(own, path, overwrite: true); // whole, for people to look at
                    return picture;
                }
                catch (InvalidDataException ex) when (attempt < 3) { Console.Error.WriteLine(ex.Message); }
            }
        }
        finally { File.Delete(own); }
    }

    /// <summary>Takes the server down at once, as a crashed or disconnected display would go.</summary>
    public void Vanish()
    {
        try { _server.Kill(); } catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
    }

    public void Dispose()
    {
        // a polite stop lets the server remove its socket and lock file
        try
        {
            if (!_server.HasExited)
            {
                using (var kill = Process.Start("kill", ["-TERM", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit(5000);
                if (!_server.WaitForExit(5000)) _server.Kill(true);
            }
        }
        catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}

/// <summary>An RGB picture read through ImageMagick (as binary PPM), for checking screenshots.</summary>
internal sealed class Picture
{
    public int width { get; }
    public int height { get; }
    private readonly byte[] _rgb;

    private Picture(int w, int h, byte[] rgb) { width = w; height = h; _rgb = rgb; }

    public static Picture Load(string path)
    {
        var psi = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { path, "-depth", "8", "ppm:-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var data = ms.ToArray();
        if (p.ExitCode != 0 || data.Length < 16)
            throw new InvalidDataException($"convert could not read {path} (exit {p.ExitCode}, {new FileInfo(path).Length} bytes): {stderr.Result}");
        // header: P6 <w> <h> <max>\n
        int pos = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)data[pos])) pos++;
            int start = pos;
            while (!char.IsWhiteSpace((char)data[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new InvalidDataException("not a PPM picture");
        int w = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        int h = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        _ = Token();
        pos++;
        return new Picture(w, h, data[pos..(pos + w * h * 3)]);
    }

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            int i = (y * width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>The share of pixels in a rectangle that match a test.</summary>
    public double Share(int x, int y, int w, int h, Func<(int r, int g, int b), bool> test)
    {
        int hits = 0, all = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) { all++; if (test(this[i, j])) hits++; }
        return all == 0 ? 0 : hits / (double)all;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgb.Length; i += 3) set.Add(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
        return set.Count;
    }

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance = 24) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;
}
