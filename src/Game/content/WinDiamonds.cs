using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Level-data glue on the win page: every time it shows, all its diamonds pop up and fly again (each counted
/// diamond hid itself); the coin of the last one to land saves the progress, so a player who quits on this page keeps them.
/// </summary>
public sealed class WinDiamonds : Behaviour
{
    public SceneObject[] diamonds = [];
    public Player player = null!;

    protected override void OnEnable()
    {
        GameManager.OnCollectCoin -= Landed;
        GameManager.OnCollectCoin += Landed;
        foreach (var d in diamonds) d.SetActive(true);
    }

    protected override void OnDisable() => GameManager.OnCollectCoin -= Landed;

    private void Landed()
    {
        foreach (var d in diamonds)
            if (d.activeSelf) return;
        player.SavePlayer();
    }
}
