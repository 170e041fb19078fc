using System.Globalization;
using System.Security.Cryptography;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>Composes the game with the desktop's services: files in the data folder, the seeded random generator.</summary>
public sealed class GameHost : IDisposable
{
    public Scene scene { get; }
    public GameSceneObjects objects { get; }
    public string dataFolder { get; }

    /// <summary>With --record: the progress file as it was before the game read it (null when there was none to keep).</summary>
    public byte[]? startPrefs { get; }

    public GameHost(ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.record is not null) startPrefs = StartPrefs(DataFolder.Resolve(options.dataDir));
        scene = new Scene(Services(options, out var folder));
        dataFolder = folder;
        objects = GameScene.Build(scene);
    }

    // only a plain file of a size the game would read: an empty, oversized or odd one reads as a fresh progress anyway
    private static byte[]? StartPrefs(string folder)
    {
        var info = new FileInfo(Path.Combine(folder, FilePreferenceStore.FileName));
        if (!info.Exists || info.LinkTarget is not null || info.Length == 0 || info.Length > Recording.MaxPrefsBytes) return null;
        try { return File.ReadAllBytes(info.FullName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The desktop's services: files in the data folder, the seeded random generator, real sleeps only in a window.</summary>
    public static EngineServices Services(ShellOptions options, out string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        dataFolder = DataFolder.Resolve(options.dataDir);
        Directory.CreateDirectory(dataFolder);
        Action<string> notice = static line => Console.Error.WriteLine(line);
        var prefs = new FilePreferenceStore(dataFolder, notice, options.writeDelaySeconds);
        var analytics = new JsonLinesAnalytics(Path.Combine(dataFolder, "analytics.jsonl"), static () => DateTimeOffset.UtcNow, notice);
        if (options.diskBytes >= 0) prefs.file.space = analytics.file.space = new DiskSpace(options.diskBytes);
        // a first start keeps a seed of its own: each player's levels differ from another's
        int fresh = options.freshSeed ?? RandomNumberGenerator.GetInt32(1, 1_000_000_000);
        return new EngineServices
        {
            dataFolder = dataFolder,
            notice = notice,
            random = new GameRandom(options.seed ?? fresh),
            seed = options.seed,
            freshSeed = fresh,
            prefs = prefs,
            analytics = analytics,
            sleeper = options.headless ? new Sleeper() : new ThreadSleeper(),
        };
    }

    /// <summary>The one line the headless shell ends with.</summary>
    public string StateLine(bool withResult = false)
    {
        var gm = objects.manager;
        var p = objects.player;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"page={gm.pageState} level={p.level} coins={p.coins} fails={p.failCounter}");
        if (!withResult) return line;
        // Any page but the two endings counts as "playing", even one where no level has started.
        string result = gm.pageState switch
        {
            PageState.LevelWin => "won",
            PageState.GameOver => "lost",
            _ => "playing",
        };
        var storage = objects.run.storage;
        // One decimal at most, with a point in every culture: 7.5 prints as 7.5, and 7 as 7.
        return line + string.Create(CultureInfo.InvariantCulture,
            $" capacity={storage.maxFreeSpace:0.#} free={storage.m_freeSpace:0.#} result={result}");
    }

    private bool _disposed;

    /// <summary>Writes the progress one last time and lets the scene go; once only.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        scene.services.prefs.Save();
        scene.Dispose();
    }
}
