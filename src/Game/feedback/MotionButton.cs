using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The settings panel's motion switch: reduced motion turns off the camera's shake and calms the interface's
/// animations. The choice is kept in the preferences and read back when the game starts.
/// </summary>
public sealed class MotionButton : Behaviour
{
    public const string reducedMotionKey = "reducedMotion";

    public SceneObject onIcon = null!;
    public SceneObject offIcon = null!;

    /// <summary>Reads the kept choice; called as the game is built, before the panel is ever opened.</summary>
    public static void Load(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.reducedMotion = services.prefs.GetInt(reducedMotionKey) != 0;
    }

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        bool reduced = !scene.services.reducedMotion;
        scene.services.reducedMotion = reduced;
        scene.services.prefs.SetInt(reducedMotionKey, reduced ? 1 : 0);
        Show();
    }

    private void Show()
    {
        onIcon.SetActive(!scene.services.reducedMotion);
        offIcon.SetActive(scene.services.reducedMotion);
    }
}
