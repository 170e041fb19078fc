namespace StorageRunner.Engine;

/// <summary>
/// Particle buffers put back by effects that went out of play, by size: an effect that starts later (a block
/// bursting on the stretch, a computer's sparks) takes one of these instead of a new buffer.
/// </summary>
internal sealed class ParticleShelf
{
    private readonly Dictionary<int, Stack<Particle[]>> _bySize = new();

    public Particle[] Take(int size)
    {
        if (size <= 0) return [];
        return _bySize.TryGetValue(size, out var s) && s.Count > 0 ? s.Pop() : new Particle[size];
    }

    public void Give(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!_bySize.TryGetValue(buffer.Length, out var s)) _bySize[buffer.Length] = s = new Stack<Particle[]>();
        s.Push(buffer);
    }

    /// <summary>Puts new buffers of a size on the shelf until it holds spares of them (made while a level is built).</summary>
    public void Reserve(int size, int spares)
    {
        if (size <= 0) return;
        if (!_bySize.TryGetValue(size, out var s)) _bySize[size] = s = new Stack<Particle[]>();
        while (s.Count < spares) s.Push(new Particle[size]);
    }

    public int count
    {
        get
        {
            int n = 0;
            foreach (var s in _bySize.Values) n += s.Count;
            return n;
        }
    }
}
