/*
 * Builds a demo scene in which a launcher turned by dragging fires volleys at a glass border. The
 * cannon, the projectile pattern and the aim marker are children of the launcher, so they turn
 * with it. Shooting fires copies of the pattern and tells Border how many to expect; Border
 * freezes and counts them, then unlocks Shooting through its event. BorderTally keeps a separate
 * count for the status line that LauncherStatus writes, and the buttons change the player's
 * amountOfShots, which the next volley reads.
 */
using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The objects of the launcher showcase that tests reach for.</summary>
public sealed class LauncherShowcaseObjects
{
    public required ShowcaseStage stage;
    public required Shooting launcher;
    public required Border border;
    public required SkinnedMesh cannon;
    public required Text status;
    public required Button fewer;
    public required Button more;
}

/// <summary>A launcher with its pool, aiming dots and charging cannon, and a border that freezes and counts each volley.</summary>
public static class LauncherShowcase
{
    public static readonly Color Barrel = Color.FromRgb(60, 70, 100);
    public static readonly Color Ball = Color.FromRgb(255, 176, 40);
    public static readonly Color Dot = Color.FromRgb(255, 255, 255);
    public static readonly Color Wall = new(0.35f, 0.6f, 1f, 0.35f);

    public static void Build(Scene scene) => BuildObjects(scene);

    public static LauncherShowcaseObjects BuildObjects(Scene scene, int shots = 3)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var _ = scene.Building();
        var stage = ShowcaseKit.Begin(scene, "Launcher and border", new Vector3(0, 6.5f, -8), new Vector3(0, 1.5f, 8), new Vector2(30, 60), shots);

        // ---- the launcher: a turning base with the cannon, the muzzle's projectile and the aim marker
        var launcherObject = scene.CreateObject("Launcher");
        launcherObject.transform.position = new Vector3(0, 0.6f, 0);
        ShowcaseKit.Shape(launcherObject, "Base", Meshes.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(1.6f, 0.6f, 1.6f), ShowcaseKit.Mat("Base", StorageContent.Dark));

        var cannonObject = launcherObject.CreateChild("Cannon");
        cannonObject.transform.localPosition = new Vector3(0, 0.35f, 0.4f);
        var barrelMesh = MeshBuilder.Box("Barrel", new Vector3(0.7f, 0.7f, 1.6f));
        var renderer = cannonObject.AddComponent<MeshRenderer>();
        renderer.mesh = barrelMesh;
        renderer.sharedMaterial = ShowcaseKit.Mat("Barrel", Barrel);
        var cannon = cannonObject.AddComponent<SkinnedMesh>();
        // The renderer and the skinned mesh share this mesh, and the charged shape below is built
        // from its vertices.
        cannon.baseMesh = barrelMesh;
        // the charged shape: squashed back and swollen, as if the spring were drawn
        var charged = new Vector3[barrelMesh.vertices.Length];
        for (int i = 0; i < charged.Length; i++)
        {
            var v = barrelMesh.vertices[i];
            // One target for each base vertex, at the same index. A front corner at (0.35, 0.35,
            // 0.8) goes to (0.5075, 0.5075, 0.18), while a back one at z -0.8 only moves to -0.78,
            // so the muzzle is drawn in and the rear stays nearly still.
            charged[i] = new Vector3(v.X * 1.45f, v.Y * 1.45f, v.Z * 0.6f - 0.3f);
        }
        // This is shape 0, whose weight Shooting raises towards 100 and lowers again before each
        // projectile leaves.
        cannon.blendShapes.Add(charged);

        var projectile = launcherObject.CreateChild("Projectile");
        projectile.transform.localPosition = new Vector3(0, 0.35f, 1.5f);
        projectile.layer = ShowcaseKit.Projectile;
        var ballBody = projectile.AddComponent<RigidBody>();
        ballBody.mass = 0.5f;
        ballBody.continuousCollision = true;
        projectile.AddComponent<SphereCollider>().radius = 0.25f;
        // The spin goes on a child so that the body's own rotation is left to physics. Keep it the
        // first child: Border switches off the Rotate it finds below the body and squares up child
        // 0.
        var spinner = projectile.CreateChild("Shell");
        ShowcaseKit.Shape(spinner, "Ball", Meshes.Sphere, Vector3.Zero, new Vector3(0.5f), ShowcaseKit.Mat("Ball", Ball));
        ShowcaseKit.Shape(spinner, "Band", Meshes.Cube, Vector3.Zero, new Vector3(0.56f, 0.12f, 0.12f), ShowcaseKit.Mat("Band", StorageContent.Dark));
        var spin = spinner.AddComponent<Rotate>();
        spin.directionVector = new Vector3(360, 90, 0);
        // the muzzle's copy is the pattern only: the pool's copies fly
        projectile.SetActive(false);
        // Stands exactly where the inactive pattern is, so the muzzle still shows a ball.
        ShowcaseKit.Shape(launcherObject, "Loaded", Meshes.Sphere, new Vector3(0, 0.35f, 1.5f), new Vector3(0.5f), ShowcaseKit.Mat("Loaded", Ball));

        var aim = launcherObject.CreateChild("AimPoint");
        // The offset from the launcher sets both direction and speed, because Shooting multiplies
        // it by shootForce: (0, 3.2, 6) times 2.2 launches at (0, 7.04, 13.2) before any turn.
        // Moving the marker further out therefore also throws harder.
        aim.transform.localPosition = new Vector3(0, 3.2f, 6f);
        // Shooting makes the dots of its aiming line by copying the aim object, so this sphere is
        // what they show.
        ShowcaseKit.Shape(aim, "Dot", Meshes.Sphere, Vector3.Zero, new Vector3(0.22f), ShowcaseKit.Mat("Dot", Dot));

        // ---- the border: a glassy wall that stops what crosses it
        var borderObject = scene.CreateObject("Border");
        borderObject.transform.position = new Vector3(0, 4, 12);
        borderObject.layer = ShowcaseKit.Props;
        var volume = borderObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // Centred at height 4, the wall spans -0.5 to 8.5. It reaches 15 to each side at a
        // distance of 12, so shots turned up to about 51 degrees still meet it; past that they go
        // round, and S unlocks the launcher.
        volume.size = new Vector3(30, 9, 0.6f);
        RunnerContent.Box(borderObject, "Glass", Vector3.Zero, new Vector3(30, 9, 0.1f), ShowcaseKit.Mat("Glass", Wall));
        var tally = borderObject.AddComponent<BorderTally>();
        var border = borderObject.AddComponent<Border>();
        tally.border = border;
        border.objectLayer = Layers.Mask(ShowcaseKit.Projectile);
        // frozen projectiles go to layer 0: the next ones fly through them into the border
        PhysicsWorld.Of(scene).IgnoreLayerCollision(ShowcaseKit.Projectile, Layers.Default);

        var launcher = launcherObject.AddComponent<Shooting>();
        launcher.border = border;
        launcher.shootForce = 2.2f; // measured: crosses the border at about 4 units up from this aim
        launcher.shootTemplate = ballBody;
        launcher.poolSize = 50;
        // Dots are placed at 0/8 to 7/8 of the way from the muzzle to the marker, whose own sphere
        // ends the line.
        launcher.dottedAimLineSize = 8;
        launcher.aimPoint = aim.transform;
        launcher.moveDamping = 0.15f;
        launcher.player = stage.player;
        launcher.cannonMesh = cannon;

        // ---- the volley size and a status line
        // under the title, on the sky: lower down the cannon stands behind them
        var status = Label(stage.canvas, "Status", "", Top, new Vector2(0, -200), new Vector2(1000, 80), 48, Color.White, bold: true, shadow: true);
        Label(stage.canvas, "Hint", "Drag to aim, let go to fire · S unlocks", Top, new Vector2(0, -275), new Vector2(1000, 70), 40, Color.White, shadow: true);
        var fewer = TextButton(stage.canvas, "Fewer", "-", Bottom, new Vector2(-330, 130), new Vector2(140, 120), GameScene.Skip);
        var more = TextButton(stage.canvas, "More", "+", Bottom, new Vector2(330, 130), new Vector2(140, 120), GameScene.Go);
        var player = stage.player;
        // The buttons keep the count between 1 and 9. Shooting copies it when a volley starts, so
        // a press during a volley changes the next one.
        fewer.onClick.AddListener(() => player.amountOfShots = Math.Max(1, player.amountOfShots - 1));
        more.onClick.AddListener(() => player.amountOfShots = Math.Min(9, player.amountOfShots + 1));
        // The key clicks the button rather than changing the count itself, so the limits above
        // hold for it as well.
        var minusKey = fewer.sceneObject.AddComponent<KeyButton>();
        minusKey.key = Key.Minus;
        minusKey.button = fewer;
        var plusKey = more.sceneObject.AddComponent<KeyButton>();
        plusKey.key = Key.Plus;
        plusKey.button = more;
        var hud = stage.canvas.AddComponent<LauncherStatus>();
        hud.launcher = launcher;
        hud.border = border;
        hud.tally = tally;
        hud.player = player;
        hud.text = status;

        return new LauncherShowcaseObjects { stage = stage, launcher = launcher, border = border, cannon = cannon, status = status, fewer = fewer, more = more };
    }
}
