using System.Collections;
using System.Numerics;
using Morvick.Utils;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// A launcher the player turns by dragging and fires by letting go: a volley of <see cref="Player.amountOfShots"/>
/// projectiles from a pool, each after the cannon's charge. Locked from the release until the border lets the next volley aim.
/// </summary>
public sealed class Shooting : Behaviour
{
    private static readonly SceneLocal<DelegateEvent<ShootingDelegate>> Shots = new(static _ => new());

    /// <summary>Raised after every projectile launched in the scene being run.</summary>
    public static DelegateEvent<ShootingDelegate> OnShot => Shots.current;

    private DelegateEvent<ShootingDelegate> _onShot = null!;

    public Border border = null!;
    public float shootForce;
    public RigidBody shootTemplate = null!;
    public Queue<RigidBody> shootPool = new();
    /// <summary>
    /// Must be at least 1, since Shoot dequeues without checking. With 50, the 51st shot reuses the
    /// first body.
    /// </summary>
    public int poolSize = 50;
    public List<SceneObject> dottedAim = new();
    public int dottedAimLineSize;
    public Transform aimPoint = null!;
    public bool shot = true;
    public float moveDamping;
    public GameManager game = null!;
    public Player player = null!;
    public SkinnedMesh cannonMesh = null!;
    public WaitForSeconds waitShort = new(0.1f);
    public WaitForEndOfFrame waitFrame = WaitForEndOfFrame.Instance;
    public float shootDelay = 0.1f;

    protected override void Awake()
    {
        _onShot = Shots.Of(scene);
        Listen(Border.OnNextShot, PrepareShot);
        Listen(GameManager.OnPrepareLevel, Prepare);
    }

    protected override void OnDisable()
    {
        if (aimPoint is { sceneObject.isAlive: true }) aimPoint.sceneObject.SetActive(false);
    }

    protected override void Start()
    {
        game = GameManager.Instance!;
        var pool = scene.CreateObject("ShootPool");
        for (int i = 0; i < poolSize; i++)
        {
            var copy = scene.Spawn(shootTemplate.sceneObject, pool.transform);
            shootPool.Enqueue(copy.GetComponent<RigidBody>()!);
        }

        for (int i = 0; i < dottedAimLineSize; i++)
        {
            // The dots are all spawned before any is parented, so none is copied from an aim point
            // already carrying dots.
            var dot = scene.Spawn(aimPoint.sceneObject);
            dot.SetActive(true);
            dottedAim.Add(dot);
        }
        var launch = shootTemplate.transform.position;
        for (int i = 0; i < dottedAim.Count; i++)
        {
            var t = dottedAim[i].transform;
            t.SetParent(aimPoint, true);
            t.localScale = Vector3.One;
            // Spaces the dots evenly from the launch point and stops short of the aim point: five
            // dots sit at 0, 0.2, 0.4, 0.6 and 0.8 of the way. The cast avoids integer division,
            // which would put them all at 0.
            t.position = Vector3.Lerp(launch, aimPoint.position, i / (float)dottedAim.Count);
        }
        shot = false;
    }

    private void Prepare()
    {
        cannonMesh.SetBlendShapeWeight(0, 0);
        shot = false;
    }

    private void PrepareShot() => shot = false;

    protected override void Update()
    {
        if (shot || game.gameOver)
        {
            aimPoint.sceneObject.SetActive(false);
            return;
        }
        aimPoint.sceneObject.SetActive(true);
        // keys steer the aim like a held finger; only a real release fires; a press on a button is the button's
        bool ours = !scene.ui.pressTaken;
        if ((Input.GetMouseButton(0) && ours) || Input.virtualTouchActive) Aim();
        if (Input.GetMouseButtonUp(0) && ours)
        {
            shot = true;
            border.passedObjects = 0;
            StartRoutine(Shoot());
        }
    }

    private void Aim()
    {
        // the reading is a speed per 60 Hz frame: the turn follows the distance dragged in this frame,
        // so the same drag turns the launcher the same at any frame rate
        var d = MorvickUtils.GetMouseInput(Input) * Input.movementFrames;
        var e = transform.localEulerAngles;
        e.Y += (d.X + d.Y) * moveDamping;
        transform.localEulerAngles = e;
    }

    /// <summary>The shots of one volley: a stored count of 0 still fires one, so the border can unlock the launcher.</summary>
    public int VolleySize => Math.Max(1, player.amountOfShots);

    private IEnumerator Shoot()
    {
        aimPoint.sceneObject.SetActive(false);
        int shots = VolleySize;
        border.maxObjects = shots;
        for (int k = 0; k < shots; k++)
        {
            float t = 0;
            while (t < 1)
            {
                t += Time.deltaTime / shootDelay;
                cannonMesh.SetBlendShapeWeight(0, t * 100);
                yield return waitFrame;
            }
            t = 1;
            do
            {
                t -= Time.deltaTime / shootDelay;
                cannonMesh.SetBlendShapeWeight(0, t * 100);
                yield return waitFrame;
            }
            while (t > 0);

            var body = shootPool.Dequeue();
            body.position = shootTemplate.transform.position;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.sceneObject.SetActive(true);
            body.AddForce((aimPoint.position - transform.position) * shootForce, ForceMode.VelocityChange);
            shootPool.Enqueue(body);
            _onShot.handlers?.Invoke();
            yield return waitShort;
        }
    }
}
