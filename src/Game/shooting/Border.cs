/*
 * Freezes the projectiles that enter its trigger volume, counts them, and starts the next volley
 * once maxObjects have crossed. OnTriggerEnter does the freezing and counting, and the last
 * crossing runs NextShot, which raises prepareNextShot, waits, then raises nextShot. Shooting sets
 * maxObjects for each volley and unlocks its aim on OnNextShot. The S key runs the same routine
 * whatever the count.
 */
using System.Collections;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A volume that freezes and counts the projectiles crossing it, and lets the next volley aim once the whole one has crossed.</summary>
public sealed class Border : Behaviour
{
    private sealed class ShotEvents
    {
        public readonly DelegateEvent<ShootDelegate> nextShot = new();
        public readonly DelegateEvent<ShootDelegate> prepareNextShot = new();
    }

    private static readonly SceneLocal<ShotEvents> Events = new(static _ => new ShotEvents());

    // the scene being run's
    public static DelegateEvent<ShootDelegate> OnNextShot => Events.current.nextShot;
    public static DelegateEvent<ShootDelegate> OnPrepareNextShot => Events.current.prepareNextShot;

    /// <summary>The last one created in the scene being run.</summary>
    public static Border? Instance => Scene.Running.singles.Get<Border>();

    public int passedObjects;
    public int maxObjects;
    public LayerMask objectLayer;
    public GameManager game = null!;

    private static readonly WaitForSeconds NextShotDelay = new(0.5f);

    private ShotEvents _events = null!;

    protected override void Awake()
    {
        scene.singles.Replace(this);
        // Taken from this object's own scene, so the delayed routine raises that scene's events
        // whichever scene is running by then.
        _events = Events.Of(scene);
        Listen(GameManager.OnPrepareLevel, Prepare);
    }

    protected override void Start() => game = GameManager.Instance!;

    private void Prepare() => passedObjects = 0;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S)) StartRoutine(NextShot());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!objectLayer.Contains(other.sceneObject.layer)) return;
        // The collider may sit on a child of the body's object, so the freeze goes to the body's
        // object, or to the collider's own when it has no body.
        var body = other.attachedRigidbody;
        var thrown = body?.sceneObject ?? other.sceneObject;
        // layer 0 so it never counts twice
        thrown.layer = 0;
        if (other.sceneObject != thrown) other.sceneObject.layer = 0;
        if (body is not null) body.isKinematic = true;
        if (thrown.GetComponentInChildren<Rotate>() is { } spin) spin.enabled = false;
        thrown.transform.localRotation = Quaternion.Identity;
        if (thrown.transform.childCount > 0) thrown.transform.GetChild(0).localRotation = Quaternion.Identity;

        passedObjects++;
        if (passedObjects >= maxObjects && !game.gameOver)
        {
            // Cleared before the routine starts, so a crossing during its wait counts from zero
            // again.
            passedObjects = 0;
            StartRoutine(NextShot());
        }
    }

    private IEnumerator NextShot()
    {
        _events.prepareNextShot.handlers?.Invoke();
        yield return NextShotDelay;
        _events.nextShot.handlers?.Invoke();
    }
}
