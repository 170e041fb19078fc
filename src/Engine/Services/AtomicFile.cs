namespace StorageRunner.Engine;

/// <summary>Writes a file so that a crash leaves either the old or the new content, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces a file's content in one step, through a temporary file created new under a name nobody can guess:
    /// a link or anything else put at any of the names is never written through.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        new PreparedFile(path).ReplaceWith(bytes);
    }

    /// <summary>Removes temporary files of this path left by a game that was killed while writing (its process is gone).</summary>
    public static int RemoveStale(string path)
    {
        int removed = 0;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return 0;
        var prefix = Path.GetFileName(path) + ".";
        foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var middle = Path.GetFileName(tmp)[prefix.Length..^".tmp".Length];
            int dash = middle.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            TryDelete(tmp);
            removed++;
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
    }

    private static void TryDelete(string tmp)
    {
        try { File.Delete(tmp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Moves a damaged file (or whatever else holds its name: a link, a pipe, a folder) aside next to itself under
    /// the first free "path.damaged-N", never over anything, and returns the new name.
    /// </summary>
    public static string MoveAside(string path) => MoveAside(path, "damaged");

    /// <summary>As <see cref="MoveAside(string)"/>, under the first free "path.WORD-N".</summary>
    public static string MoveAside(string path, string word)
    {
        bool native = FileCalls.Native;
        for (int i = 1; ; i++)
        {
            var aside = FormattableString.Invariant($"{path}.{word}-{i}");
            if (native)
            {
                if (FileCalls.renameat2(FileCalls.AtCurrent, Terminated(path), FileCalls.AtCurrent, Terminated(aside), FileCalls.NoReplace) == 0) return aside;
                int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                if (errno == FileCalls.Exists) continue;
                if (errno is not (FileCalls.Invalid or FileCalls.NotSupported))
                    throw new IOException($"cannot move {path} aside: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)}", errno);
                native = false; // a disk that cannot rename without replacing
            }
            if (Path.Exists(aside) || new FileInfo(aside).LinkTarget is not null) continue;
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
    }

    /// <summary>
    /// Keeps what was read of a damaged file in a new file next to it (the original stays for the salvage) and
    /// returns its name: what was read is written, so nothing at the name is opened again.
    /// </summary>
    public static string KeepAside(string path, ReadOnlySpan<byte> read) =>
        PreparedFile.WriteNew(i => FormattableString.Invariant($"{path}.damaged-{i}"), read);

    private static byte[] Terminated(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
