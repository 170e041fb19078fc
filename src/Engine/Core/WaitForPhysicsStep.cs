namespace StorageRunner.Engine;

/// <summary>Yield to resume right after the next physics step. Reusable.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}
