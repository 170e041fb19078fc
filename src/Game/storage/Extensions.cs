namespace StorageRunner.Game;

/// <summary>Walks an enumeration in ascending order of its values' numbers, stopping at both ends.</summary>
public static class Extensions
{
    /// <summary>The value after src, or src itself when it is the last; an undeclared value gives the first.</summary>
    public static T Next<T>(this T src) where T : struct, Enum
    {
        var order = EnumOrder<T>.Values;
        if (order.Length == 0) return src;
        int j = Array.IndexOf(order, src) + 1;
        return j == order.Length ? order[j - 1] : order[j];
    }

    /// <summary>The value before src, or the first value when src is the first (or not declared).</summary>
    public static T Previous<T>(this T src) where T : struct, Enum
    {
        var order = EnumOrder<T>.Values;
        if (order.Length == 0) return src;
        int j = Array.IndexOf(order, src) - 1;
        return j < 0 ? order[0] : order[j];
    }

    // sorted once per type, so walking the tiers allocates nothing
    private static class EnumOrder<T> where T : struct, Enum
    {
        public static readonly T[] Values = Sorted();

        private static T[] Sorted()
        {
            var values = Enum.GetValues<T>();
            Array.Sort(values, Comparer<T>.Default);
            return values;
        }
    }
}
