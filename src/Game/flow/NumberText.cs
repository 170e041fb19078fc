using System.Globalization;

namespace StorageRunner.Game;

/// <summary>
/// Whole numbers as a label shows them ("1250", "x3"), each made once and kept: a coin total that changes at
/// every pickup allocates nothing once its numbers were made (see <see cref="Warm"/>). Small numbers are kept
/// for good; larger ones (coin totals keep climbing, level after level) in a ring of <see cref="RingSize"/>
/// places by their value, so a run of that many numbers in a row is kept whole and memory stays bounded.
/// </summary>
public sealed class NumberText(string prefix = "")
{
    /// <summary>Numbers from 0 up to this are kept for good.</summary>
    public const int MaxKept = 1 << 16;

    /// <summary>Numbers from <see cref="MaxKept"/> on share this many places, a number going where its value falls.</summary>
    public const int RingSize = 1 << 16;

    private string?[] _kept = new string?[256];
    private Entry[]? _ring;

    private sealed record Entry(int number, string text);

    public string prefix { get; } = prefix;

    public string Format(int n)
    {
        if (n < 0) return Make(n);
        // one array read once: games built side by side (tests) share the numbers; a lost entry is only made again
        if (n >= MaxKept)
        {
            var ring = _ring ??= new Entry[RingSize];
            var e = ring[n & (RingSize - 1)];
            if (e is not null && e.number == n) return e.text;
            e = new Entry(n, Make(n));
            ring[n & (RingSize - 1)] = e;
            return e.text;
        }
        var kept = _kept;
        if (n >= kept.Length)
        {
            var bigger = new string?[Math.Min(MaxKept, Math.Max(n + 1, kept.Length * 2))];
            Array.Copy(kept, bigger, kept.Length);
            _kept = kept = bigger;
        }
        return kept[n] ??= Make(n);
    }

    private string Make(int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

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

    /// <summary>
    /// Makes the numbers from..from + count - 1 ahead, while a level is built rather than played; at most
    /// <see cref="RingSize"/> of them, so the last ones made do not push out the first.
    /// </summary>
    public void Warm(int from, int count)
    {
        long end = Math.Min((long)from + Math.Min(count, RingSize), int.MaxValue);
        for (long n = Math.Max(0, from); n < end; n++) Format((int)n);
    }
}
