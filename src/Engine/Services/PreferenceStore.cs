/*
 * Keeps typed preferences in a dictionary, either for memory only or backed by a JSON file. The
 * file store loads once in its constructor, and from then on reads come from memory alone. Its
 * setters run through the overridden Set, which marks the store dirty when a value really changes,
 * as the deletes do through MarkDirty. Tick supplies the clock and calls Save once the oldest
 * unsaved change has waited long enough, so without ticks only an explicit Save reaches the disk.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StorageRunner.Engine;

/// <summary>The key-value preference store (32-bit integers, floats and texts by key).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    void Save();

    /// <summary>Called every frame with real time; a store may write a while after a change.</summary>
    void Tick(double realSeconds);
}

/// <summary>Preferences held in memory, with a record of every write (headless and tests).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Every write in order, as "key=value".</summary>
    public readonly List<string> writes = new();

    public int saveCount { get; protected set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// The stored type must match exactly: a key written by SetFloat(key, 2f) gives GetInt its
    /// default, not 2.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);

    /// <summary>
    /// All three typed setters end here, so an override sees each set. Deletes bypass it and leave
    /// no line in the log.
    /// </summary>
    protected virtual void Set(string key, object value)
    {
        values[key] = value;
        // Past 100,000 entries the log stops growing, while the value above is still stored.
        if (writes.Count < 100_000) writes.Add($"{key}={value}");
    }

    public virtual void DeleteKey(string key) => values.Remove(key);
    public virtual void DeleteAll() => values.Clear();
    public virtual void Save() => saveCount++;
    public virtual void Tick(double realSeconds) { }
}

/// <summary>
/// Preferences kept in one JSON file in the data folder, written atomically. Changes are written a few
/// seconds after the first unsaved one, on <see cref="Save"/> (quit, focus loss); a damaged file is moved
/// aside, reported in one line, and the game starts from defaults.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Action<string> _notice;
    private bool _dirty;
    /// <summary>
    /// Time of the oldest unsaved change on the clock Tick supplies; it means something only while
    /// _dirty is true.
    /// </summary>
    private double _dirtySince = -1;
    private double _now;

    public FilePreferenceStore(string folder, Action<string>? notice = null, double writeDelaySeconds = 3)
    {
        path = Path.Combine(folder, FileName);
        _notice = notice ?? (static s => Console.Error.WriteLine(s));
        this.writeDelaySeconds = writeDelaySeconds;
        Load();
    }

    public string path { get; }
    public double writeDelaySeconds { get; }
    public bool dirty => _dirty;

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new JsonException("not an object");
            // Entries are gathered apart and copied only after the whole file has parsed, so a bad
            // entry cannot leave half the preferences loaded.
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"bad entry '{key}'");
                // Each entry is an object with one property whose name is the type, such as
                // {"int": 3}; Save writes the same shape.
                var (kind, val) = entry.First();
                parsed[key] = kind switch
                {
                    "int" => val!.GetValue<int>(),
                    "float" => val!.GetValue<float>(),
                    "string" => val!.GetValue<string>(),
                    _ => throw new JsonException($"bad type of '{key}'"),
                };
            }
            // Filled directly rather than through Set, so loading neither marks the store dirty
            // nor adds to the write log.
            foreach (var kv in parsed) values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            string aside;
            try { aside = AtomicFile.MoveAside(path); }
            catch (IOException) { aside = "(could not move it)"; }
            _notice($"preferences: {path} was damaged ({ex.Message.Split('\n')[0]}); starting from defaults, the old file is at {aside}");
            values.Clear();
        }
    }

    protected override void Set(string key, object value)
    {
        // An equal value is still logged but causes no file write. Equality includes the type: int
        // 1 replaced by float 1 counts as a change.
        if (values.TryGetValue(key, out var old) && old.Equals(value)) { base.Set(key, value); return; }
        base.Set(key, value);
        MarkDirty();
    }

    public override void DeleteKey(string key) { if (values.Remove(key)) MarkDirty(); }
    public override void DeleteAll() { values.Clear(); MarkDirty(); }

    private void MarkDirty()
    {
        // Only the first unsaved change starts the wait. With a 3 second delay, changes at 10 and
        // 12 are both written by the first tick at 13 or later; restarting it each time could
        // postpone the write endlessly.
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
        if (!_dirty) return;
        var root = new JsonObject();
        // Ordinal key order makes the file's layout independent of the order in which keys were
        // set.
        foreach (var (key, v) in values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException("unexpected preference type"),
            };
        }
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
            // Cleared only once the write has returned, so a failed one stays pending; saveCount
            // here counts successful writes, not calls.
            _dirty = false;
            saveCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notice($"preferences: cannot write {path}: {ex.Message}");
            _dirtySince = _now; // try again after the delay
        }
    }
}
