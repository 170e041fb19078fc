namespace StorageRunner.Engine;

/// <summary>Yield to resume after this many seconds of game time; the duration is read when yielded, so one object can be reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds = seconds;
}
