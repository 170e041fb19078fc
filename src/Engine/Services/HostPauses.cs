using System.Diagnostics;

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

/// <summary>Stops in the debugger when one is attached; otherwise only counts the request, so a release run never halts.</summary>
public sealed class DebugBreaker
{
    public int requests { get; private set; }

    /// <summary>True when it really stopped.</summary>
    public bool Break()
    {
        requests++;
        if (!Debugger.IsAttached) return false;
        Debugger.Break();
        return true;
    }
}
