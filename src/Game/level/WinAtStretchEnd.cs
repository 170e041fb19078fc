using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the stretch: the finish celebrates and wins once the stick reaches the last, wide block.</summary>
public sealed class WinAtStretchEnd : Behaviour
{
    public Meta meta = null!;
    public LevelEnding ending = null!;

    /// <summary>The stick; a stick past the last block's front edge wins even if it never touched it (a jump).</summary>
    public Transform runner = null!;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || game.gameOver || ending.finalBlock is not { } last) return;
        if (last.hit || runner.position.Z > last.transform.position.Z) meta.WinAnimation();
    }
}
