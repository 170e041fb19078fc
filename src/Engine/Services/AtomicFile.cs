namespace StorageRunner.Engine;

/// <summary>Writes a file so that a crash leaves either the old or the new content, never half of one.</summary>
public static class AtomicFile
{
    private static int _writes;

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // two games on one folder each write their own temporary file
        var tmp = TemporaryName(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes as <see cref="Write(string, ReadOnlySpan{byte})"/> does, through a temporary name the caller owns
    /// (from <see cref="TemporaryName"/>, one per writer), into a folder it knows exists: a writer that saves
    /// again and again (the preferences) makes no new names and no buffers.
    /// </summary>
    public static void Write(string path, string ownTemporary, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var handle = File.OpenHandle(ownTemporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(ownTemporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(ownTemporary);
            throw;
        }
    }

    /// <summary>The temporary name of one write: this process's id and a count of its writes.</summary>
    internal static string TemporaryName(string path) =>
        FormattableString.Invariant($"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _writes)}.tmp");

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

    /// <summary>Moves a damaged file aside next to itself and returns the new name.</summary>
    public static string MoveAside(string path) => Aside(path, static (from, to) => File.Move(from, to));

    /// <summary>Copies a damaged file next to itself (the original stays for the salvage) and returns the copy's name.</summary>
    public static string CopyAside(string path) => Aside(path, static (from, to) => File.Copy(from, to, overwrite: false));

    private static string Aside(string path, Action<string, string> put)
    {
        for (int i = 1; ; i++)
        {
            var aside = FormattableString.Invariant($"{path}.damaged-{i}");
            if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)) continue;
            put(path, aside);
            return aside;
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
