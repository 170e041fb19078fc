using System.Globalization;

namespace StorageRunner.Game;

/// <summary>
/// Whole numbers as a label shows them ("1250", "x3"), each made once and kept: a coin total that changes at
/// every pickup allocates nothing once its numbers were made (see <see cref="Warm"/>).
/// </summary>
public sealed class NumberText(string prefix = "")
{
    /// <summary>Numbers from 0 up to this are kept; others are made each time.</summary>
    public const int MaxKept = 1 << 20;

    private string?[] _kept = new string?[256];

    public string prefix { get; } = prefix;

    public string Format(int n)
    {
        if (n < 0 || n >= MaxKept) return prefix + n.ToString(CultureInfo.InvariantCulture);
        // one array read once: games built side by side (tests) share the numbers; a lost entry is only made again
        var kept = _kept;
        if (n >= kept.Length)
        {
            var bigger = new string?[Math.Min(MaxKept, Math.Max(n + 1, kept.Length * 2))];
            Array.Copy(kept, bigger, kept.Length);
            _kept = kept = bigger;
        }
        return kept[n] ??= prefix + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Room for the numbers below count, made while a level is built so a rising label never grows it in play.</summary>
    public void Reserve(int count)
    {
        var kept = _kept;
        count = Math.Min(MaxKept, count);
        if (count <= kept.Length) return;
        var bigger = new string?[count];
        Array.Copy(kept, bigger, kept.Length);
        _kept = bigger;
    }

    /// <summary>Makes the numbers from..from + count - 1 ahead, while a level is built rather than played.</summary>
    public void Warm(int from, int count)
    {
        long end = Math.Min((long)from + count, MaxKept);
        for (long n = Math.Max(0, from); n < end; n++) Format((int)n);
    }
}
