using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The finish goal the stick runs to: its celebration effects, and the call that wins the level. With movement, as
/// the goal of the run; the finish stretch it stands on is built by the level.
/// </summary>
public sealed class Meta : Behaviour
{
    public GameManager game = null!;
    public ParticleEffect[] particles = [];

    protected override void Start() => game = GameManager.Instance!;

    public void WinAnimation()
    {
        foreach (var p in particles) p.Play();
        game.LevelFinish(true);
    }
}
