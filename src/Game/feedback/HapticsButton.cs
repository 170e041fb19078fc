using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Shows the haptics switch's icon for the manager's setting, also when the setting came from the last run.</summary>
public sealed class HapticsButton : Behaviour
{
    public GameManager manager = null!;
    public SceneObject onIcon = null!;
    public SceneObject offIcon = null!;

    protected override void OnEnable() => Show();

    public void Show()
    {
        onIcon.SetActive(manager.vibration);
        offIcon.SetActive(!manager.vibration);
    }
}
