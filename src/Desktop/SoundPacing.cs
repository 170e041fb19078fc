using StorageRunner.Engine;

namespace StorageRunner.Desktop;

/// <summary>
/// For sound checks: the run goes as fast as it can, except for the half second after a clip is first heard
/// and the last half second of the run, which play at the real pace, so the device sounds every clip's opening once.
/// </summary>
public sealed class SoundPacing(int frames)
{
    private const int RealFrames = 30;
    private readonly HashSet<AudioClip> _heard = new(ReferenceEqualityComparer.Instance);
    private int _read;
    private int _realLeft = RealFrames;

    public bool FastFrame(Scene scene, int frame)
    {
        var log = scene.services.audio.log;
        // the log drops its older half when it grows long
        if (_read > log.Count) _read = 0;
        for (; _read < log.Count; _read++)
            if (_heard.Add(log[_read].clip)) _realLeft = RealFrames;
        if (frames > 0 && frame >= frames - RealFrames) return false;
        return _realLeft-- <= 0;
    }
}
