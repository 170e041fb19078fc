using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The finish's celebration: its effects, and the call that wins the level.</summary>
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
