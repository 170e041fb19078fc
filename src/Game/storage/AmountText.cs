using System.Globalization;

namespace StorageRunner.Game;

/// <summary>
/// Whole-number labels ("8GB\n free", "12") exactly as the "F0" format writes them, kept once per number so a
/// label redrawn every physics step of a transfer allocates nothing after its first showing.
/// </summary>
public sealed class AmountText(string suffix)
{
    private const int Cached = 4096;
    private readonly string[] _cache = new string[Cached];

    public string suffix { get; } = suffix;

    /// <summary>Makes the labels of 0..count - 1 ahead, before play.</summary>
    public void Warm(int count)
    {
        for (int n = 0; n < Math.Min(count, Cached); n++) Format(n);
    }

    public string Format(float value)
    {
        Span<char> digits = stackalloc char[48];
        if (!value.TryFormat(digits, out int n, "F0", CultureInfo.InvariantCulture)) return value.ToString("F0", CultureInfo.InvariantCulture) + suffix;
        digits = digits[..n];
        int number = 0;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9' || number >= Cached) return string.Concat(digits, suffix); // signs and large numbers are not kept
            number = number * 10 + (c - '0');
        }
        if (number >= Cached || (n > 1 && digits[0] == '0')) return string.Concat(digits, suffix);
        return _cache[number] ??= string.Concat(digits, suffix);
    }
}
