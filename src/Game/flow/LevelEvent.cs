using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The handlers of one level event, kept the way a multicast delegate keeps them (called in the order they
/// joined, a handler that leaves takes its last entry, a raise calls those there when it began) but in lists
/// that keep their room: pages that join and leave at every level's end allocate nothing once their handler
/// delegates are kept. A raise runs its handlers in the scene the event belongs to, wherever it was called from.
/// </summary>
public sealed class LevelEvent : IEventSource<GameDelegate>
{
    private readonly Scene? _scene;
    private GameDelegate?[] _handlers = new GameDelegate?[16];
    private int _count;
    // one copy of the handlers per raise in progress: a handler may raise another event, or this one
    private readonly List<GameDelegate?[]> _raising = new();
    private int _depth;

    // the first raise's copy is made with the event, and grows with the handlers as they join (while a level is
    // built), so an event first raised in play (the first loss) allocates nothing
    public LevelEvent(Scene? scene = null)
    {
        _scene = scene;
        _raising.Add(new GameDelegate?[_handlers.Length]);
    }

    public int count => _count;

    /// <summary>The handler at a place in the order they joined.</summary>
    public GameDelegate this[int index] => (uint)index < (uint)_count ? _handlers[index]! : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(GameDelegate? handler)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget) Append(handler);
        else foreach (var d in handler.GetInvocationList()) Append((GameDelegate)d);
    }

    private void Append(GameDelegate handler)
    {
        if (_count == _handlers.Length)
        {
            Array.Resize(ref _handlers, _count * 2);
            // copies of raises going on keep theirs; the others grow
            for (int d = _depth; d < _raising.Count; d++) _raising[d] = new GameDelegate?[_handlers.Length];
        }
        _handlers[_count++] = handler;
    }

    public void Remove(GameDelegate? handler)
    {
        if (handler is null) return;
        if (!handler.HasSingleTarget)
        {
            RemoveRun(handler.GetInvocationList());
            return;
        }
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!handler.Equals(_handlers[i])) continue;
            Array.Copy(_handlers, i + 1, _handlers, i, _count - i - 1);
            _handlers[--_count] = null;
            return;
        }
    }

    // a combined handler leaves as a delegate's would: its last whole run, in its order, or nothing at all
    private void RemoveRun(Delegate[] parts)
    {
        int k = parts.Length;
        for (int i = _count - k; i >= 0; i--)
        {
            int j = 0;
            while (j < k && parts[j].Equals(_handlers[i + j])) j++;
            if (j < k) continue;
            Array.Copy(_handlers, i + k, _handlers, i, _count - i - k);
            Array.Clear(_handlers, _count - k, k);
            _count -= k;
            return;
        }
    }

    public void Clear()
    {
        Array.Clear(_handlers, 0, _count);
        _count = 0;
    }

    /// <summary>Calls every handler there now, in order; one that throws stops the raise, as a delegate's call would.</summary>
    public void Raise()
    {
        int n = _count;
        if (n == 0) return;
        if (_depth == _raising.Count) _raising.Add(new GameDelegate?[Math.Max(n, _handlers.Length)]);
        var copy = _raising[_depth];
        if (copy.Length < n) _raising[_depth] = copy = new GameDelegate?[_handlers.Length];
        Array.Copy(_handlers, copy, n);
        _depth++;
        // a level event raised from outside the loop (a shell, a test) still reaches its own scene's instances
        var scope = _scene?.MakeCurrent();
        try
        {
            for (int i = 0; i < n; i++) copy[i]!();
        }
        finally
        {
            Array.Clear(copy, 0, n);
            _depth--;
            scope?.Dispose();
        }
    }
}
