using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace StorageRunner.Desktop;

/// <summary>What the system allows the process, for the line a failed start ends with.</summary>
internal static partial class StartLimits
{
    // the runtime alone keeps two handles per assembly it has loaded; a window adds the display's and the sound's
    private const ulong FewFileHandles = 256;

    private static ulong _openFiles = ulong.MaxValue;

    /// <summary>Reads the limits while the pieces that read them can still be loaded.</summary>
    public static void Read()
    {
        if (!OperatingSystem.IsLinux()) return;
        WriteRaw(""); // binds the raw write now, while its pieces still load
        try
        {
            if (getrlimit(OpenFiles, out var limit) == 0) _openFiles = limit.current;
        }
        catch (Exception) { } // no limit known: no hint
    }

    /// <summary>A hint when the open-file limit is low enough to be the cause, else empty.</summary>
    public static string Hint() =>
        _openFiles >= FewFileHandles ? "" : string.Create(CultureInfo.InvariantCulture, $"; the open-file limit is {_openFiles} (ulimit -n), too low for the game");

    /// <summary>Writes to stderr's handle directly: the console's own set-up needs handles of its own.</summary>
    public static unsafe void WriteRaw(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            fixed (byte* p = bytes) _ = write(2, p, (nuint)bytes.Length);
        }
        catch (Exception) { } // nowhere left to say it
    }

    private const int OpenFiles = 7; // RLIMIT_NOFILE

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong current, maximum;
    }

    [LibraryImport("libc")]
    private static partial int getrlimit(int resource, out Limit limit);

    [LibraryImport("libc")]
    private static unsafe partial nint write(int fd, byte* buffer, nuint count);
}
