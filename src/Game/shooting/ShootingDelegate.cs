namespace StorageRunner.Game;

/// <summary>Raised by the launcher after every projectile.</summary>
public delegate void ShootingDelegate();

/// <summary>Raised by the border around the next volley.</summary>
public delegate void ShootDelegate();
