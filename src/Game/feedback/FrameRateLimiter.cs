using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Caps the frame rate below 60 by sleeping the rest of each frame; at its default it does nothing.</summary>
public sealed class FrameRateLimiter : Behaviour
{
    public float MaxFrames = 9999f;

    protected override void Update()
    {
        if (MaxFrames < 4) MaxFrames = 4;
        else if (MaxFrames >= 60) return;
        int wait = (int)(1000.0 / MaxFrames - 1000.0 * Time.deltaTime);
        if (wait >= 1) scene.services.sleeper.Sleep(wait);
    }
}
