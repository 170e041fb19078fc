using System.Runtime.InteropServices;
using System.Text;

namespace StorageRunner.Engine;

/// <summary>
/// One file the game writes again and again (the preferences, the analytics lines), with everything a write
/// needs made once: its name and its temporary name as the system takes them. On Linux a write goes straight
/// to the system calls, so a save at a level's end allocates nothing (the runtime's file calls make a handle
/// object and path strings each time); elsewhere it goes through the runtime's calls.
/// </summary>
public sealed partial class PreparedFile
{
    private readonly byte[] _path;
    private readonly byte[] _temporary;
    private static readonly bool Native = OperatingSystem.IsLinux();

    public PreparedFile(string path)
    {
        // the file stays where it was named, whatever the working folder becomes
        this.path = Path.GetFullPath(path);
        temporaryName = AtomicFile.TemporaryName(this.path);
        _path = Terminated(this.path);
        _temporary = Terminated(temporaryName);
    }

    public string path { get; }

    /// <summary>The name the next content is written under before it takes the file's place.</summary>
    public string temporaryName { get; }

    private static byte[] Terminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// Replaces the file's content so that a crash leaves either the old or the new one: written whole under the
    /// temporary name, flushed to the disk, then renamed over the file. A failure removes the temporary file and
    /// throws an <see cref="IOException"/>.
    /// </summary>
    public void ReplaceWith(ReadOnlySpan<byte> bytes)
    {
        if (!Native)
        {
            AtomicFile.Write(path, temporaryName, bytes);
            return;
        }
        // a leftover of a failed write under this name is cut to nothing; the handle is not handed to any program
        // the game starts
        int fd = Open(_temporary, OpenWrite | OpenCreate | OpenTruncate | OpenCloseOnExec);
        if (fd < 0) throw Failure("cannot create", temporaryName);
        try
        {
            WriteAll(fd, bytes, temporaryName);
            if (Sys.fsync(fd) != 0) throw Failure("cannot flush", temporaryName);
        }
        catch
        {
            _ = Sys.close(fd);
            _ = Sys.unlink(_temporary);
            throw;
        }
        if (Sys.close(fd) != 0 && Marshal.GetLastPInvokeError() != ErrorInterrupted) // interrupted, it is closed all the same
        {
            var ex = Failure("cannot close", temporaryName);
            _ = Sys.unlink(_temporary);
            throw ex;
        }
        if (Sys.rename(_temporary, _path) != 0)
        {
            var ex = Failure("cannot replace", path);
            _ = Sys.unlink(_temporary);
            throw ex;
        }
    }

    /// <summary>
    /// Adds bytes at the file's end under its lock (made if missing): two games on one file add whole writes,
    /// never halves. Throws an <see cref="IOException"/> when the file cannot be opened or written, or another
    /// writer keeps its lock for about a tenth of a second.
    /// </summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (!Native)
        {
            AppendManaged(bytes);
            return;
        }
        int fd = Open(_path, OpenWrite | OpenCreate | OpenAppend | OpenCloseOnExec);
        if (fd < 0) throw Failure("cannot open", path);
        try
        {
            for (int attempt = 0; Sys.flock(fd, LockExclusive | LockNoWait) != 0; attempt++)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ErrorInterrupted) continue;
                if (errno != ErrorWouldBlock || attempt >= 100) throw Failure("cannot lock", path, errno);
                Thread.Sleep(1);
            }
            WriteAll(fd, bytes, path);
        }
        finally { _ = Sys.close(fd); } // closing lets the lock go
    }

    private void AppendManaged(ReadOnlySpan<byte> bytes)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
                RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
                return;
            }
            catch (IOException ex) when (attempt < 100 && IsHeldByAnother(ex)) { Thread.Sleep(1); }
        }
    }

    // the lock of another writer: EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows
    private static bool IsHeldByAnother(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    // a signal that lands while the call waits (a slow or network disk) is not a failure: it is asked again
    private static int Open(byte[] name, int flags)
    {
        int fd;
        do fd = Sys.open(name, flags, CreateMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == ErrorInterrupted);
        return fd;
    }

    private static void WriteAll(int fd, ReadOnlySpan<byte> bytes, string name)
    {
        while (!bytes.IsEmpty)
        {
            nint n = Sys.write(fd, bytes, bytes.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == ErrorInterrupted) continue;
                throw Failure("cannot write", name);
            }
            // a file that takes nothing (a full disk may say so) would keep this loop going for ever
            if (n == 0) throw new IOException($"cannot write {name}: nothing was written");
            bytes = bytes[(int)n..];
        }
    }

    private static IOException Failure(string what, string name) => Failure(what, name, Marshal.GetLastPInvokeError());

    private static IOException Failure(string what, string name, int errno) =>
        new($"{what} {name}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    // Linux's numbers (the same on x64 and arm64)
    private const int OpenWrite = 0x1, OpenCreate = 0x40, OpenTruncate = 0x200, OpenAppend = 0x400, OpenCloseOnExec = 0x80000;
    private const int LockExclusive = 2, LockNoWait = 4;
    private const int ErrorInterrupted = 4, ErrorWouldBlock = 11;
    private const int CreateMode = 0x1B6; // rw-rw-rw-, less the user's umask, as the runtime makes files

    private static partial class Sys
    {
        [LibraryImport("libc", SetLastError = true)]
        internal static partial int open(byte[] path, int flags, int mode);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial nint write(int fd, ReadOnlySpan<byte> bytes, nint count);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int rename(byte[] from, byte[] to);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int unlink(byte[] path);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int flock(int fd, int operation);
    }
}
