namespace StorageRunner.Engine;

/// <summary>Preferences held in memory, with a record of every write (headless and tests).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    // room for the game's keys and more: a key first kept in play (the tutorial's marker at the first level's end)
    // grows no book there, and takes a box made with the store
    protected readonly Dictionary<string, object> values = new(KeysAhead, StringComparer.Ordinal);
    private const int KeysAhead = 64, BoxesAhead = 8;
    private readonly Stack<object> _intBoxes = MakeBoxes();

    private static Stack<object> MakeBoxes()
    {
        var boxes = new Stack<object>(BoxesAhead);
        for (int i = 0; i < BoxesAhead; i++) boxes.Push(0);
        return boxes;
    }

    /// <summary>Every write in order, as "key=value".</summary>
    public readonly List<string> writes = new();

    public int saveCount { get; protected set; }


    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        // a whole number kept as a float (a hand-edited file) is still that number
        float f when float.IsInteger(f) && f >= int.MinValue && f < 2147483648f => (int)f,
        _ => defaultValue,
    } : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    // a number kept under a key is overwritten in the box it already has: the progress saved at a level's
    // end allocates nothing (no one else holds these boxes: reads unbox a copy)
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old is int was)
        {
            if (was != value) System.Runtime.CompilerServices.Unsafe.Unbox<int>(old) = value;
            Wrote(key, old, was != value);
        }
        else if (_intBoxes.TryPop(out var box))
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<int>(box) = value;
            Set(key, box);
        }
        else Set(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value) && values.TryGetValue(key, out var old) && old is float was)
        {
            bool changed = !was.Equals(value);
            if (changed) System.Runtime.CompilerServices.Unsafe.Unbox<float>(old) = value;
            Wrote(key, old, changed);
        }
        else Set(key, value);
    }

    public void SetString(string key, string value) => Set(key, value);

    /// <summary>Whether <see cref="writes"/> is kept: for tests; a store that lives a whole session keeps none.</summary>
    protected virtual bool keepsWriteLog => true;

    protected virtual void Set(string key, object value)
    {
        bool changed = !(values.TryGetValue(key, out var old) && old.Equals(value));
        values[key] = value;
        Wrote(key, value, changed);
    }

    /// <summary>After every write, the same value or not.</summary>
    protected virtual void Wrote(string key, object value, bool changed)
    {
        if (keepsWriteLog && writes.Count < 100_000) writes.Add($"{key}={value}");
    }

    public virtual void DeleteKey(string key) => values.Remove(key);
    public virtual void DeleteAll() => values.Clear();
    public virtual void Save() => saveCount++;
    public virtual void Tick(double realSeconds) { }
    public virtual string? writeProblem => null;
}
