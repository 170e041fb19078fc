using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using static StorageRunner.Engine.FileCalls;

namespace StorageRunner.Engine;

/// <summary>
/// One file the game writes again and again (the preferences, the analytics lines), with everything a write
/// needs made once: its name as the system takes it and room for its temporary names. On Linux a write goes
/// straight to the system calls, so a save at a level's end allocates nothing; elsewhere it goes through the
/// runtime's calls.
/// Nothing is ever written through a link or into a file someone else put there: a replacement is written under
/// a fresh temporary name nobody can guess, created new, and an addition opens only a regular file of one name.
/// </summary>
public sealed class PreparedFile
{
    /// <summary>How many fresh temporary names a write tries before it gives up.</summary>
    public const int NameTries = 16;

    private const int RandomDigits = 16;
    private readonly byte[] _path;
    private readonly byte[] _temporary;
    private readonly int _randomAt;
    private readonly byte[]? _rotated;

    /// <param name="path">The file.</param>
    /// <param name="rotateAtBytes">
    /// For additions: a file that would grow past this size is renamed to "path.1" (replacing the one before) and
    /// a new one begun; 0 lets it grow.
    /// </param>
    public PreparedFile(string path, long rotateAtBytes = 0)
    {
        // the file stays where it was named, whatever the working folder becomes
        this.path = Path.GetFullPath(path);
        this.rotateAtBytes = rotateAtBytes;
        _path = Terminated(this.path);
        // "<path>.<process>-<random>.tmp": the process lets a later game tell a leftover of a dead one
        var prefix = FormattableString.Invariant($"{this.path}.{Environment.ProcessId}-");
        _randomAt = Encoding.UTF8.GetByteCount(prefix);
        _temporary = Terminated(prefix + new string('0', RandomDigits) + ".tmp");
        if (rotateAtBytes > 0) _rotated = Terminated(rotatedPath);
    }

    public string path { get; }
    public long rotateAtBytes { get; }

    /// <summary>Where a full file goes when a new one is begun.</summary>
    public string rotatedPath => path + ".1";

    /// <summary>A stand-in for the disk that runs full (null: the real one).</summary>
    public DiskSpace? space { get; set; }

    private static byte[] Terminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static string Text(byte[] terminated) => Encoding.UTF8.GetString(terminated, 0, terminated.Length - 1);

    internal delegate void Draw(Span<byte> into);

    /// <summary>Where the temporary names' random part comes from (tests make names collide).</summary>
    internal Draw draw = RandomNumberGenerator.Fill;

    /// <summary>
    /// What a process makes at its first replace, made now (by a store that replaces its file in play): the random
    /// source sets itself up at its first draw, and each system call at its first use, so one call each that fails
    /// at once (no descriptor, no such name) is made here.
    /// </summary>
    internal void Rehearse()
    {
        NewTemporaryName();
        if (!Native) return;
        _ = fsync(-1);
        _ = close(-1);
        _ = rename(Nowhere, Nowhere);
        _ = unlink(Nowhere);
    }

    private static readonly byte[] Nowhere = Terminated("");

    // sixteen hex digits from the system's random source into the temporary name, in place
    private void NewTemporaryName()
    {
        Span<byte> random = stackalloc byte[RandomDigits / 2];
        draw(random);
        for (int i = 0; i < random.Length; i++)
        {
            _temporary[_randomAt + 2 * i] = (byte)"0123456789abcdef"[random[i] >> 4];
            _temporary[_randomAt + 2 * i + 1] = (byte)"0123456789abcdef"[random[i] & 15];
        }
    }

    /// <summary>
    /// Replaces the file's content so that a crash leaves either the old or the new one: written whole under a
    /// new temporary name, flushed to the disk, then renamed over the file (a link at the file's name is replaced,
    /// never followed). A failure removes the temporary file and throws an <see cref="IOException"/>.
    /// </summary>
    public void ReplaceWith(ReadOnlySpan<byte> bytes)
    {
        if (!Native)
        {
            ReplaceManaged(bytes);
            return;
        }
        CreateTemporary(bytes);
        // the stand-in disk gets back the room of the content replaced, as a real one does
        long freed = space is not null && Of(_path, out var old) && old.regular ? old.size : 0;
        if (rename(_temporary, _path) != 0)
        {
            var ex = Failure("cannot replace", path);
            _ = unlink(_temporary);
            if (space is { } d) Interlocked.Add(ref d.left, bytes.Length);
            throw ex;
        }
        if (space is { } disk) Interlocked.Add(ref disk.left, freed);
    }

    /// <summary>
    /// Writes bytes whole under a new temporary name and flushes them to the disk; the file is closed. A failure
    /// throws with the temporary file removed.
    /// </summary>
    private void CreateTemporary(ReadOnlySpan<byte> bytes)
    {
        int fd = -1;
        for (int tries = 0; fd < 0; tries++)
        {
            NewTemporaryName();
            // created new or not at all: a name someone put there first, a link above all, is never opened; the
            // handle is not handed to any program the game starts
            fd = Open(_temporary, WriteOnly | Create | Exclusive | NoFollow | CloseOnExec);
            if (fd >= 0) break;
            int errno = Marshal.GetLastPInvokeError();
            if ((errno != Exists && errno != TooManyLinks) || tries + 1 >= NameTries)
                throw Failure("cannot create a new copy of", path, errno);
        }
        long written = 0;
        try
        {
            WriteAll(fd, bytes, ref written);
            if (fsync(fd) != 0) throw Failure("cannot flush", path);
        }
        catch
        {
            _ = close(fd);
            _ = unlink(_temporary);
            if (space is { } d) Interlocked.Add(ref d.left, written);
            throw;
        }
        if (close(fd) != 0 && Marshal.GetLastPInvokeError() != Interrupted) // interrupted, it is closed all the same
        {
            var ex = Failure("cannot close", path);
            _ = unlink(_temporary);
            if (space is { } d) Interlocked.Add(ref d.left, written);
            throw ex;
        }
    }

    /// <summary>
    /// Writes bytes as a new file under the first of <paramref name="nameOf"/>(1), (2), … that is free, never
    /// replacing anything, and returns its name. The file appears whole or not at all: a failure leaves nothing
    /// and throws an <see cref="IOException"/>.
    /// </summary>
    public static string WriteNew(Func<int, string> nameOf, ReadOnlySpan<byte> bytes, int maxNumber = 100_000, DiskSpace? space = null)
    {
        ArgumentNullException.ThrowIfNull(nameOf);
        var first = new PreparedFile(nameOf(1)) { space = space };
        if (!Native) return WriteNewManaged(first, nameOf, bytes, maxNumber);
        first.CreateTemporary(bytes);
        try
        {
            for (int i = 1; i <= maxNumber; i++)
            {
                string name = i == 1 ? first.path : Path.GetFullPath(nameOf(i));
                var target = Terminated(name);
                if (renameat2(AtCurrent, first._temporary, AtCurrent, target, NoReplace) == 0) return name;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Exists) continue;
                // a disk that cannot rename without replacing: a second name for the file, then the first goes
                if (errno is Invalid or NotSupported && link(first._temporary, target) == 0)
                {
                    _ = unlink(first._temporary);
                    return name;
                }
                if (Marshal.GetLastPInvokeError() == Exists) continue;
                throw Failure("cannot name", name);
            }
            throw new IOException($"cannot name {first.path}: every number up to {maxNumber} is taken");
        }
        catch
        {
            _ = unlink(first._temporary);
            throw;
        }
    }

    /// <summary>
    /// Adds bytes at the file's end under its lock (made if missing): two games on one file add whole writes,
    /// never halves. Only a regular file of one name is written: a link, a pipe, a folder, a device or a file with
    /// a second name throws a <see cref="FileRefusedException"/> without being written (a pipe never blocks the
    /// call). A write that fails on the way is taken back to the file's old end; with
    /// <paramref name="keepFreeBytes"/>, nothing is added while the disk has less free. Throws an
    /// <see cref="IOException"/> when the file cannot be opened or written, or another writer keeps its lock for
    /// about a tenth of a second.
    /// </summary>
    public void Append(ReadOnlySpan<byte> bytes, long keepFreeBytes = 0)
    {
        if (!Native)
        {
            AppendManaged(bytes);
            return;
        }
        // another game may begin a new file between this one's open and its lock: then the name is opened again
        for (int reopen = 0; ; reopen++)
        {
            int fd = Open(_path, WriteOnly | Create | AtEnd | NoFollow | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw errno switch
                {
                    TooManyLinks => new FileRefusedException($"cannot open {path}: it is a link"),
                    NoDevice => new FileRefusedException($"cannot open {path}: it is a pipe"),
                    IsADirectory => new FileRefusedException($"cannot open {path}: it is a folder"),
                    _ => Failure("cannot open", path, errno),
                };
            }
            try
            {
                if (!Of(fd, out var open)) throw Failure("cannot look at", path);
                if (!open.regular || open.links > 1) throw new FileRefusedException($"cannot open {path}: it is {open.kind}");
                Lock(fd);
                // the name may lead elsewhere by now (a new file begun, or the file moved): this one is not it
                if (!Of(_path, out var named) || !named.SameFile(open))
                {
                    if (reopen < 10) continue;
                    throw new IOException($"cannot write {path}: it keeps being replaced");
                }
                if (!Of(fd, out var locked)) throw Failure("cannot look at", path);
                long end = locked.size;
                if (keepFreeBytes > 0 && (space is { } disk ? Interlocked.Read(ref disk.left) : FreeBytes(fd)) is >= 0 and var free && free < keepFreeBytes)
                    throw new IOException(FormattableString.Invariant($"cannot write {path}: the disk is nearly full (less than the {keepFreeBytes} bytes kept free for the progress)"), NoSpace);
                if (_rotated is not null && end > 0 && end + bytes.Length > rotateAtBytes)
                {
                    // the full file takes the old one's place; the next open begins the new one
                    if (rename(_path, _rotated) != 0) throw Failure("cannot begin a new", path);
                    if (reopen < 10) continue;
                }
                long written = 0;
                try { WriteAll(fd, bytes, ref written); }
                catch
                {
                    // half a write would leave half a line: the file goes back to where it ended
                    if (ftruncate(fd, end) == 0 && space is { } d) Interlocked.Add(ref d.left, written);
                    throw;
                }
                return;
            }
            finally { _ = close(fd); } // closing lets the lock go
        }
    }

    private void Lock(int fd)
    {
        for (int attempt = 0; flock(fd, LockExclusive | LockNoWait) != 0; attempt++)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted) continue;
            if (errno != WouldBlock || attempt >= 100) throw Failure("cannot lock", path, errno);
            Thread.Sleep(1);
        }
    }

    private void WriteAll(int fd, ReadOnlySpan<byte> bytes, ref long written)
    {
        while (!bytes.IsEmpty)
        {
            var disk = space;
            int want = disk is null ? bytes.Length : (int)Math.Clamp(Interlocked.Read(ref disk.left), 0, bytes.Length);
            if (want == 0) throw Failure("cannot write", path, NoSpace);
            nint n = write(fd, bytes, want);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                throw Failure("cannot write", path);
            }
            // a file that takes nothing (a full disk may say so) would keep this loop going for ever
            if (n == 0) throw new IOException($"cannot write {path}: nothing was written");
            if (disk is not null) Interlocked.Add(ref disk.left, -n);
            written += n;
            bytes = bytes[(int)n..];
        }
    }

    /// <summary>A failure's message without the "cannot write PATH: " a notice about that file already begins with.</summary>
    public static string Reason(Exception ex, string path)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var lead = $"cannot write {path}: ";
        return ex.Message.StartsWith(lead, StringComparison.Ordinal) ? ex.Message[lead.Length..] : ex.Message;
    }

    private static IOException Failure(string what, string name) => Failure(what, name, Marshal.GetLastPInvokeError());

    private static IOException Failure(string what, string name, int errno) =>
        new($"{what} {name}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    // ---- elsewhere than Linux: the runtime's calls, with the same rules where it can keep them ----

    private string ManagedTemporary()
    {
        NewTemporaryName();
        return Text(_temporary);
    }

    private string CreateTemporaryManaged(ReadOnlySpan<byte> bytes)
    {
        for (int tries = 0; ; tries++)
        {
            var tmp = ManagedTemporary();
            FileStream fs;
            // CreateNew refuses a name that is taken, a link included
            try { fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (tries + 1 < NameTries && Path.Exists(tmp)) { continue; }
            try
            {
                using (fs)
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                return tmp;
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
        }
    }

    private void ReplaceManaged(ReadOnlySpan<byte> bytes)
    {
        var tmp = CreateTemporaryManaged(bytes);
        try { File.Move(tmp, path, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static string WriteNewManaged(PreparedFile first, Func<int, string> nameOf, ReadOnlySpan<byte> bytes, int maxNumber)
    {
        var tmp = first.CreateTemporaryManaged(bytes);
        try
        {
            for (int i = 1; i <= maxNumber; i++)
            {
                var name = Path.GetFullPath(nameOf(i));
                if (Path.Exists(name) || new FileInfo(name).LinkTarget is not null) continue;
                try
                {
                    File.Move(tmp, name, overwrite: false);
                    return name;
                }
                catch (IOException) when (Path.Exists(name)) { }
            }
            throw new IOException($"cannot name {first.path}: every number up to {maxNumber} is taken");
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private void AppendManaged(ReadOnlySpan<byte> bytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) throw new FileRefusedException($"cannot open {path}: it is a link");
        if (Directory.Exists(path)) throw new FileRefusedException($"cannot open {path}: it is a folder");
        if (info.Exists && (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
            throw new FileRefusedException($"cannot open {path}: it is not a regular file");
        if (rotateAtBytes > 0 && info.Exists && info.Length > 0 && info.Length + bytes.Length > rotateAtBytes)
            File.Move(path, rotatedPath, overwrite: true);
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

    private static void TryDelete(string tmp)
    {
        try { File.Delete(tmp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
