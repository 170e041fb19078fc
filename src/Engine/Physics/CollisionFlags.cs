namespace StorageRunner.Engine;

/// <summary>Which sides of the controller touched something during the last <see cref="CharacterController.Move"/>.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
