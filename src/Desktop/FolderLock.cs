using System.Runtime.InteropServices;
using System.Text;

namespace StorageRunner.Desktop;

/// <summary>
/// One game per data folder: the folder itself is locked (flock on the open folder), so there is no lock
/// file to plant a link or a pipe at, and the system drops the lock the moment the process ends, killed or not.
/// </summary>
public sealed partial class FolderLock : IDisposable
{
    private int _fd;

    private FolderLock(int fd) => _fd = fd;

    public enum Outcome
    {
        Held,

        /// <summary>Another process holds the folder.</summary>
        InUse,

        /// <summary>The folder's file system cannot lock (the game goes on without).</summary>
        Unsupported,
    }

    /// <summary>Takes the folder for this process; <paramref name="held"/> keeps it until disposed or the process ends.</summary>
    public static Outcome TryTake(string folder, out FolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "folders cannot be locked on this system";
            return Outcome.Unsupported;
        }
        int fd = Open(folder);
        if (fd < 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return Outcome.Unsupported;
        }
        if (flock(fd, LockExclusive | LockNonBlocking) == 0)
        {
            held = new FolderLock(fd);
            return Outcome.Held;
        }
        int error = Marshal.GetLastPInvokeError();
        _ = close(fd);
        problem = Marshal.GetPInvokeErrorMessage(error);
        return error == WouldBlock ? Outcome.InUse : Outcome.Unsupported;
    }

    private static unsafe int Open(string folder)
    {
        var bytes = Encoding.UTF8.GetBytes(folder + "\0");
        // read-only and closed across exec: a program the game starts never inherits the lock; only a folder,
        // so a pipe put in the folder's place fails the open instead of blocking it
        fixed (byte* p = bytes) return open(p, ReadOnly | CloseOnExec | Directory);
    }

    public void Dispose()
    {
        if (_fd < 0) return;
        _ = close(_fd);
        _fd = -1;
    }

    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000; // O_CLOEXEC on Linux, x86-64 and arm64 alike

    // O_DIRECTORY: arm64 keeps 32-bit Arm's number
    private static readonly int Directory = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm
        ? 0x4000 : 0x10000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11; // EWOULDBLOCK on Linux

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int open(byte* path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
