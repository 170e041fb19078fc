namespace StorageRunner.Engine;

/// <summary>Steps a scene without a window at a fixed frame time, as tests and the headless shell do.</summary>
public static class Headless
{
    public const float FrameSeconds = 1f / 60f;

    public static void Run(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Tick(FrameSeconds);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when maxFrames ran out first.</summary>
    public static bool RunUntil(Scene scene, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            scene.Tick(FrameSeconds);
        }
        return done();
    }
}
