using System.Reflection;
using Jitter2.Collision;

namespace StorageRunner.Engine;

/// <summary>
/// The physics library's release that <see cref="PairTableTrim"/> and <see cref="LibraryRoom"/> were written for:
/// they reach its private members by name, so on any other release both stand aside until each name is checked
/// against it and the pin is moved (a test fails at once on another release).
/// </summary>
internal static class JitterRelease
{
    // the library's assembly version stays 2.0.0.0 across releases; its informational version names the release
    public const string Pinned = "2.13.0+";

    /// <summary>The release in use, as the library names itself.</summary>
    public static readonly string? InUse =
        typeof(DynamicTree).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;

    public static bool IsPinned(string? release) => release is not null && release.StartsWith(Pinned, StringComparison.Ordinal);
}
