using System.Diagnostics;

namespace StorageRunner.Engine;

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
