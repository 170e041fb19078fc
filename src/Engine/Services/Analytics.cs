using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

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
    private bool _folderMade;

    // a report is written with one buffer and one writer, so a level's start and end allocate nothing of their own
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private Utf8JsonWriter? _writer;

    public string path { get; } = path;

    public void LevelStart(string level)
    {
        lock (_buffer)
        {
            var w = Begin("level_start", level);
            End(w);
        }
    }

    public void LevelEnd(bool won, float score, string level, IReadOnlyDictionary<string, string>? properties = null)
    {
        lock (_buffer)
        {
            var w = Begin("level_end", level);
            w.WriteBoolean("won", won);
            w.WriteNumber("score", score);
            if (properties is { Count: > 0 })
            {
                w.WriteStartObject("properties");
                foreach (var kv in properties) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            End(w);
        }
    }

    private Utf8JsonWriter Begin(string kind, string level)
    {
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer);
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteString("event", kind);
        w.WriteString("level", level);
        return w;
    }

    private void End(Utf8JsonWriter w)
    {
        Span<char> at = stackalloc char[64];
        if (clock().TryFormat(at, out int n, "O", CultureInfo.InvariantCulture)) w.WriteString("at", at[..n]);
        w.WriteEndObject();
        w.Flush();
        _buffer.Write("\n"u8);
        Append(_buffer.WrittenSpan);
    }

    // each line is written under the file's lock, at its end: two games on one folder add whole lines, never halves
    private SafeFileHandle OpenLocked()
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None); }
            catch (IOException ex) when (attempt < 100 && IsHeldByAnother(ex)) { Thread.Sleep(1); }
        }
    }

    // the lock of another writer: EWOULDBLOCK on Linux, a sharing or lock violation on Windows
    private static bool IsHeldByAnother(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            if (!_folderMade)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _folderMade = true;
            }
            using (var handle = OpenLocked())
                RandomAccess.Write(handle, line, RandomAccess.GetLength(handle));
            if (_failure is not null) notice?.Invoke($"analytics: {path} is written again");
            _failure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reporting never stops play; said once, again only when the trouble changes
            if (ex.Message != _failure) notice?.Invoke($"analytics: cannot write {path}: {ex.Message}");
            _failure = ex.Message;
            _folderMade = false;
        }
    }
}
