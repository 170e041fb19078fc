using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>One showcase: a small scene of components the main game uses little or not at all.</summary>
/// <param name="name">What the shell's --scene takes.</param>
/// <param name="title">The caption shown in the scene and by --scene list.</param>
/// <param name="build">Fills a fresh, empty scene.</param>
public sealed record ShowcaseEntry(string name, string title, Action<Scene> build);

/// <summary>The showcase scenes the shell can open instead of the game.</summary>
public static class Showcases
{
    public static readonly IReadOnlyList<ShowcaseEntry> All =
    [
        new("launcher", "Launcher and border", LauncherShowcase.Build),
        new("characters", "Characters", CharactersShowcase.Build),
        new("movers", "Movers and small behaviours", MoversShowcase.Build),
        new("tiers", "Storage tiers", TiersShowcase.Build),
    ];

    /// <summary>The entry of that name (case-insensitive), or null.</summary>
    public static ShowcaseEntry? Find(string name)
    {
        foreach (var e in All)
            if (string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    private sealed class Back
    {
        public Action? requested;
    }

    private static readonly SceneLocal<Back> Backs = new(static _ => new Back());

    /// <summary>What a showcase's back button in that scene asks for; the shell sets it to return to the game.</summary>
    public static void OnBack(Scene scene, Action? back) => Backs.Of(scene).requested = back;

    /// <summary>The back button of a showcase in that scene was pressed.</summary>
    internal static void BackPressed(Scene scene) => Backs.Of(scene).requested?.Invoke();
}
