/*
 * Keeps a surface's colours in one table keyed by property name, with the main colour stored under
 * both "_Color" and "_BaseColor"; each colour write raises the version.
 */
namespace StorageRunner.Engine;

/// <summary>A surface look: a main colour, named colour properties and an optional texture.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        this.name = name;
        // Goes through the setter, so both main keys exist from construction on.
        this.color = color;
    }

    public string name { get; }
    public Sprite? texture;

    public Color color
    {
        get => _colors.TryGetValue("_Color", out var c) ? c : Color.White;
        set { _colors["_Color"] = value; _colors["_BaseColor"] = value; version++; }
    }

    /// <summary>Bumped on every change so the backend refreshes what it caches.</summary>
    public int version { get; private set; }

    /// <summary>
    /// A name never set yields the main colour; HasProperty tells the two cases apart.
    /// </summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : color;

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        // Writing either main key updates both, so color and GetColor("_BaseColor") agree.
        if (property is "_Color" or "_BaseColor") { _colors["_Color"] = value; _colors["_BaseColor"] = value; }
        version++;
    }

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? name + " (copy)", color) { texture = texture };
        // The copy gets its own table, but shares the texture object.
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => name;
}
