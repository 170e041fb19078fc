namespace StorageRunner.Engine;

/// <summary>Finds the persistent data folder: an explicit path, else STORAGE_RUNNER_DATA, else $XDG_DATA_HOME/storage-runner, else ~/.local/share/storage-runner.</summary>
public static class DataFolder
{
    public const string AppFolderName = "storage-runner";

    /// <summary>The folder to use; throws <see cref="InvalidOperationException"/> when only an unusable home is left to go by.</summary>
    public static string Resolve(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable("STORAGE_RUNNER_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(Home(), ".local", "share", AppFolderName);
    }

    // a home that is not an absolute path would put the progress wherever the game was started:
    // it counts as no home, and the account's own home is used as it is when HOME is unset
    private static string Home()
    {
        // without DoNotVerify a home that does not exist yet comes back empty
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (Path.IsPathRooted(home)) return home;
        var account = AccountHome();
        if (account is not null) return account;
        throw new InvalidOperationException(
            $"there is no usable home folder (HOME is '{Environment.GetEnvironmentVariable("HOME")}'): pass --data-dir or set STORAGE_RUNNER_DATA");
    }

    private static string? AccountHome()
    {
        try
        {
            var user = Environment.UserName;
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var f = line.Split(':');
                if (f.Length >= 6 && f[0] == user && Path.IsPathRooted(f[5])) return f[5];
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Makes sure the folder exists and is a folder; false with a reason when it cannot be used.</summary>
    public static bool TryPrepare(string folder, out string problem)
    {
        problem = "";
        for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (!File.Exists(at)) continue;
            problem = $"{at} is a file, not a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }
}
