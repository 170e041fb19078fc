namespace StorageRunner.Game;

/// <summary>Raised by the border around the next volley.</summary>
public delegate void ShootDelegate();
