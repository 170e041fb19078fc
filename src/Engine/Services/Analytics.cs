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

    // a report is written with the same buffer and writer every time: a level's start or end allocates next to nothing
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json = new(Stream.Null);
    private readonly string _folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
    private readonly PreparedFile _file = new(path);
    private bool _folderMade;

    public string path { get; } = path;

    public void LevelStart(string level)
    {
        // one report at a time: the buffer is shared by whoever reports through this writer
        lock (_line)
        {
            Begin("level_start", level);
            At();
            Append();
        }
    }

    public void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null)
    {
        lock (_line)
        {
            Begin("level_end", level);
            _json.WriteBoolean("won", won);
            _json.WriteNumber("score", score);
            At();
            if (properties is { Count: > 0 })
            {
                _json.WriteStartObject("properties");
                foreach (var kv in properties) _json.WriteString(kv.Key, kv.Value);
                _json.WriteEndObject();
            }
            Append();
        }
    }

    private void Begin(string kind, string level)
    {
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteString("event", kind);
        _json.WriteString("level", level);
    }

    private void At()
    {
        Span<char> at = stackalloc char[48];
        _ = clock().TryFormat(at, out int n, "O", System.Globalization.CultureInfo.InvariantCulture);
        _json.WriteString("at", at[..n]);
    }

    private void Append()
    {
        _json.WriteEndObject();
        _json.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        try
        {
            if (!_folderMade)
            {
                Directory.CreateDirectory(_folder);
                _folderMade = true;
            }
            // under the file's lock, at its end: two games on one folder add whole lines, never halves
            _file.Append(_line.WrittenSpan);
            if (_failure is not null) notice?.Invoke($"analytics: {path} is written again");
            _failure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reporting never stops play; said once, again only when the trouble changes
            if (ex.Message != _failure) notice?.Invoke($"analytics: cannot write {path}: {ex.Message}");
            _failure = ex.Message;
            _folderMade = false; // the folder may be what went missing
        }
    }
}
