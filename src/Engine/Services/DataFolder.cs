namespace StorageRunner.Engine;

/// <summary>Finds the persistent data folder: an explicit path, else STORAGE_RUNNER_DATA, else $XDG_DATA_HOME/storage-runner, else ~/.local/share/storage-runner.</summary>
public static class DataFolder
{
    public const string AppFolderName = "storage-runner";

    public static string Resolve(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable("STORAGE_RUNNER_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        // without DoNotVerify a home that does not exist yet comes back empty and the folder turns relative
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}

/// <summary>Writes a file so that a crash leaves either the old or the new content, never half of one.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves a damaged file aside next to itself and returns the new name.</summary>
    public static string MoveAside(string path)
    {
        for (int i = 1; ; i++)
        {
            var aside = $"{path}.damaged-{i}";
            if (File.Exists(aside)) continue;
            File.Move(path, aside);
            return aside;
        }
    }
}
