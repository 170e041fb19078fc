namespace StorageRunner.Engine;

/// <summary>
/// Blocks the main thread when a component asks to (a frame-rate cap). The default records what was asked and
/// never sleeps, so headless runs and tests keep full speed; the desktop shell hands in one that really sleeps.
/// </summary>
public class Sleeper
{
    /// <summary>How many sleeps were asked for, the last length and the sum, in milliseconds.</summary>
    public int count { get; private set; }
    public int lastMilliseconds { get; private set; }
    public long totalMilliseconds { get; private set; }

    public void Sleep(int milliseconds)
    {
        if (milliseconds <= 0) return;
        count++;
        lastMilliseconds = milliseconds;
        totalMilliseconds += milliseconds;
        Block(milliseconds);
    }

    /// <summary>The real wait; nothing here.</summary>
    protected virtual void Block(int milliseconds) { }
}
