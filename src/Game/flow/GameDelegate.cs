namespace StorageRunner.Game;

/// <summary>A level event handler: no arguments, no result.</summary>
public delegate void GameDelegate();

/// <summary>The screen state.</summary>
public enum PageState
{
    MainMenu = 0,
    Play = 1,
    LevelWin = 2,
    GameOver = 3,
}
