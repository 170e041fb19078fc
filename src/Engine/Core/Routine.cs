using System.Collections;

namespace StorageRunner.Engine;

/// <summary>
/// A running timed routine; yield it from another routine to wait for it to finish. A behaviour may make one
/// ahead (while its level is built) and start on it later with <see cref="Behaviour.StartRoutine(Routine?, IEnumerator)"/>.
/// </summary>
public sealed class Routine
{
    internal Behaviour owner = null!;
    internal IEnumerator body = null!;
    internal WaitKind kind;
    internal double wakeAt;
    internal int yieldSerial;
    internal int yieldFrame;
    internal int yieldStep;
    internal Routine? awaited;
    internal Func<bool>? until;
    internal bool listed;

    /// <summary>Finished, stopped or ended with its object.</summary>
    public bool done { get; internal set; }

    public void Stop() => done = true;
}
