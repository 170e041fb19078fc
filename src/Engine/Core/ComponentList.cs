using System.Collections;

namespace StorageRunner.Engine;

/// <summary>
/// A live view of an object's components: the parts are held on the object itself, the first in a field and the
/// rest in an array, since a list object more on every object was a few dozen KB on every level build, and most
/// objects have one part. The view reads the object each time, so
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
            var o = _owner;
            if ((uint)index >= (uint)o.partCount) throw new ArgumentOutOfRangeException(nameof(index));
            return index == 0 ? o.firstPart! : o.parts[index - 1];
        }
    }

    /// <summary>Room for exactly this many parts; never below those held.</summary>
    internal void SetCapacity(int value)
    {
        var o = _owner;
        if (value < o.partCount) throw new ArgumentOutOfRangeException(nameof(value));
        int rest = Math.Max(value - 1, 0);
        if (rest == o.parts.Length) return;
        var resized = rest == 0 ? [] : new Component[rest];
        if (o.partCount > 1) Array.Copy(o.parts, resized, o.partCount - 1);
        o.parts = resized;
    }

    internal void Add(Component c)
    {
        var o = _owner;
        if (o.partCount == 0)
        {
            o.firstPart = c;
            o.partCount = 1;
            return;
        }
        // grows as a list would: room for four first, then twice as many
        int room = o.parts.Length + 1;
        if (o.partCount == room) SetCapacity(o.parts.Length == 0 ? 4 : 2 * room);
        o.parts[o.partCount - 1] = c;
        o.partCount++;
    }

    internal bool Remove(Component c)
    {
        var o = _owner;
        if (o.partCount == 0) return false;
        int rest = o.partCount - 1;
        int i;
        if (o.firstPart == c)
        {
            if (rest == 0)
            {
                o.firstPart = null;
                o.partCount = 0;
                return true;
            }
            o.firstPart = o.parts[0];
            i = 0;
        }
        else
        {
            i = Array.IndexOf(o.parts, c, 0, rest);
            if (i < 0) return false;
        }
        rest--;
        if (i < rest) Array.Copy(o.parts, i + 1, o.parts, i, rest - i);
        o.parts[rest] = null!;
        o.partCount--;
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

        public readonly Component Current => _index == 0 ? _owner.firstPart! : _owner.parts[_index - 1];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _owner.partCount;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
