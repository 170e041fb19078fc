using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Swings its object back and forth between two markers until a win or a stopping contact ends it.</summary>
public sealed class MoveBetweenPoints : Behaviour
{
    public float moveSpeed = 1f;
    public bool randomStart;
    public Transform leftBoundary = null!;
    public Transform rightBoundary = null!;
    public float t;
    public LayerMask stopLayer;

    protected override void Awake() => Listen(GameManager.OnLevelWin, LevelEnd);

    protected override void Start()
    {
        if (!randomStart) return;
        t = Random.Range(0f, 1f);
        transform.position = GameMath.Lerp(leftBoundary.position, rightBoundary.position, t);
    }

    protected override void Update()
    {
        t += Time.deltaTime * moveSpeed;
        transform.position = GameMath.Lerp(leftBoundary.position, rightBoundary.position, GameMath.PingPong(t, 1f));
    }

    // only the mover goes: the object stays where it stopped
    protected override void OnCollisionEnter(Collision collision)
    {
        if (stopLayer.Contains(collision.sceneObject.layer)) RemoveSelf();
    }

    private void LevelEnd() => RemoveSelf();

    // still at once, gone at the end of the frame
    private void RemoveSelf()
    {
        enabled = false;
        scene.Destroy(this);
    }
}
