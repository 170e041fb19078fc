using System.Runtime.InteropServices;

namespace StorageRunner.Backend;

/// <summary>Whether a window can be opened here: raylib dies with a native crash when there is no X display.</summary>
public static partial class Display
{
    /// <summary>True when DISPLAY is set and an X connection opens; otherwise a one-line reason.</summary>
    public static bool Available(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            reason = "no display: DISPLAY is not set (run under xvfb-run, or use --headless)";
            return false;
        }
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                reason = $"no display: cannot open X display '{name}'";
                return false;
            }
            _ = XCloseDisplay(display);
        }
        catch (DllNotFoundException)
        {
            reason = "no display: libX11 is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "no display: libX11 lacks XOpenDisplay";
            return false;
        }
        reason = "";
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
