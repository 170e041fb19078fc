namespace StorageRunner.Game;

/// <summary>The screen state.</summary>
public enum PageState
{
    MainMenu = 0,
    Play = 1,
    LevelWin = 2,
    GameOver = 3,
}
