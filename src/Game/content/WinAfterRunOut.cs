using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the finish: once the stick has run a set distance past it, the finish celebrates and wins.</summary>
public sealed class WinAfterRunOut : Behaviour
{
    public Meta meta = null!;
    public Transform runner = null!;
    public float distance = 12f;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || game.gameOver) return;
        if (runner.position.Z > transform.position.Z + distance) meta.WinAnimation();
    }
}
