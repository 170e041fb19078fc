/*
 * Stops each projectile that enters the trigger and counts it against the size of the current
 * volley. The launcher sets maxObjects and zeroes passedObjects when it fires. When the count is
 * reached, NextShot raises OnPrepareNextShot, waits, then raises OnNextShot, which unlocks the
 * launcher.
 */
using System.Collections;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A volume that freezes and counts the projectiles crossing it, and lets the next volley aim once the whole one has crossed.</summary>
public sealed class Border : Behaviour
{
    public static event ShootDelegate? OnNextShot;
    public static event ShootDelegate? OnPrepareNextShot;
    public static Border? Instance;

    public int passedObjects;
    public int maxObjects;
    public LayerMask objectLayer;
    public GameManager game = null!;

    private static readonly WaitForSeconds NextShotDelay = new(0.5f);

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        // Removing the handler first keeps it subscribed once, however often this is enabled.
        GameManager.OnPrepareLevel -= Prepare;
        GameManager.OnPrepareLevel += Prepare;
    }

    protected override void OnDisable() => GameManager.OnPrepareLevel -= Prepare;

    protected override void Start() => game = GameManager.Instance!;

    private void Prepare() => passedObjects = 0;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S)) StartRoutine(NextShot());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!objectLayer.Contains(other.sceneObject.layer)) return;
        var body = other.attachedRigidbody;
        // The collider may sit on a child of the body, so the body's object is the one treated as
        // the projectile.
        var thrown = body?.sceneObject ?? other.sceneObject;
        // layer 0 so it never counts twice
        thrown.layer = 0;
        // The layer test above reads the collider's own object, so that one must leave the layer
        // too.
        if (other.sceneObject != thrown) other.sceneObject.layer = 0;
        if (body is not null) body.isKinematic = true;
        if (thrown.GetComponentInChildren<Rotate>() is { } spin) spin.enabled = false;
        thrown.transform.localRotation = Quaternion.Identity;
        if (thrown.transform.childCount > 0) thrown.transform.GetChild(0).localRotation = Quaternion.Identity;

        passedObjects++;
        // Once the game is over crossings still count, but no further volley is opened.
        if (passedObjects >= maxObjects && !game.gameOver)
        {
            // Zeroed before the routine starts, so a crossing during the delay counts from 1 and
            // does not start a second routine at once.
            passedObjects = 0;
            StartRoutine(NextShot());
        }
    }

    private IEnumerator NextShot()
    {
        OnPrepareNextShot?.Invoke();
        yield return NextShotDelay;
        OnNextShot?.Invoke();
    }

    /// <summary>Forgets the instance and every handler (a scene torn down).</summary>
    public static void ClearStatics()
    {
        Instance = null;
        OnNextShot = null;
        OnPrepareNextShot = null;
    }
}
