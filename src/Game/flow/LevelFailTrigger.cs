using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A volume in a level: a body of the chosen layers that enters it loses the level, or, on a trigger not set to fail, starts pulsing.</summary>
public sealed class LevelFailTrigger : Behaviour
{
    public bool fail;
    public LayerMask collisionLayer;
    public GameManager game = null!;

    protected override void Start() => game = GameManager.Instance!;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (!collisionLayer.Contains(o.layer) || game.gameOver) return;
        if (fail) game.LevelFinish(false);
        else if (o.GetComponent<BtnPulse>() is { } pulse) pulse.enabled = true;
    }
}
