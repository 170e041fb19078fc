using StorageRunner.Engine;

namespace StorageRunner.Desktop;

/// <summary>
/// For sound checks: the run goes as fast as it can, except for the half second after each clip starts and
/// the last half second of the run, which play at the real pace so the device sounds every clip's opening.
/// </summary>
public sealed class SoundPacing(int frames)
{
    private const int RealFrames = 30;
    private int _heard = -1;
    private int _realLeft;

    public bool FastFrame(Scene scene, int frame)
    {
        int started = scene.services.audio.log.Count;
        if (started != _heard)
        {
            _heard = started;
            _realLeft = RealFrames;
        }
        if (frames > 0 && frame >= frames - RealFrames) return false;
        return _realLeft-- <= 0;
    }
}
