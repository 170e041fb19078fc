using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Level-data glue on the win page: every time it shows, all its diamonds pop up and fly again (each counted
/// diamond hid itself); the coin of the last one to land saves the progress, so a player who quits on this page keeps them,
/// and leaving the page early counts the diamonds still in the air.
/// </summary>
public sealed class WinDiamonds : Behaviour
{
    public SceneObject[] diamonds = [];
    public Player player = null!;

    protected override void Awake() => Listen(GameManager.OnCollectCoin, Landed);

    protected override void OnEnable()
    {
        foreach (var d in diamonds) d.SetActive(true);
    }

    protected override void OnDisable()
    {
        Count(hide: false);
    }

    /// <summary>Leaving before every diamond landed: the ones still out (a landed one hid itself) count now.</summary>
    public void CountTheRest() => Count(hide: true);

    private void Count(bool hide)
    {
        var gm = GameManager.Instance;
        if (gm is not { isAlive: true }) return;
        int owed = 0;
        foreach (var d in diamonds)
            if (d.activeSelf) owed++;
        if (owed == 0) return;
        // counted: hidden, so nothing counts them again (a page going away stops them by itself)
        if (hide)
            foreach (var d in diamonds) d.SetActive(false);
        gm.OnCoinCollect(owed);
        player.SavePlayer();
    }

    private void Landed()
    {
        foreach (var d in diamonds)
            if (d.activeSelf) return;
        player.SavePlayer();
    }
}
