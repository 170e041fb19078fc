using System.Buffers;
using System.Text;
using System.Text.Json;

namespace StorageRunner.Engine;

/// <summary>
/// Preferences kept in one JSON file in the data folder, written atomically. Changes are written a few
/// seconds after the first unsaved one, or at once on <see cref="Save"/> (a level's end, quit, focus loss).
/// A damaged file keeps every entry that still reads well; the others are named in one line and the
/// original is kept beside it.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>A handful of keys take a few hundred bytes; a file far larger is not ours and is not read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private const int MaxDepth = 16;
    private const int NamedInNotice = 5;

    private readonly Action<string> _notice;
    // one buffer, one writer and one temporary name for every save: a save in play allocates nothing of its own
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly PreparedFile _file;
    private bool _folderMade;
    private readonly object _gate = new();
    private readonly Comparison<string> _ordinal = string.CompareOrdinal;
    private readonly List<string> _keys = new(64); // room for every key the progress has, and more: a save grows no list
    private bool _dirty;
    private double _dirtySince = -1;
    private double _now;
    private string? _lastWriteFailure;

    public FilePreferenceStore(string folder, Action<string>? notice = null, double writeDelaySeconds = 3)
    {
        path = Path.Combine(folder, FileName);
        // the writer's escaping tables are made at their first use in a process: here, not at the first save in play
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default });
        _file = new PreparedFile(path);
        // a folder that is there already is not made again at the first save (that call allocates)
        _folderMade = Directory.Exists(folder);
        _notice = notice ?? (static s => Console.Error.WriteLine(s));
        this.writeDelaySeconds = writeDelaySeconds;
        Load();
        Rehearse();
    }

    // what a process makes at its first save (the writer's number and text paths, the key sorter, the book's key
    // view, the random source of temporary names) is made here, with the store, not at the first save in play
    private void Rehearse()
    {
        _keys.Clear();
        _keys.AddRange(["b", "a"]);
        _keys.Sort(_ordinal);
        _keys.Clear();
        _ = values.Keys;
        var w = _writer;
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteStartObject("i");
        w.WriteNumber("int", 1);
        w.WriteEndObject();
        w.WriteStartObject("f");
        w.WriteNumber("float", 0.5f);
        w.WriteEndObject();
        w.WriteStartObject("s");
        w.WriteString("string", "s");
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _buffer.ResetWrittenCount();
        _file.Rehearse();
    }

    public string path { get; }
    public double writeDelaySeconds { get; }

    /// <summary>Called just before each write, with the values it carries (the shell's trace for crash tests).</summary>
    public event Action? Writing;

    /// <summary>Called after each write that reached the file (the shell's trace for crash tests).</summary>
    public event Action? Written;
    public bool dirty => _dirty;

    /// <summary>Why the last write could not be made; null while writes land.</summary>
    public override string? writeProblem => _lastWriteFailure;

    /// <summary>The file the progress is written to (tests and testers may give it a disk that runs full).</summary>
    public PreparedFile file => _file;

    private void Load()
    {
        try { AtomicFile.RemoveStale(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        FileRead found;
        byte[] bytes;
        string reason;
        try { found = BoundedFile.TryRead(path, MaxFileBytes, out bytes, out reason); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            found = FileRead.Refused;
            bytes = [];
            reason = ex.Message;
        }
        if (found == FileRead.Missing) return;
        if (found == FileRead.Refused)
        {
            _notice($"preferences: {path} was damaged ({reason}); starting from defaults, the old file is at {Aside()}");
            return;
        }

        var problems = new List<string>();
        var parsed = Parse(bytes, problems);
        foreach (var kv in parsed) values[kv.Key] = kv.Value;
        if (problems.Count == 0) return;

        if (parsed.Count == 0)
        {
            _notice($"preferences: {path} was damaged ({Summary(problems)}); starting from defaults, the old file is at {Aside()}");
            return;
        }
        // the good entries are written back at once, so a crash now cannot lose them with the damaged file
        string aside = KeepAside(bytes);
        _notice($"preferences: {path} was damaged ({Summary(problems)}); kept {parsed.Count} good entries, the old file is at {aside}");
        MarkDirty();
        Save();
    }

    private string Aside()
    {
        try { return AtomicFile.MoveAside(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "(could not keep it: " + ex.Message + ")"; }
    }

    private string KeepAside(byte[] read)
    {
        try { return AtomicFile.KeepAside(path, read); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "(could not keep it: " + ex.Message + ")"; }
    }

    private static string Summary(List<string> problems)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < problems.Count && i < NamedInNotice; i++)
        {
            if (i > 0) sb.Append("; ");
            sb.Append(problems[i]);
        }
        if (problems.Count > NamedInNotice) sb.Append(FormattableString.Invariant($"; and {problems.Count - NamedInNotice} more"));
        return sb.ToString();
    }

    /// <summary>Reads every entry it can; each one it cannot read, and a break in the file, is named in problems.</summary>
    internal static Dictionary<string, object> Parse(ReadOnlySpan<byte> bytes, List<string> problems)
    {
        var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
        if (bytes.StartsWith("\uFEFF"u8))
        {
            problems.Add("a byte-order mark at the start");
            bytes = bytes[3..];
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            AllowTrailingCommas = false,
            CommentHandling = JsonCommentHandling.Disallow,
            MaxDepth = MaxDepth,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("not an object of entries");
                return parsed;
            }
            while (true)
            {
                if (!reader.Read()) throw new JsonException("the file ends inside the entries");
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string? key = KeyText(ref reader);
                if (!reader.Read()) throw new JsonException("the file ends inside an entry");
                using var entry = JsonDocument.ParseValue(ref reader);
                if (key is null)
                {
                    problems.Add("an entry whose name is not text");
                    continue;
                }
                if (parsed.ContainsKey(key))
                {
                    // which of the two is right cannot be told: keep the first, as a reader that stops there would
                    problems.Add($"'{Name(key)}' appears twice, the second was dropped");
                    continue;
                }
                if (TryEntry(entry.RootElement, out var value, out var why)) parsed[key] = value;
                else problems.Add($"'{Name(key)}' {why}");
            }
            if (reader.Read()) problems.Add("more after the entries");
        }
        catch (JsonException ex)
        {
            problems.Add(FormattableString.Invariant($"unreadable from byte {reader.BytesConsumed}: {FirstLine(ex.Message)}"));
        }
        return parsed;
    }

    // a name of bytes that are not UTF-8 cannot be a key
    private static string? KeyText(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static bool ReadEntry(JsonElement e, out object value, out string why)
    {
        value = 0;
        why = "";
        if (e.ValueKind != JsonValueKind.Object) { why = "is not a typed value"; return false; }
        int count = 0;
        JsonProperty only = default;
        foreach (var p in e.EnumerateObject()) { only = p; count++; }
        if (count != 1) { why = "needs exactly one of int, float or string"; return false; }
        var v = only.Value;
        switch (only.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                value = f;
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = v.GetString()!;
                return true;
            case "int" or "float" or "string":
                why = $"does not hold a {only.Name} that can be kept";
                return false;
            default:
                why = $"is of an unknown kind '{Name(only.Name)}'";
                return false;
        }
    }

    private static bool TryEntry(JsonElement e, out object value, out string why)
    {
        try { return ReadEntry(e, out value, out why); }
        catch (InvalidOperationException)
        {
            // a name or a text of bytes that are not UTF-8
            value = 0;
            why = "holds bytes that are not text";
            return false;
        }
    }

    // names from a damaged file are shown short and printable
    private static string Name(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s)
        {
            if (sb.Length >= 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    private static string FirstLine(string s)
    {
        int n = s.IndexOf('\n', StringComparison.Ordinal);
        return n < 0 ? s : s[..n];
    }

    // the log of writes is for tests: kept over a long session it grew with every level
    protected override bool keepsWriteLog => false;

    protected override void Set(string key, object value)
    {
        if (value is float f && !float.IsFinite(f))
        {
            // the file cannot hold it, and one such value must not stop every later save
            _notice($"preferences: '{Name(key)}' cannot keep {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}; the value was not stored");
            return;
        }
        base.Set(key, value);
    }

    protected override void Wrote(string key, object value, bool changed)
    {
        base.Wrote(key, value, changed);
        if (changed) MarkDirty();
    }

    public override void DeleteKey(string key) { if (values.Remove(key)) MarkDirty(); }
    public override void DeleteAll() { values.Clear(); MarkDirty(); }

    private void MarkDirty()
    {
        if (!_dirty) _dirtySince = _now;
        _dirty = true;
    }

    public override void Tick(double realSeconds)
    {
        _now = realSeconds;
        if (_dirty && realSeconds - _dirtySince >= writeDelaySeconds) Save();
    }

    public override void Save()
    {
        // the shell's quit guard may save from its own thread while the game's is stuck
        lock (_gate) SaveNow();
    }

    /// <summary>
    /// Saves from another thread than the game's, waiting at most the given time for a save under way there;
    /// false when that one does not end in time.
    /// </summary>
    public bool SaveFromAnotherThread(TimeSpan wait)
    {
        if (!Monitor.TryEnter(_gate, wait)) return false;
        try
        {
            // the game's thread may be changing the values as they are written: a second try reads them again
            try { SaveNow(); }
            catch (InvalidOperationException) { SaveNow(); }
            return !_dirty;
        }
        finally { Monitor.Exit(_gate); }
    }

    private void SaveNow()
    {
        if (!_dirty) return;
        try
        {
            var bytes = Serialize();
            // said before the file can change, so a process killed in or after the write has told what it may hold
            Writing?.Invoke();
            try { WriteOnce(bytes); }
            catch (Exception ex) when (_folderMade && ex is IOException or UnauthorizedAccessException)
            {
                // the folder may be what went missing: made again, and one more try
                _folderMade = false;
                WriteOnce(bytes);
            }
            _dirty = false;
            saveCount++;
            Written?.Invoke();
            if (_lastWriteFailure is not null) _notice($"preferences: {path} is written again");
            _lastWriteFailure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // said once; again only when the trouble changes
            if (ex.Message != _lastWriteFailure) _notice($"preferences: cannot write {path}: {PreparedFile.Reason(ex, _file.path)}");
            _lastWriteFailure = ex.Message;
            _dirtySince = _now; // try again after the delay
        }
    }

    private void WriteOnce(ReadOnlySpan<byte> bytes)
    {
        if (!_folderMade)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _folderMade = true;
        }
        _file.ReplaceWith(bytes);
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _keys.Clear();
        foreach (var k in values.Keys) _keys.Add(k);
        _keys.Sort(_ordinal);
        _buffer.ResetWrittenCount();
        var w = _writer;
        w.Reset(_buffer);
        {
            w.WriteStartObject();
            foreach (var key in _keys)
            {
                w.WriteStartObject(key);
                switch (values[key])
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f: w.WriteNumber("float", f); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
        }
        return _buffer.WrittenSpan;
    }
}
