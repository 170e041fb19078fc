namespace StorageRunner.Engine;

/// <summary>Haptic cues with a global switch. There is no motor here: cues are recorded, for tests and for the shell.</summary>
public sealed class Haptics
{
    private const int Kept = 10_000;

    // made at its full size: a cue in play never grows it
    private readonly List<HapticCue> _played = new(Kept);

    /// <summary>The global switch; cues asked for while it is off are dropped.</summary>
    public bool enabled = true;

    public IReadOnlyList<HapticCue> played => _played;
    public int dropped { get; private set; }

    public void Play(HapticCue cue)
    {
        if (!enabled) { dropped++; return; }
        if (_played.Count >= Kept) _played.RemoveRange(0, Kept / 2); // a long session keeps a bounded log
        _played.Add(cue);
    }

    public void Clear() { _played.Clear(); dropped = 0; }
}
