using System.Reflection;
using Jitter2.Collision;

namespace StorageRunner.Engine;

/// <summary>
/// Keeps the broad phase's pair table small. Jitter2 keeps the pairs whose boxes may touch in an open-addressed
/// table of at least 16 384 slots (128 KB) and walks every slot each step; a level holds a handful of pairs (see
/// <see cref="LayerFilter.KeepsPair"/>), so that walk is mostly empty slots (its cost: the README's "Measuring").
/// The library has no setting for that floor, so on the pinned release only (<see cref="JitterRelease"/>), this
/// lowers it through the table's own private resize, which rehashes the pairs it holds into a table of the size
/// given. The table's own rules still hold above the lower floor: it doubles (to 16 384 at once) before it is half
/// full, and it is brought down again here once it holds less than an eighth of its slots. If the library's shape
/// differs (another version, a renamed member) or a resize does not take hold, the table is left as the library
/// makes it and nothing else changes.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>
    /// The smallest table kept (2 KB): the most pairs a level held over 50 levels was 23, and the table doubles before
    /// it is half full. The library prunes 1/128 of its slots a step, so a table under 128 slots would never be pruned.
    /// </summary>
    public const int Floor = 256;

    // what the library does itself: its table is trimmed when less than 1/8 full, to 4 slots a pair
    private const int TrimFactor = 8;
    private const int TrimTargetFactor = 4;

    private readonly DynamicTree _tree;
    private readonly FieldInfo? _setField;
    private readonly MethodInfo? _resize;
    private object? _set;
    private Action<int>? _resizeSet;

    public PairTableTrim(DynamicTree tree, string setField = "potentialPairs", string resize = "Resize")
    {
        _tree = tree;
        try
        {
            if (!JitterRelease.IsPinned(JitterRelease.InUse)) return;
            var field = typeof(DynamicTree).GetField(setField, BindingFlags.Instance | BindingFlags.NonPublic);
            var method = field?.FieldType.GetMethod(resize, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
            if (method is null || method.ReturnType != typeof(void)) return;
            _setField = field;
            _resize = method;
            active = true;
        }
        catch (Exception ex) when (ex is AmbiguousMatchException or MemberAccessException or TypeLoadException)
        {
            active = false;
        }
    }

    /// <summary>False when the library's table could not be reached or did not take a resize: it is then left alone.</summary>
    public bool active { get; private set; }

    /// <summary>Brings a table that holds few pairs down to the size the table's own rules would keep above the lower floor.</summary>
    public void Trim()
    {
        if (!active) return;
        var (size, count) = _tree.HashSetInfo;
        if (size <= Floor || count * TrimFactor >= size) return;
        int target = Floor;
        while (target < count * TrimTargetFactor) target *= 2;
        if (target >= size) return;
        try
        {
            // the tree makes a new table when its filter is set, so the one to resize is looked up again
            var set = _setField!.GetValue(_tree);
            if (set is null) { active = false; return; }
            if (!ReferenceEquals(set, _set))
            {
                _resizeSet = _resize!.CreateDelegate<Action<int>>(set);
                _set = set;
            }
            _resizeSet!(target);
        }
        catch (Exception ex) when (ex is ArgumentException or MemberAccessException or InvalidOperationException or OutOfMemoryException)
        {
            active = false;
            return;
        }
        // a table that did not take the size, or lost a pair on the way, means the library is not what this expects
        if (_tree.HashSetInfo != (target, count)) active = false;
    }
}
