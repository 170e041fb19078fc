namespace StorageRunner.Engine;

/// <summary>
/// The behaviours one repeated call (every step, every frame, after every frame) goes to, in the order they
/// joined, with an index of those the call reaches at the moment: pooled objects out of play and idle effects
/// are passed over without being looked at. The index is rebuilt after anything changes which behaviours
/// are due; a change while the call is going round is picked up at once, so the call reaches exactly the
/// behaviours that are due when their turn comes.
/// </summary>
internal sealed class CallList
{
    private readonly List<Behaviour> _all = new();
    private int[] _due = new int[16];
    private int _dueCount;
    private int _builtAt = -1;

    public int Count => _all.Count;

    public Behaviour this[int index] => _all[index];

    public void Add(Behaviour b)
    {
        _all.Add(b);
        // the index grows with the list, when a behaviour joins (a level built), not at the next call in play
        if (_due.Length < _all.Capacity) _due = new int[_all.Capacity];
    }

    public void RemoveDestroyed() => _all.RemoveAll(static b => b.destroyed);

    private static bool Due(Behaviour b) => b.liveEnabled && b.started && !b.idle;

    public void Run(Scene scene, LifecyclePhase phase)
    {
        var all = _all;
        int n = all.Count;
        int version = scene.callsVersion;
        if (_builtAt != version) Build(version);
        var due = _due;
        int count = _dueCount;
        ref var ambient = ref Scene.ambientSlot;
        int reached = -1;
        for (int k = 0; k < count && scene.callsVersion == version; k++)
        {
            reached = due[k];
            scene.Invoke(all[reached], phase, ref ambient);
        }
        if (scene.callsVersion == version) return;
        // something changed on the way round (the index may have been rebuilt under us): go on from the
        // last one reached, looking at each in turn
        for (int i = reached + 1; i < n; i++)
        {
            var b = all[i];
            if (Due(b)) scene.Invoke(b, phase, ref ambient);
        }
    }

    private void Build(int version)
    {
        var all = _all;
        if (_due.Length < all.Count) _due = new int[Math.Max(all.Count, _due.Length * 2)];
        int count = 0;
        for (int i = 0; i < all.Count; i++)
            if (Due(all[i])) _due[count++] = i;
        _dueCount = count;
        _builtAt = version;
    }
}
