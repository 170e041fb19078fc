using System.Runtime.InteropServices;

namespace StorageRunner.Engine;

/// <summary>
/// The Linux system calls the game's files are written and checked with: the runtime's own calls follow links,
/// block on a pipe in open() and make objects on every call.
/// </summary>
internal static partial class FileCalls
{
    // Linux's numbers, the same on x64 and arm64 but for the one below
    public const int ReadOnly = 0x0, WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, AtEnd = 0x400,
        NonBlocking = 0x800, CloseOnExec = 0x80000;

    // arm64 keeps 32-bit Arm's number for it: x64's value there means something harmless, and links would be followed
    public static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm
        ? 0x8000 : 0x20000;

    // O_DIRECTORY, the same way
    public static readonly int Folder = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm
        ? 0x4000 : 0x10000;
    public const int LockExclusive = 2, LockNoWait = 4;
    public const int Interrupted = 4, NoDevice = 6, WouldBlock = 11, Exists = 17, NotADirectory = 20, IsADirectory = 21,
        Invalid = 22, NoSpace = 28, TooManyLinks = 40, NotSupported = 95;
    public const int CreateMode = 0x1B6; // rw-rw-rw-, less the user's umask, as the runtime makes files
    private const int AtCurrentFolder = -100, AtNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint BasicStats = 0x7FF;
    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000, PipeType = 0x1000, LinkType = 0xA000;

    public static readonly bool Native = OperatingSystem.IsLinux();

    /// <summary>What the system says about one file.</summary>
    public readonly struct Facts(int mode, uint links, ulong node, ulong device, long size)
    {
        public readonly uint links = links;
        public readonly ulong node = node, device = device;
        public readonly long size = size;
        public bool regular => (mode & TypeMask) == RegularType;
        public bool SameFile(in Facts other) => node == other.node && device == other.device;

        /// <summary>What the file is when it is not a regular one, in the words of a notice.</summary>
        public string kind => (mode & TypeMask) switch
        {
            RegularType => links > 1 ? "a file with other names (a hard link)" : "a file",
            FolderType => "a folder",
            PipeType => "a pipe",
            LinkType => "a link",
            _ => "a device or a socket",
        };
    }

    // statx's record is laid out the same on every architecture, unlike stat's
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxRecord
    {
        [FieldOffset(16)] public uint links;
        [FieldOffset(28)] public ushort mode;
        [FieldOffset(32)] public ulong node;
        [FieldOffset(40)] public ulong size;
        [FieldOffset(136)] public uint deviceMajor;
        [FieldOffset(140)] public uint deviceMinor;
    }

    /// <summary>The facts of an open file; false with errno when the system cannot tell.</summary>
    public static unsafe bool Of(int fd, out Facts facts)
    {
        StatxRecord r;
        byte empty = 0;
        int rc = statx(fd, &empty, AtEmptyPath, BasicStats, &r);
        facts = rc == 0 ? From(r) : default;
        return rc == 0;
    }

    /// <summary>The facts of a name itself (a link is not followed); false with errno when it cannot be told.</summary>
    public static unsafe bool Of(byte[] path, out Facts facts)
    {
        StatxRecord r;
        int rc;
        fixed (byte* p = path) rc = statx(AtCurrentFolder, p, AtNoFollow, BasicStats, &r);
        facts = rc == 0 ? From(r) : default;
        return rc == 0;
    }

    private static Facts From(in StatxRecord r) => new(r.mode, r.links, r.node, ((ulong)r.deviceMajor << 32) | r.deviceMinor, (long)r.size);

    /// <summary>Bytes free for an ordinary user on the disk of an open file, or -1 when the system cannot tell.</summary>
    public static unsafe long FreeBytes(int fd)
    {
        // statvfs's record on 64-bit Linux: f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, ... (8 bytes each)
        if (IntPtr.Size != 8) return -1;
        ulong* r = stackalloc ulong[16];
        if (fstatvfs(fd, r) != 0) return -1;
        ulong free = r[4] * r[1];
        return free > long.MaxValue ? long.MaxValue : (long)free;
    }

    /// <summary>Opens a name; a signal that lands while the call waits (a slow or network disk) is not a failure.</summary>
    public static int Open(byte[] name, int flags)
    {
        int fd;
        do fd = open(name, flags, CreateMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        return fd;
    }

    [LibraryImport("libc", SetLastError = true)]
    public static partial int open(byte[] path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint write(int fd, ReadOnlySpan<byte> bytes, nint count);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint read(int fd, Span<byte> bytes, nint count);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int ftruncate(int fd, long length);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int rename(byte[] from, byte[] to);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int renameat2(int fromFolder, byte[] from, int toFolder, byte[] to, uint flags);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int link(byte[] from, byte[] to);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int unlink(byte[] path);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int statx(int folder, byte* path, int flags, uint mask, StatxRecord* record);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int fstatvfs(int fd, ulong* record);

    public const int AtCurrent = AtCurrentFolder;
    public const uint NoReplace = 1;
}
