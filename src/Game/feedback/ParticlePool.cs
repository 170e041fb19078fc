using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Plays pooled copies of the hit, broken-cube and multiplier-block effects and throws pooled coins, all made
/// once when the pool is created and reused in turn: the (n + 1)-th request takes the first copy again.
/// A thrown coin is counted as collected at once; its layer must be one no coin collector picks up.
/// </summary>
public sealed class ParticlePool : Behaviour
{
    public const int CoinCount = 10;

    /// <summary>The one of the scene being run.</summary>
    public static ParticlePool? Instance => Scene.Running.singles.Get<ParticlePool>();
    public SceneObject coin = null!;
    [NonSerialized] public readonly Queue<RigidBody> coinsPool = new(CoinCount);
    public ParticleEffect hit = null!;
    [NonSerialized] public readonly Queue<ParticleEffect> hitPool = new();
    public ParticleEffect destroyCube = null!;
    [NonSerialized] public readonly Queue<ParticleEffect> destroyPool = new();
    public ParticleEffect destroyMultiply = null!;
    [NonSerialized] public readonly Queue<ParticleEffect> multiplyPool = new();
    public int poolSize = 10;
    public GameManager? game;

    protected override void Awake()
    {
        if (!scene.singles.KeepFirstObject(this)) return;
        CreatePool(hitPool, hit);
        CreatePool(destroyPool, destroyCube);
        CreatePool(multiplyPool, destroyMultiply);
        for (int i = 0; i < CoinCount; i++)
        {
            var copy = scene.Spawn(coin, transform);
            copy.SetActive(false);
            coinsPool.Enqueue(copy.GetComponent<RigidBody>()!);
        }
    }

    protected override void Start()
    {
        game = GameManager.Instance;
        // each coin joins the physics world once, before play: its body and shape are then kept for its throws
        foreach (var rb in coinsPool)
        {
            rb.sceneObject.SetActive(true);
            rb.sceneObject.SetActive(false);
        }
    }

    private void CreatePool(Queue<ParticleEffect> queue, ParticleEffect template)
    {
        int n = Math.Max(1, poolSize);
        for (int i = 0; i < n; i++) queue.Enqueue(scene.Spawn(template.sceneObject, transform).GetComponent<ParticleEffect>()!);
    }

    private static void PlayParticle(Vector3 position, Queue<ParticleEffect> queue)
    {
        // a copy still playing is taken again when its turn comes: it jumps here and restarts
        var fx = queue.Dequeue();
        fx.transform.position = position;
        if (!fx.sceneObject.activeSelf) fx.sceneObject.SetActive(true);
        fx.Clear();
        fx.Play();
        queue.Enqueue(fx);
    }

    public void Hit(Vector3 position) => PlayParticle(position, hitPool);

    public void DestroyMultiply(Vector3 position) => PlayParticle(position, multiplyPool);

    public void DestroyCube(Vector3 position)
    {
        SpawnCoin(position);
        PlayParticle(position, destroyPool);
    }

    /// <summary>Throws the next coin up and back out of position and counts it as collected.</summary>
    public void SpawnCoin(Vector3 position)
    {
        var rb = coinsPool.Dequeue();
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.position = position + new Vector3(0, 2, 0);
        rb.sceneObject.SetActive(true);
        // the sideways draw comes before the spin draw
        int k = Random.Range(-5, 5);
        rb.AddForce(new Vector3(-k, 5, -5), ForceMode.VelocityChange);
        int j = Random.Range(0, 360);
        rb.angularVelocity = new Vector3(j, j, j);
        coinsPool.Enqueue(rb);
        (game ?? GameManager.Instance)?.OnCoinCollect(1);
    }
}
