namespace StorageRunner.Engine;

/// <summary>Yield to resume at the end of this frame, after drawing. Reusable.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
