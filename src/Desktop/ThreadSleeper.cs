using StorageRunner.Engine;

namespace StorageRunner.Desktop;

/// <summary>The window's sleeper: a frame cap really waits here.</summary>
internal sealed class ThreadSleeper : Sleeper
{
    protected override void Block(int milliseconds) => Thread.Sleep(milliseconds);
}
