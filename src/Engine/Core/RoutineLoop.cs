using System.Collections;

namespace StorageRunner.Engine;

/// <summary>
/// A routine body made once and run again at every event: each resume calls step, which does one round of
/// work and returns true to wait (for <see cref="wait"/>) or false to end. <see cref="Restart"/> readies a new
/// run; with <see cref="Behaviour.StartRoutine(Routine?, IEnumerator)"/> a restart allocates nothing.
/// </summary>
public sealed class RoutineLoop(Func<bool> step, object? wait = null) : IEnumerator
{
    private bool _ended = true;

    /// <summary>What each round waits for (null: the next frame); may be changed between rounds.</summary>
    public object? wait = wait;

    public RoutineLoop Restart()
    {
        _ended = false;
        return this;
    }

    public object? Current => wait;

    public bool MoveNext()
    {
        if (_ended) return false;
        if (step()) return true;
        _ended = true;
        return false;
    }

    public void Reset() => _ended = false;
}
