using System.Text.Json;

namespace StorageRunner.Engine;

/// <summary>Level start and end reports.</summary>
public interface IAnalytics
{
    void LevelStart(string level);
    void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null);
}

public sealed record AnalyticsEvent(string kind, string level, bool won = false, float score = 0f);

/// <summary>Keeps the reports in memory (headless and tests).</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public readonly List<AnalyticsEvent> events = new();
    public void LevelStart(string level) => events.Add(new("level_start", level));
    public void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null) =>
        events.Add(new("level_end", level, won, score));
}

/// <summary>Appends each report as one JSON line to a file (the desktop build's analytics.jsonl).</summary>
public sealed class JsonLinesAnalytics(string path, Func<DateTimeOffset> clock, Action<string>? notice = null) : IAnalytics
{
    private string? _failure;

    public string path { get; } = path;

    public void LevelStart(string level) =>
        Append(new Dictionary<string, object> { ["event"] = "level_start", ["level"] = level, ["at"] = clock().ToString("O") });

    public void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null)
    {
        var d = new Dictionary<string, object> { ["event"] = "level_end", ["level"] = level, ["won"] = won, ["score"] = score, ["at"] = clock().ToString("O") };
        if (properties is { Count: > 0 }) d["properties"] = properties;
        Append(d);
    }

    // each line is written under the file's lock, at its end: two games on one folder add whole lines, never halves
    private FileStream OpenLocked()
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0); }
            catch (IOException ex) when (attempt < 100 && IsHeldByAnother(ex)) { Thread.Sleep(1); }
        }
    }

    // the lock of another writer: EWOULDBLOCK on Linux, a sharing or lock violation on Windows
    private static bool IsHeldByAnother(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private void Append(Dictionary<string, object> record)
    {
        var line = JsonSerializer.SerializeToUtf8Bytes(record);
        Array.Resize(ref line, line.Length + 1);
        line[^1] = (byte)'\n';
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = OpenLocked())
                fs.Write(line);
            if (_failure is not null) notice?.Invoke($"analytics: {path} is written again");
            _failure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reporting never stops play; said once, again only when the trouble changes
            if (ex.Message != _failure) notice?.Invoke($"analytics: cannot write {path}: {ex.Message}");
            _failure = ex.Message;
        }
    }
}
