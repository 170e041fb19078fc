using System.Runtime.InteropServices;

namespace StorageRunner.Backend;

/// <summary>Whether a window can be opened here: raylib dies with a native crash when there is no X display.</summary>
public static partial class Display
{
    /// <summary>True when DISPLAY is set and an X connection opens; otherwise a one-line reason.</summary>
    public static bool Available(out string reason)
    {
        var held = Hold(out reason);
        if (held == IntPtr.Zero) return false;
        Release(held);
        return true;
    }

    /// <summary>
    /// Opens a connection and keeps it: an X server with no clients left resets itself (a bare Xvfb does),
    /// and a window opened during that reset fails natively. Held across window creation, it cannot happen.
    /// </summary>
    internal static IntPtr Hold(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            reason = "no display: DISPLAY is not set (run under xvfb-run, or use --headless)";
            return IntPtr.Zero;
        }
        try
        {
            var display = XOpenDisplay(name);
            reason = display == IntPtr.Zero ? $"no display: cannot open X display '{name}'" : "";
            return display;
        }
        catch (DllNotFoundException)
        {
            reason = "no display: libX11 is not installed";
            return IntPtr.Zero;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "no display: libX11 lacks XOpenDisplay";
            return IntPtr.Zero;
        }
    }

    internal static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
    }

    private static Action? _lost;
    private static unsafe delegate* unmanaged[Cdecl]<IntPtr, int> _previous;

    /// <summary>
    /// When the X server goes away, Xlib ends the process from inside whatever call noticed it. Until
    /// <see cref="Unwatch"/>, that moment runs <paramref name="lost"/> first (the quit-time save) and says so in one line.
    /// </summary>
    internal static unsafe void Watch(Action lost)
    {
        _lost = lost;
        try { _previous = XSetIOErrorHandler(&OnLost); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    internal static unsafe void Unwatch()
    {
        if (_lost is null) return;
        _lost = null;
        _ = XSetIOErrorHandler(_previous);
        _previous = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnLost(IntPtr display)
    {
        // Xlib gives no way back from here: the connection is gone for good
        string line = "the display was lost (the X server is gone): the game ends";
        try
        {
            _lost?.Invoke();
            line += ", progress saved";
        }
        catch (Exception ex) { line += $", progress not saved: {ex.Message}"; }
        Console.Error.WriteLine(line);
        Environment.Exit(LostExitCode);
        return 0;
    }

    /// <summary>The exit code when the display goes away under a running window.</summary>
    public const int LostExitCode = 2;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial delegate* unmanaged[Cdecl]<IntPtr, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
