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
    private bool _failed;

    public string path { get; } = path;

    public void LevelStart(string level) =>
        Append(new Dictionary<string, object> { ["event"] = "level_start", ["level"] = level, ["at"] = clock().ToString("O") });

    public void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null)
    {
        var d = new Dictionary<string, object> { ["event"] = "level_end", ["level"] = level, ["won"] = won, ["score"] = score, ["at"] = clock().ToString("O") };
        if (properties is { Count: > 0 }) d["properties"] = properties;
        Append(d);
    }

    private void Append(Dictionary<string, object> record)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, JsonSerializer.Serialize(record) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reporting never stops play; say so once
            if (!_failed) notice?.Invoke($"analytics: cannot write {path}: {ex.Message}");
            _failed = true;
        }
    }
}
