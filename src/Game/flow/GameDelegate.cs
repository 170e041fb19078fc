namespace StorageRunner.Game;

/// <summary>A level event handler: no arguments, no result.</summary>
public delegate void GameDelegate();
