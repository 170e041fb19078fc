using System.Collections;

namespace StorageRunner.Engine;

/// <summary>
/// A live view of an object's components: the parts are held in an array on the object itself, since a list
/// object more on every object was a few dozen KB on every level build. The view reads the object each time, so
/// a part added while a loop runs over it is seen, as with a list.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly SceneObject _owner;

    internal ComponentList(SceneObject owner) => _owner = owner;

    public int Count => _owner.partCount;

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_owner.partCount) throw new ArgumentOutOfRangeException(nameof(index));
            return _owner.parts[index];
        }
    }

    /// <summary>Room for exactly this many parts; never below those held.</summary>
    internal void SetCapacity(int value)
    {
        var o = _owner;
        if (value < o.partCount) throw new ArgumentOutOfRangeException(nameof(value));
        if (value == o.parts.Length) return;
        var resized = value == 0 ? [] : new Component[value];
        Array.Copy(o.parts, resized, o.partCount);
        o.parts = resized;
    }

    internal void Add(Component c)
    {
        var o = _owner;
        // grows as a list would: four first, then twice as many
        if (o.partCount == o.parts.Length) SetCapacity(o.parts.Length == 0 ? 4 : 2 * o.parts.Length);
        o.parts[o.partCount++] = c;
    }

    internal bool Remove(Component c)
    {
        var o = _owner;
        int i = Array.IndexOf(o.parts, c, 0, o.partCount);
        if (i < 0) return false;
        o.partCount--;
        if (i < o.partCount) Array.Copy(o.parts, i + 1, o.parts, i, o.partCount - i);
        o.parts[o.partCount] = null!;
        return true;
    }

    public Enumerator GetEnumerator() => new(_owner);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Component>
    {
        private readonly SceneObject _owner;
        private int _index;

        internal Enumerator(SceneObject owner)
        {
            _owner = owner;
            _index = -1;
        }

        public readonly Component Current => _owner.parts[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _owner.partCount;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
