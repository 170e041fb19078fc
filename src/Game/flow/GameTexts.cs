namespace StorageRunner.Game;

/// <summary>The numbers the pages show, each made once: a cache the games of one process share, not game state.</summary>
internal static class GameTexts
{
    /// <summary>Coin totals, the high score, level numbers for analytics.</summary>
    public static readonly NumberText Numbers = new();

    /// <summary>"Level N" as the menu and the win page show it.</summary>
    public static readonly NumberText LevelTitles = new("Level ");
}
