namespace StorageRunner.Game;

/// <summary>Raised by the launcher after every projectile.</summary>
public delegate void ShootingDelegate();
