using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Makes, once a level has been built (at the end of the frame that prepared it), what its play would
/// otherwise make on the spot: the coin totals it can reach, the next level's title for the win page, and the
/// buffers of the hidden effects that first show in play. Hears OnPrepareLevel.
/// </summary>
public sealed class PlayReserve : Behaviour
{
    // a level can bring its coins times the best multiplier: the totals it may show
    public const int CoinTotalsAhead = 2048;

    // hidden effects of one size that may show at once in play (sources breaking, sparks, the blocks' bursts)
    public const int SpareEffectBuffers = 16;

    public Player player = null!;

    private readonly Routine _run = new();
    private RoutineLoop? _loop;
    private bool _waited;

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, LevelPrepared);

    private void LevelPrepared()
    {
        _waited = false;
        StartRoutine(_run, (_loop ??= new RoutineLoop(Step, WaitForEndOfFrame.Instance)).Restart());
    }

    // the end of the frame, once everything placed later in it (lamps, fans) took its own
    private bool Step()
    {
        if (!_waited) return _waited = true;
        GameTexts.LevelTitles.Format(GameManager.NextLevelNumber(player.level));
        GameTexts.Numbers.Warm(player.coins, CoinTotalsAhead);
        ParticleEffect.ReserveBuffers(scene, SpareEffectBuffers);
        PhysicsWorld.Of(scene).PrepareForPlay();
        return false;
    }
}
