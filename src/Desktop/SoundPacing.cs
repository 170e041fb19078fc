using StorageRunner.Engine;

namespace StorageRunner.Desktop;

/// <summary>
/// For sound checks: the run goes as fast as it can while nothing sounds. Every clip plays out at the real
/// pace (so sounds started in a hurry never pile up on the device, however fast or slow the machine runs the
/// hurried frames), the half second after a clip is first heard does too, and so does the last half second.
/// </summary>
public sealed class SoundPacing(int frames)
{
    private const int RealFrames = 30;

    // what the device still plays of a clip once the game's clock has passed its end
    private const double DeviceLag = 0.1;

    private readonly HashSet<AudioClip> _heard = new(ReferenceEqualityComparer.Instance);
    private int _read;
    private int _realLeft = RealFrames;
    private double _soundingUntil;

    public bool FastFrame(Scene scene, int frame)
    {
        var log = scene.services.audio.log;
        // the log drops its older half when it grows long
        if (_read > log.Count) _read = 0;
        for (; _read < log.Count; _read++)
        {
            var (clip, at) = log[_read];
            if (_heard.Add(clip)) _realLeft = RealFrames;
            _soundingUntil = Math.Max(_soundingUntil, at + clip.length + DeviceLag);
        }
        if (frames > 0 && frame >= frames - RealFrames) return false;
        if (_realLeft-- > 0) return false;
        return scene.time.timeAsDouble >= _soundingUntil;
    }
}
