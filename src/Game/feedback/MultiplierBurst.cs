using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on a multiplier block: the moment the stick hits it, the particle pool bursts there.</summary>
public sealed class MultiplierBurst : Behaviour
{
    public LevelEndingMultipl block = null!;

    private bool _burst;

    protected override void OnEnable() => _burst = false;

    // after the frame's contacts: the block marks itself hit in its own handler
    protected override void LateUpdate()
    {
        if (_burst || !block.hit) return;
        _burst = true;
        ParticlePool.Instance?.DestroyMultiply(block.transform.position);
    }
}
