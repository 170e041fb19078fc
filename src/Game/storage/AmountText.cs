using System.Globalization;

namespace StorageRunner.Game;

/// <summary>
/// Whole-number labels ("8GB\n free", "12") as the "F0" format writes them, kept once per number so a label
/// redrawn every physics step of a transfer allocates nothing after its first showing.
/// </summary>
public sealed class AmountText(string suffix)
{
    private const int Cached = 4096;
    private readonly string[] _cache = new string[Cached];

    public string suffix { get; } = suffix;

    public string Format(float value)
    {
        // "F0" rounds the exact value half away from zero; negative values keep their sign ("-0")
        double rounded = Math.Round((double)value, MidpointRounding.AwayFromZero);
        if (value >= 0f && rounded < Cached)
        {
            int i = (int)rounded;
            return _cache[i] ??= i.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return value.ToString("F0", CultureInfo.InvariantCulture) + suffix;
    }
}
