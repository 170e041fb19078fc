/*
 * Builds a demo scene of small behaviours laid out in rows of two cells, each wired to props of
 * its own. BuildObjects places them with Cell, uses Post for the marker posts and Name for the
 * captions, and returns the pieces; Build makes the same call and drops them. The pacing, spinning
 * and trailing pieces keep going by themselves, while a RepeatEvery object resets and restarts the
 * glide, the rise, the blast and the coin. Its action works on local variables captured here, so
 * the start positions it returns to are the ones used for the layout.
 */
using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The objects of the movers showcase that tests reach for.</summary>
public sealed class MoversShowcaseObjects
{
    public required ShowcaseStage stage;
    public required MoveBetweenPoints pacer;
    public required MoveToTarget glider;
    public required MoveUp riser;
    public required Rotate fan, diamond;
    public required RandomForce blast;
    public required RigidBody[] fragments;
    public required SnakeParts cable;
    public required LightBulbColor lamp;
    public required MeshRenderer bulb;
    public required Material lampLit;
    public required RemoveOnContact coin;
    public required PlayOnMouseUp splash;
    public required Video recording;
    public required SceneObject hidden;
    public required FrameRateLimiter limiter;
}

/// <summary>Every mover and small behaviour side by side, each with its name above it; the one-shot ones play again every few seconds.</summary>
public static class MoversShowcase
{
    private const float Period = 4f;
    /// <summary>
    /// The x centres of the two columns, 5.2 apart; a piece that reaches more than 2.6 to the side
    /// enters its neighbour's half.
    /// </summary>
    private static readonly float[] Columns = [-2.6f, 2.6f];

    public static void Build(Scene scene) => BuildObjects(scene);

    /// <summary>
    /// Rows are 3.2 apart in depth, so Cell(2, 1, 0.1f) is (2.6, 0.1, 6.4). The column must be 0 or
    /// 1, as it indexes Columns.
    /// </summary>
    private static Vector3 Cell(int row, int column, float y = 0) => new(Columns[column], y, row * 3.2f);

    public static MoversShowcaseObjects BuildObjects(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var _ = scene.Building();
        var stage = ShowcaseKit.Begin(scene, "Movers and small behaviours", new Vector3(0, 15, -6.5f), new Vector3(0, 0, 6.5f), new Vector2(14, 34));
        var ink = ShowcaseKit.Mat("Ink", StorageContent.Dark);
        var marker = ShowcaseKit.Mat("Marker", GameScene.Accent);

        // ---- row 0: a pacing hacker, a glide onto a target
        var left = Post(scene, "PaceLeft", Cell(0, 0) + new Vector3(-1.4f, 0, 0), marker);
        var right = Post(scene, "PaceRight", Cell(0, 0) + new Vector3(1.4f, 0, 0), marker);
        var hacker = scene.CreateObject("Hacker");
        ShowcaseKit.Shape(hacker, "Look", Meshes.Capsule, new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), ShowcaseKit.Mat("Hacker", GameScene.Fail));
        var pacer = hacker.AddComponent<MoveBetweenPoints>();
        pacer.leftBoundary = left;
        pacer.rightBoundary = right;
        Name(scene, "MoveBetweenPoints", Cell(0, 0));

        // Kept in a variable because the replay puts the block back here. The target post lies 2.7
        // units away.
        var glideStart = Cell(0, 1) + new Vector3(-1.2f, 0.3f, -0.6f);
        var target = Post(scene, "GlideTarget", Cell(0, 1) + new Vector3(1.2f, 0, 0.6f), marker);
        var block = scene.CreateObject("Glider");
        block.transform.position = glideStart;
        ShowcaseKit.Shape(block, "Look", Meshes.Cube, Vector3.Zero, new Vector3(0.6f), ShowcaseKit.Mat("Glider", GameScene.Retry));
        var glider = block.AddComponent<MoveToTarget>();
        glider.target = target;
        glider.speed = 2.5f;
        Name(scene, "MoveToTarget", Cell(0, 1));

        // ---- row 1: a rising platform, a spinning fan
        var platform = scene.CreateObject("Riser");
        platform.transform.position = Cell(1, 0, 0.1f);
        ShowcaseKit.Shape(platform, "Look", Meshes.Cube, Vector3.Zero, new Vector3(1.4f, 0.2f, 1.4f), ShowcaseKit.Mat("Riser", GameScene.Go));
        var riser = platform.AddComponent<MoveUp>();
        riser.dy = 1.5f;
        riser.moveSpeed = 1.5f;
        Name(scene, "MoveUp", Cell(1, 0));

        var fanObject = scene.CreateObject("Fan");
        // The blades reach 0.9 from the hub, so at height 1 they clear the floor by 0.1.
        fanObject.transform.position = Cell(1, 1, 1f);
        var blades = ShowcaseKit.Mat("Blades", StorageContent.Screen);
        ShowcaseKit.Shape(fanObject, "BladeA", Meshes.Cube, Vector3.Zero, new Vector3(1.8f, 0.25f, 0.06f), blades);
        ShowcaseKit.Shape(fanObject, "BladeB", Meshes.Cube, Vector3.Zero, new Vector3(0.25f, 1.8f, 0.06f), blades);
        var fan = fanObject.AddComponent<Rotate>();
        fan.directionVector = new Vector3(0, 0, 90);
        fan.speed = 2;
        Name(scene, "Rotate", Cell(1, 1));

        // ---- row 2: a diamond turning about the vertical, fragments thrown apart
        var diamondObject = scene.CreateObject("Diamond");
        diamondObject.transform.position = Cell(2, 0, 0.9f);
        var gem = ShowcaseKit.Shape(diamondObject, "Gem", Meshes.Cube, Vector3.Zero, new Vector3(0.6f), ShowcaseKit.Mat("Gem", Color.FromRgb(90, 220, 250)));
        // The tilt is on the child and the turning on its parent, so the gem keeps standing on a
        // corner while it spins about the vertical.
        gem.transform.localRotation = GameMath.Euler(45, 0, 45);
        var diamond = diamondObject.AddComponent<Rotate>();
        diamond.fixOneAxis = true;
        diamond.optionTwo = true;
        diamond.speed = 120;
        Name(scene, "Rotate (upright)", Cell(2, 0));

        var centre = scene.CreateObject("BlastCentre");
        centre.transform.position = Cell(2, 1, 0.1f);
        var pile = scene.CreateObject("Fragments");
        var fragments = new RigidBody[6];
        // Remembers where each fragment starts, for the replay to return it there.
        var homes = new Vector3[fragments.Length];
        for (int i = 0; i < fragments.Length; i++)
        {
            float a = i * MathF.Tau / fragments.Length;
            // Six fragments sit 60 degrees apart on a ring of radius 0.45, the first at (0.45,
            // 0.25, 0) from the centre. Neighbours on such a ring are also 0.45 apart, and the
            // 0.35 cubes start without overlapping, so contact does not push them before the blast
            // does.
            homes[i] = centre.transform.position + new Vector3(MathF.Cos(a) * 0.45f, 0.25f, MathF.Sin(a) * 0.45f);
            var f = scene.CreateObject("Fragment" + i, pile.transform);
            f.layer = ShowcaseKit.Props;
            f.transform.position = homes[i];
            var body = f.AddComponent<RigidBody>();
            body.mass = 0.3f;
            f.AddComponent<BoxCollider>().size = new Vector3(0.35f);
            // Three colours go round twice, so fragments 0 and 3 match.
            ShowcaseKit.Shape(f, "Look", Meshes.Cube, Vector3.Zero, new Vector3(0.35f), ShowcaseKit.Mat("Shard" + i, StorageContent.Ranks[i % 3]));
            fragments[i] = body;
        }
        var blast = pile.AddComponent<RandomForce>();
        // The same array is captured by the replay and returned to the caller, so all of them
        // speak of the same bodies by the same index.
        blast.rb = fragments;
        blast.maxForce = 140; // measured: the shards fly about a unit high and land within the cell
        blast.center = centre.transform;
        Name(scene, "RandomForce", Cell(2, 1));

        // ---- row 3: a trailing cable, a lamp with a passing "Player" puck
        var anchor = Post(scene, "CableAnchor", Cell(3, 0) + new Vector3(-1.3f, 0, 0), marker);
        var cableLeft = Post(scene, "CableLeft", Cell(3, 0) + new Vector3(1.3f, 0, -1f), ink);
        var cableRight = Post(scene, "CableRight", Cell(3, 0) + new Vector3(1.3f, 0, 1f), ink);
        var cableEnd = scene.CreateObject("CableEnd");
        // The cable's free end has no look of its own. It paces between two posts at the same x, 2
        // units apart in depth, so it swings across the line from the anchor.
        var endPace = cableEnd.AddComponent<MoveBetweenPoints>();
        endPace.leftBoundary = cableLeft;
        endPace.rightBoundary = cableRight;
        endPace.moveSpeed = 0.5f;
        var links = scene.CreateObject("CableLinks");
        var parts = new List<SceneObject>();
        var cableLook = ShowcaseKit.Mat("Cable", StorageContent.Dark);
        for (int i = 0; i < 6; i++)
        {
            var p = scene.CreateObject("Link" + i, links.transform);
            // The links all begin on the anchor post; no spacing is laid out here, so it has to
            // come from SnakeParts as the end moves.
            p.transform.position = anchor.position;
            ShowcaseKit.Shape(p, "Look", Meshes.Cube, Vector3.Zero, new Vector3(0.18f, 0.18f, 0.5f), cableLook);
            parts.Add(p);
        }
        var cable = scene.CreateObject("Cable").AddComponent<SnakeParts>();
        cable.firstPart = anchor.sceneObject;
        cable.targetPart = cableEnd;
        cable.allParts = links;
        cable._allBodyParts = parts;
        cable.minDistance = 1;
        cable.followSpeed = 8; // measured: the tail settles about a second after the end stops
        Name(scene, "SnakeParts", Cell(3, 0));

        var lampObject = scene.CreateObject("Lamp");
        lampObject.transform.position = Cell(3, 1, 0.5f);
        lampObject.layer = ShowcaseKit.Props;
        var lampVolume = lampObject.AddComponent<BoxCollider>();
        lampVolume.isTrigger = true;
        lampVolume.size = new Vector3(0.8f, 1, 0.8f);
        ShowcaseKit.Shape(lampObject, "Pole", Meshes.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.12f, 1.6f, 0.12f), ink);
        var bulb = ShowcaseKit.Shape(lampObject, "Bulb", Meshes.Sphere, new Vector3(0, 1.4f, 0), new Vector3(0.5f), ShowcaseKit.Mat("BulbOff", Color.FromRgb(90, 90, 100)));
        var glow = lampObject.CreateChild("Glow");
        glow.transform.localPosition = new Vector3(0, 1.4f, 0);
        var glowFx = glow.AddComponent<ParticleEffect>();
        // Kept quiet at the start, so the burst waits for the lamp, which is given this effect
        // below.
        glowFx.playOnAwake = false;
        glowFx.burstCount = 24;
        glowFx.colors = [GameScene.Accent, Color.White];
        var lamp = lampObject.AddComponent<LightBulbColor>();
        // The bulb starts with the dull BulbOff material. This lit one goes to the lamp and is
        // also returned as lampLit, so a caller can compare it with what the bulb wears.
        var lit = ShowcaseKit.Mat("BulbOn", Color.FromRgb(255, 236, 120));
        lamp.m_lightbulbMesh = [bulb];
        lamp.m_lightMat = lit;
        lamp.ps = [glowFx];

        var puckLeft = Post(scene, "PuckLeft", Cell(3, 1) + new Vector3(-1.5f, 0, -0.9f), ink);
        var puckRight = Post(scene, "PuckRight", Cell(3, 1) + new Vector3(1.5f, 0, -0.9f), ink);
        var puck = scene.CreateObject("Puck");
        puck.tag = "Player";
        // The coin below selects by this layer and not by the tag, so both have to be set.
        puck.layer = Layers.Player;
        // Kinematic, so gravity does not pull the puck off the path it is paced along.
        puck.AddComponent<RigidBody>().isKinematic = true;
        // The path runs 0.9 in front of the lamp and the coin, so the box is made 2.2 deep: it
        // reaches 1.1 back, 0.2 past their centres, and enters both volumes. A depth under 1 would
        // miss the lamp's, which begins 0.5 behind the path.
        puck.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.2f, 2.2f);
        var skin = ShowcaseKit.WornSkin(scene);
        // Shifted 0.9 back from the body, so the visible puck runs in line with the lamp and the
        // coin rather than on the path itself.
        var puckLook = ShowcaseKit.Shape(puck, "Look", Meshes.Cube, new Vector3(0, 0.2f, 0.9f), new Vector3(0.4f, 0.4f, 0.4f), ShowcaseKit.Mat("Puck", skin.body));
        StickSkins.Pattern(puckLook.sceneObject, skin, ShowcaseKit.Mat("PuckTrim", skin.trim));
        var puckPace = puck.AddComponent<MoveBetweenPoints>();
        puckPace.leftBoundary = puckLeft;
        puckPace.rightBoundary = puckRight;
        puckPace.moveSpeed = 0.4f;
        Name(scene, "LightBulbColor", Cell(3, 1));

        // ---- row 4: a coin the puck takes, an effect on release, hidden objects, the frame limiter
        var coinObject = scene.CreateObject("Coin");
        // Placed in the lamp's cell, not in row 4, because it has to lie on the puck's way. At 1.1
        // to the right it comes before the path's end at 1.5 and clear of the lamp's volume, which
        // ends at 0.4.
        coinObject.transform.position = Cell(3, 1) + new Vector3(1.1f, 0.4f, 0);
        coinObject.layer = ShowcaseKit.Props;
        var coinVolume = coinObject.AddComponent<BoxCollider>();
        coinVolume.isTrigger = true;
        coinVolume.size = new Vector3(0.4f, 0.4f, 0.4f);
        ShowcaseKit.Shape(coinObject, "Look", Meshes.Cylinder, Vector3.Zero, new Vector3(0.4f, 0.06f, 0.4f), ShowcaseKit.Mat("Coin", GameScene.Accent));
        var coin = coinObject.AddComponent<RemoveOnContact>();
        coin.collisionLayer = Layers.Mask(Layers.Player);

        var splashObject = scene.CreateObject("Splash");
        splashObject.transform.position = Cell(4, 0, 0.3f);
        var splashFx = splashObject.AddComponent<ParticleEffect>();
        // Held back at the start, since PlayOnMouseUp is what should set it off.
        splashFx.playOnAwake = false;
        splashFx.burstCount = 40;
        splashFx.colors = [GameScene.Go, GameScene.Retry, Color.White];
        var splash = splashObject.AddComponent<PlayOnMouseUp>();
        splash.ps = splashFx;
        Name(scene, "PlayOnMouseUp: let go", Cell(4, 0));

        var hidden = scene.CreateObject("RecordingBanner");
        hidden.transform.position = Cell(4, 1, 0.5f);
        ShowcaseKit.Shape(hidden, "Look", Meshes.Cube, Vector3.Zero, new Vector3(1.6f, 0.8f, 0.1f), ShowcaseKit.Mat("Banner", GameScene.Fail));
        var videoObject = scene.CreateObject("Recorder");
        var video = videoObject.AddComponent<Video>();
        video.hide = [hidden];
        Name(scene, "Video hides a banner", Cell(4, 1));
        var limiter = videoObject.AddComponent<FrameRateLimiter>();

        // the one-shot pieces play again
        var again = scene.CreateObject("Again").AddComponent<RepeatEvery>();
        again.period = Period;
        again.action = () =>
        {
            // Switched on first, so the block is active by the time the glide is started again; on
            // one that is still active this changes nothing.
            block.SetActive(true);
            block.transform.position = glideStart;
            // Clears the moving state of the last glide, so MoveObject begins afresh from the
            // start position.
            glider.move = false;
            glider.MoveObject();
            platform.transform.position = Cell(1, 0, 0.1f);
            // Switching the component off and on is what restarts the rise. It comes after the
            // platform has been put back, so the new rise begins from the low position.
            riser.enabled = false;
            riser.enabled = true;
            for (int i = 0; i < fragments.Length; i++)
            {
                fragments[i].position = homes[i];
                fragments[i].rotation = Quaternion.Identity;
                // Putting a body back does not stop it: without clearing both velocities, a shard
                // still moving would carry its old motion into the next blast.
                fragments[i].velocity = Vector3.Zero;
                fragments[i].angularVelocity = Vector3.Zero;
            }
            // Restarted after the loop, when the fragments are home and at rest. Done earlier, the
            // push would act on them where they had landed, and the loop would then wipe out its
            // speed.
            blast.enabled = false;
            blast.enabled = true;
            // Brings the coin back after the puck has taken it.
            coinObject.SetActive(true);
        };
        // The glide needs this call for its first run, while the riser and the blast get none here
        // and are restarted through their enabled flag.
        glider.MoveObject();
        Label(stage.canvas, "Hint", "Let go anywhere for a splash", Bottom, new Vector2(0, 140), new Vector2(1000, 70), 40, ShowcaseKit.Caption);

        return new MoversShowcaseObjects
        {
            stage = stage,
            pacer = pacer,
            glider = glider,
            riser = riser,
            fan = fan,
            diamond = diamond,
            blast = blast,
            fragments = fragments,
            cable = cable,
            lamp = lamp,
            bulb = bulb,
            lampLit = lit,
            coin = coin,
            splash = splash,
            recording = video,
            hidden = hidden,
            limiter = limiter,
        };
    }

    /// <summary>
    /// The cylinder is 0.3 high and raised by half of that, so the post stands on the given point.
    /// The returned transform is that foot, not the middle of the post, and it is what the movers
    /// take as boundary or target.
    /// </summary>
    private static Transform Post(Scene scene, string name, Vector3 at, Material material)
    {
        var o = scene.CreateObject(name);
        o.transform.position = at;
        ShowcaseKit.Shape(o, "Look", Meshes.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(0.16f, 0.3f, 0.16f), material);
        return o.transform;
    }

    // in front of its piece, low, so it never sits over the next row
    private static void Name(Scene scene, string text, Vector3 cell) => ShowcaseKit.Tag(scene, text, cell + new Vector3(0, 0.1f, -1.2f), 0.34f);
}
