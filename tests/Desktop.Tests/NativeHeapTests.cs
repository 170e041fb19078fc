using System.Runtime.InteropServices;
using StorageRunner.Backend;

namespace StorageRunner.Tests;

/// <summary>
/// The C heap as the window sets it up: a big block comes from the heap instead of a mapping of its own, and
/// freeing it keeps it there for the next frame instead of handing it back.
/// </summary>
public sealed class NativeHeapTests
{
    [Fact]
    public void BigBlocksStayInTheHeapOnceConfigured()
    {
        if (!OperatingSystem.IsLinux() || NativeHeap.Usage() is null) return; // other systems keep their own heap
        Assert.True(NativeHeap.Configure());
        Assert.True(NativeHeap.Configure()); // a second window of the process finds it set

        // above the largest size glibc ever moves its own mapping threshold to (32 MB)
        const int size = 48 * 1024 * 1024;
        (long mapped, long free) before = default, during = default, after = default;
        // on the process's first thread, as the window's drawing is: the main heap, which grows without bound
        var main = new Thread(() =>
        {
            before = NativeHeap.Usage()!.Value;
            var block = Marshal.AllocHGlobal(size);
            during = NativeHeap.Usage()!.Value;
            Marshal.FreeHGlobal(block);
            after = NativeHeap.Usage()!.Value;
        });
        main.Start();
        main.Join();
        // nothing this size is mapped alone any more (another thread's free may only lower the count)
        Assert.True(during.mapped <= before.mapped, "a 48 MB block was mapped on its own");
        Assert.True(after.free >= size, "the freed block went back to the system");
    }
}
