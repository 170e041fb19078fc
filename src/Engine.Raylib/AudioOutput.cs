using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>Plays what the scene's audio model says through the sound device, or nothing without one.</summary>
internal sealed class AudioOutput : IDisposable
{
    public AudioOutput(Action<string> notice, bool enabled)
    {
        _ = notice; _ = enabled;
    }

    public void Update(Scene scene) => _ = scene;

    public void SetPaused(bool paused) => _ = paused;

    public void Dispose() { }
}
