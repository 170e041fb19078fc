using System.Reflection;

namespace StorageRunner.Engine;

/// <summary>
/// What each object, transform and component of a template became in its copy, and the components still to be
/// filled in. A copy hands its table back when done and the next copy on the thread reuses it, so a level build
/// does not grow a fresh table for each of its pieces.
/// </summary>
internal sealed class RemapTable
{
    [ThreadStatic] private static RemapTable? _spare;

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The template's components and their copies, in the order they were made.</summary>
    public readonly List<Component> from = new();
    public readonly List<Component> to = new();

    /// <summary>The component and field being copied, for a refusal that names them.</summary>
    public Component owner = null!;
    public FieldInfo field = null!;

    /// <summary>Above zero while a record's fields are copied: a refusal then names the component's field that holds the record.</summary>
    public int recordDepth;

    public static RemapTable Rent()
    {
        var table = _spare ?? new RemapTable();
        _spare = null; // a copy started while this one runs gets a table of its own
        return table;
    }

    public static void Return(RemapTable table)
    {
        table.Clear();
        _spare = table;
    }

    public void Add(object source, object copy) => _map[source] = copy;

    public void AddComponent(Component source, Component copy)
    {
        _map[source] = copy;
        from.Add(source);
        to.Add(copy);
    }

    /// <summary>The copy of a template's own object, or the value itself when it lies outside the template.</summary>
    public object Aim(object value) => _map.TryGetValue(value, out var mapped) ? mapped : value;

    public bool TryGet(object source, out object copy) => _map.TryGetValue(source, out copy!);

    public bool Contains(object value) => _map.ContainsKey(value);

    // the table keeps its size for the next copy but lets go of what it pointed at
    private void Clear()
    {
        _map.Clear();
        from.Clear();
        to.Clear();
        owner = null!;
        field = null!;
        recordDepth = 0;
    }
}
