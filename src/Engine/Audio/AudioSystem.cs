namespace StorageRunner.Engine;

/// <summary>The global output volume and a log of what was played (for tests and the backend).</summary>
public sealed class AudioSystem
{
    private float _volume = 1f;
    private const int Kept = 10_000;

    // made at its full size: a sound in play never grows it
    private readonly List<(AudioClip clip, double at)> _log = new(Kept);

    /// <summary>The global output volume, 0 to 1.</summary>
    public float volume { get => _volume; set => _volume = GameMath.Clamp01(value); }

    public IReadOnlyList<(AudioClip clip, double at)> log => _log;

    internal void Record(AudioClip clip, double at)
    {
        if (_log.Count >= Kept) _log.RemoveRange(0, Kept / 2);
        _log.Add((clip, at));
    }

    public void ClearLog() => _log.Clear();
}
