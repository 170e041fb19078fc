using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>On the stick: takes the coins it runs through, credits each to the player and plays a pooled collect effect there.</summary>
public sealed class CoinsCollect : Behaviour
{
    public const int PoolSize = 3;

    public LayerMask coinsLayer;
    public GameManager game = null!;
    public ParticleEffect collectPs = null!;
    public Queue<ParticleEffect> collectPool = new();

    protected override void Start()
    {
        collectPool = new Queue<ParticleEffect>(PoolSize);
        for (int i = 0; i < PoolSize; i++)
        {
            var copy = scene.Spawn(collectPs.sceneObject);
            copy.SetActive(false);
            collectPool.Enqueue(copy.GetComponent<ParticleEffect>()!);
        }
        game = GameManager.Instance!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var coin = other.sceneObject;
        if (!coinsLayer.Contains(coin.layer)) return;
        // gone at once, so the same coin cannot be entered again
        coin.SetActive(false);
        (game ?? GameManager.Instance!).OnCoinCollect(1);
        if (!collectPool.TryDequeue(out var fx)) return; // a coin met before the first frame: counted, no effect
        fx.transform.position = coin.transform.position;
        fx.sceneObject.SetActive(true);
        fx.Play();
        collectPool.Enqueue(fx);
    }
}
