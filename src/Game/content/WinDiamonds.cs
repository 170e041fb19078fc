using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the win page: every time it shows, all its diamonds pop up and fly again (each counted diamond hid itself).</summary>
public sealed class WinDiamonds : Behaviour
{
    public SceneObject[] diamonds = [];

    protected override void OnEnable()
    {
        foreach (var d in diamonds) d.SetActive(true);
    }
}
