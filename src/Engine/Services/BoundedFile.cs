namespace StorageRunner.Engine;

/// <summary>
/// Reads a small file the game owns: a regular file only and only up to a size, so a pipe, a device or a
/// link to one never blocks or floods the game.
/// </summary>
public static class BoundedFile
{
    public static FileRead TryRead(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            FileSystemInfo? target = null;
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true); }
            catch (IOException) { }
            if (target is null || !(target.Exists || Directory.Exists(target.FullName)))
            {
                reason = "it is a link to nothing";
                return FileRead.Refused;
            }
            info = target;
        }
        if (Directory.Exists(info.FullName))
        {
            reason = "it is a folder";
            return FileRead.Refused;
        }
        if (!info.Exists) return FileRead.Missing;
        // pipes, devices and sockets report no length: never open them
        long length = new FileInfo(info.FullName).Length;
        if (length == 0)
        {
            reason = "it is empty or not a regular file";
            return FileRead.Refused;
        }
        if (length > maxBytes)
        {
            reason = FormattableString.Invariant($"it is {length} bytes, more than {maxBytes}");
            return FileRead.Refused;
        }
        if (FileCalls.Native) return ReadRegular(path, length, maxBytes, out bytes, out reason);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        // the length may have grown since it was looked at: read one byte past the limit to know
        var buffer = new byte[length + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
            if (total > maxBytes)
            {
                reason = FormattableString.Invariant($"it is more than {maxBytes} bytes");
                return FileRead.Refused;
            }
            if (total == buffer.Length) Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
        }
        bytes = buffer.AsSpan(0, total).ToArray();
        return FileRead.Read;
    }

    /// <summary>
    /// Reads a name that looked like a regular file of <paramref name="length"/> bytes. It may have become something
    /// else since (a pipe put there would block a plain open for good): it is opened without waiting, and read only
    /// when the open file is a regular one.
    /// </summary>
    internal static FileRead ReadRegular(string path, long length, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        var name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, name);
        int fd = FileCalls.Open(name, FileCalls.ReadOnly | FileCalls.NonBlocking | FileCalls.CloseOnExec);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            throw new IOException($"cannot open {path}: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        try
        {
            if (!FileCalls.Of(fd, out var facts) || !facts.regular)
            {
                reason = "it is not a regular file";
                return FileRead.Refused;
            }
            // the length may have grown since it was looked at: read one byte past the limit to know
            var buffer = new byte[Math.Min(Math.Max(length, facts.size), maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        reason = FormattableString.Invariant($"it is more than {maxBytes} bytes");
                        return FileRead.Refused;
                    }
                    Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
                }
                nint n = FileCalls.read(fd, buffer.AsSpan(total), buffer.Length - total);
                if (n < 0)
                {
                    int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                    if (errno == FileCalls.Interrupted) continue;
                    throw new IOException($"cannot read {path}: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)}", errno);
                }
                if (n == 0) break;
                total += (int)n;
            }
            if (total > maxBytes)
            {
                reason = FormattableString.Invariant($"it is more than {maxBytes} bytes");
                return FileRead.Refused;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return FileRead.Read;
        }
        finally { _ = FileCalls.close(fd); }
    }
}
