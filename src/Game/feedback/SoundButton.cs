using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps the sound on/off icons in step with the global output volume.</summary>
public sealed class SoundButton : Behaviour
{
    public SceneObject activeObject = null!;
    public SceneObject disableObject = null!;

    protected override void OnEnable()
    {
        float v = scene.services.audio.volume;
        activeObject.SetActive(v > 0.5f);
        disableObject.SetActive(v < 0.5f);
    }

    /// <summary>Flips each icon on its own: shown becomes hidden and hidden becomes shown.</summary>
    public void ToggleButton()
    {
        activeObject.SetActive(!activeObject.activeInHierarchy);
        disableObject.SetActive(!disableObject.activeInHierarchy);
    }
}
