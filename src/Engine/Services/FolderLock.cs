using System.Runtime.InteropServices;
using System.Text;

namespace StorageRunner.Engine;

/// <summary>
/// One game per data folder: the folder itself is locked (flock on the open folder), so there is no lock
/// file to plant a link or a pipe at, and the system drops the lock the moment the process ends, killed or not.
/// </summary>
public sealed class FolderLock : IDisposable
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
        if (FileCalls.flock(fd, FileCalls.LockExclusive | FileCalls.LockNoWait) == 0)
        {
            held = new FolderLock(fd);
            return Outcome.Held;
        }
        int error = Marshal.GetLastPInvokeError();
        _ = FileCalls.close(fd);
        problem = Marshal.GetPInvokeErrorMessage(error);
        return error == FileCalls.WouldBlock ? Outcome.InUse : Outcome.Unsupported;
    }

    // read-only and closed across exec: a program the game starts never inherits the lock; only a folder,
    // so a pipe put in the folder's place fails the open instead of blocking it
    private static int Open(string folder) =>
        FileCalls.Open(Encoding.UTF8.GetBytes(folder + "\0"), FileCalls.ReadOnly | FileCalls.CloseOnExec | FileCalls.Folder);

    public void Dispose()
    {
        if (_fd < 0) return;
        _ = FileCalls.close(_fd);
        _fd = -1;
    }
}
