namespace StorageRunner.Engine;

/// <summary>Draws a frame; implemented by a backend (headless runs have none).</summary>
public interface IFrameRenderer
{
    void Render(Scene scene);
}
