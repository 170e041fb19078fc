using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on a broken piece: asks the particle pool for its effect where the piece was placed.</summary>
public sealed class PoolEffect : Behaviour
{
    public enum Kind { Hit, DestroyCube, DestroyMultiply, Coin }

    public Kind kind;

    // before the first frame: the piece is placed by then
    protected override void Start()
    {
        var pool = ParticlePool.Instance;
        if (pool is null) return;
        var at = transform.position;
        switch (kind)
        {
            case Kind.Hit: pool.Hit(at); break;
            case Kind.DestroyCube: pool.DestroyCube(at); break;
            case Kind.DestroyMultiply: pool.DestroyMultiply(at); break;
            case Kind.Coin: pool.SpawnCoin(at); break;
        }
    }
}
