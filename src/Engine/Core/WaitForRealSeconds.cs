namespace StorageRunner.Engine;

/// <summary>Yield to resume after this many seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float seconds = seconds;
}
