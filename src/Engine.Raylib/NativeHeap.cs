using System.Runtime.InteropServices;

namespace StorageRunner.Backend;

/// <summary>
/// The C heap's settings the window wants. The software GL driver allocates and frees big blocks every frame; by
/// default glibc hands the top of the heap back to the system as they are freed and maps big blocks afresh each
/// time, so the first window of a process drew 2–3 times slower than a later one (19 against 12.3 ms of CPU a
/// frame). Keeping up to 256 MB of freed heap and serving big blocks from it ends that.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters
    private const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>Freed heap kept before any goes back to the system, and the block size from which blocks are mapped alone.</summary>
    public const int KeptBytes = 256 * 1024 * 1024;

    // older glibc takes no mapping threshold above 32 MB
    private const int MmapFallback = 32 * 1024 * 1024;

    private static int _configured;

    /// <summary>
    /// Sets the heap up on Linux with glibc, once per process; elsewhere, or where the C library has no such
    /// setting, does nothing. True when the settings are in force.
    /// </summary>
    public static bool Configure()
    {
        if (Volatile.Read(ref _configured) != 0) return _configured > 0;
        bool done = false;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                done = mallopt(TrimThreshold, KeptBytes) == 1
                    && (mallopt(MmapThreshold, KeptBytes) == 1 || mallopt(MmapThreshold, MmapFallback) == 1);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                done = false;
            }
        }
        Volatile.Write(ref _configured, done ? 1 : -1);
        return done;
    }

    /// <summary>Blocks mapped on their own, and freed bytes the heap keeps; null where the C library cannot say.</summary>
    public static (long mappedBlocks, long freeBytes)? Usage()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var info = mallinfo2();
            return ((long)info.hblks, (long)info.fordblks);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
