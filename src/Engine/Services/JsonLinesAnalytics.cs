using System.Text.Json;

namespace StorageRunner.Engine;

/// <summary>
/// Appends each report as one JSON line to a file (the desktop build's analytics.jsonl). The file is capped: one
/// that would grow past <paramref name="rotateAtBytes"/> becomes "path.1" (the one before is dropped) and a new one
/// begins. Reports never take the space the progress needs: while the disk has less than
/// <paramref name="keepFreeBytes"/> free, or a line cannot be written, lines are dropped and counted.
/// </summary>
public sealed class JsonLinesAnalytics(string path, Func<DateTimeOffset> clock, Action<string>? notice = null,
    long rotateAtBytes = JsonLinesAnalytics.DefaultRotateBytes, long keepFreeBytes = JsonLinesAnalytics.DefaultKeepFreeBytes) : IAnalytics
{
    /// <summary>About 5000 levels of reports (a level's two lines take some 200 bytes).</summary>
    public const long DefaultRotateBytes = 1 << 20;

    /// <summary>Far more than a few saves of the progress need, and little on any disk.</summary>
    public const long DefaultKeepFreeBytes = 1 << 20;

    private string? _failure;
    private int _droppedSinceFailure;

    // a report is written with the same buffer and writer every time: a level's start or end allocates next to nothing
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(256);
    // the writer's escaping tables are made at their first use in a process (26 KB): with the log, not at the first line
    private readonly Utf8JsonWriter _json = new(Stream.Null, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default });
    private readonly string _folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
    private readonly PreparedFile _file = new(path, rotateAtBytes);
    // a folder that is there already is not made again at the first line (that call allocates)
    private bool _folderMade = Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)));

    public string path { get; } = path;

    /// <summary>Reports that could not be written, over the whole session.</summary>
    public int dropped { get; private set; }

    /// <summary>The file the lines are added to (tests and testers may give it a disk that runs full).</summary>
    public PreparedFile file => _file;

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
            Write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reporting never stops play; said once, again only when the trouble changes
            dropped++;
            _droppedSinceFailure++;
            if (ex.Message != _failure) notice?.Invoke($"analytics: cannot write {path}: {PreparedFile.Reason(ex, _file.path)}; reports are dropped until it can be");
            _failure = ex.Message;
            _folderMade = false; // the folder may be what went missing
        }
    }

    private void Write()
    {
        try { _file.Append(_line.WrittenSpan, keepFreeBytes); }
        catch (FileRefusedException ex)
        {
            // something that is not a file of ours holds the name (a link, a pipe, a folder): it is put aside,
            // never written through, and the report goes into a new file
            string aside = AtomicFile.MoveAside(path);
            notice?.Invoke($"analytics: {ex.Message}; it was moved to {aside} and a new file begun");
            _file.Append(_line.WrittenSpan, keepFreeBytes);
        }
        if (_failure is not null)
            notice?.Invoke(FormattableString.Invariant($"analytics: {path} is written again; {_droppedSinceFailure} reports were dropped"));
        _failure = null;
        _droppedSinceFailure = 0;
    }
}
