using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The pieces that bring the track to life, for tests to reach.</summary>
public sealed class LifeObjects
{
    public required TrackLife track;
    public required SnakeParts cable;
    public required RagdollActivator ragdoll;
    /// <summary>
    /// The upright spectator. The ragdoll field above holds the activator that swaps this figure
    /// out, not the loose limbs themselves.
    /// </summary>
    public required SceneObject figure;
    public required FrameRateLimiter limiter;
}

/// <summary>
/// Life along the track: lamps that light as the stick passes, spinning fans, hackers pacing over hacker zones,
/// data sources that burst into tumbling fragments, a cable trailing behind the stick and a spectator who
/// collapses when a level is lost.
/// </summary>
public static class LifeContent
{
    public const int LampLayer = 22;
    /// <summary>
    /// Has to stay within 0 to 31, because Build walks exactly those layer numbers when it sets up
    /// the collision pairs.
    /// </summary>
    public const int Debris = 23;

    public const float LampSpacing = 16f;
    public static readonly Color LampOff = Color.FromRgb(96, 100, 120);
    public static readonly Color LampOn = Color.FromRgb(255, 232, 120);
    public static readonly Color HackerHood = Color.FromRgb(40, 40, 52);
    public static readonly Color Skin = Color.FromRgb(250, 204, 160);
    public static readonly Color Shirt = Color.FromRgb(240, 120, 60);

    public static LifeObjects Build(Scene scene, GameSceneObjects objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        using var _ = scene.Building();
        var world = PhysicsWorld.Of(scene);
        // fragments and fallen limbs land on the road and on each other, and never push the stick
        for (int layer = 0; layer < 32; layer++)
            if (layer != Layers.Ground && layer != Debris) world.IgnoreLayerCollision(Debris, layer);

        var root = scene.CreateObject("TrackLife");
        var life = root.AddComponent<TrackLife>();
        life.lamp = Lamp(scene);
        life.fan = Fan(scene);
        objects.storage.templates.downZone.AddComponent<HackerPost>().hacker = Hacker(scene);
        life.length = RunnerContent.FinishZ;
        life.side = RunnerContent.LaneHalfWidth + 1.1f;

        foreach (var source in new[] { objects.storage.templates.dataSource, objects.storage.templates.escalatorSource })
            Burst(source.GetComponent<DataCheckpoint>()!.destroyedPart);

        var cable = Cable(scene, objects.run.stick);
        var (ragdoll, figure) = Spectator(scene, objects.run.stick);
        var limiter = root.AddComponent<FrameRateLimiter>();
        return new LifeObjects { track = life, cable = cable, ragdoll = ragdoll, figure = figure, limiter = limiter };
    }

    // ---- lamps and fans --------------------------------------------------------------------

    /// <summary>A post at the road's edge with a bulb, and a gate across the lane that the stick runs through.</summary>
    private static SceneObject Lamp(Scene scene)
    {
        var t = scene.CreateTemplate("Lamp");
        t.layer = LampLayer;
        var gate = t.AddComponent<BoxCollider>();
        gate.isTrigger = true;
        gate.center = new Vector3(0, 1, 0);
        // The gate reaches 1.5 past the lane edge on each side, which takes in the poles at 1.1,
        // and stands from the ground up to 2 because its centre is at height 1. A stick anywhere
        // across the lane therefore crosses it.
        gate.size = new Vector3(RunnerContent.LaneHalfWidth * 2 + 3, 2, 0.5f);
        var pole = ShowcaseKit.Mat("LampPole", StorageContent.Dark);
        var bulbs = new List<MeshRenderer>();
        var glows = new List<ParticleEffect>();
        foreach (float side in new[] { -1f, 1f })
        {
            // Multiplying by side mirrors the post, and subtracting side times a distance leads
            // inward on both sides. With side -1 the pole is 1.1 outside the left lane edge and
            // the bulb 0.5 outside it; with side 1 the right edge gets the same picture.
            float x = side * (RunnerContent.LaneHalfWidth + 1.1f);
            ShowcaseKit.Shape(t, "Pole", Meshes.Cylinder, new Vector3(x, 1.1f, 0), new Vector3(0.14f, 2.2f, 0.14f), pole);
            ShowcaseKit.Shape(t, "Arm", Meshes.Cube, new Vector3(x - side * 0.3f, 2.2f, 0), new Vector3(0.6f, 0.08f, 0.08f), pole);
            bulbs.Add(ShowcaseKit.Shape(t, "Bulb", Meshes.Sphere, new Vector3(x - side * 0.6f, 2.05f, 0), new Vector3(0.34f), ShowcaseKit.Mat("LampOff", LampOff)));
            var glow = t.CreateChild("Glow");
            glow.transform.localPosition = new Vector3(x - side * 0.6f, 2.05f, 0);
            var fx = glow.AddComponent<ParticleEffect>();
            // The glow must stay quiet until the lamp is lit, so it does not start by itself; the
            // LightBulbColor below receives it to play.
            fx.playOnAwake = false;
            fx.burstCount = 14;
            fx.speed = 2.5f;
            fx.gravity = 2;
            fx.size = 0.12f;
            fx.lifetime = 0.7f;
            fx.colors = [LampOn, Color.White];
            glows.Add(fx);
        }
        var lamp = t.AddComponent<LightBulbColor>();
        // Bulbs and glows are collected in the same pass, so index 0 is the left post and index 1
        // the right post in both arrays.
        lamp.m_lightbulbMesh = [.. bulbs];
        lamp.m_lightMat = ShowcaseKit.Mat("LampOn", LampOn);
        lamp.ps = [.. glows];
        return t;
    }

    private static SceneObject Fan(Scene scene)
    {
        var t = scene.CreateTemplate("Fan");
        var housing = ShowcaseKit.Mat("FanHousing", RunnerContent.Metal);
        ShowcaseKit.Shape(t, "Housing", Meshes.Cube, Vector3.Zero, new Vector3(1.2f, 1.2f, 0.2f), housing);
        var rotor = t.CreateChild("Rotor");
        // The housing's front face is at -0.1 and the blades are 0.04 thick, so this offset leaves
        // a gap of 0.02 and the turning blades never cut into the housing.
        rotor.transform.localPosition = new Vector3(0, 0, -0.14f);
        var blade = ShowcaseKit.Mat("FanBlade", StorageContent.Dark);
        ShowcaseKit.Shape(rotor, "BladeA", Meshes.Cube, Vector3.Zero, new Vector3(1f, 0.18f, 0.04f), blade);
        ShowcaseKit.Shape(rotor, "BladeB", Meshes.Cube, Vector3.Zero, new Vector3(0.18f, 1f, 0.04f), blade);
        // Sits on the rotor rather than the root, so both blades turn as one cross while the
        // housing stands still.
        var spin = rotor.AddComponent<Rotate>();
        spin.directionVector = new Vector3(0, 0, 1);
        spin.speed = 360; // a turn a second
        return t;
    }

    /// <summary>A hooded figure; it paces between markers its zone sets.</summary>
    private static SceneObject Hacker(Scene scene)
    {
        var t = scene.CreateTemplate("Hacker");
        var hood = ShowcaseKit.Mat("Hood", HackerHood);
        ShowcaseKit.Shape(t, "Body", Meshes.Capsule, new Vector3(0, 0.55f, 0), new Vector3(0.45f, 0.5f, 0.45f), hood);
        ShowcaseKit.Shape(t, "Face", Meshes.Cube, new Vector3(0, 0.92f, -0.17f), new Vector3(0.24f, 0.16f, 0.08f), ShowcaseKit.Mat("Screen", StorageContent.Screen));
        // Both markers start at the figure's origin, which is a span of no width until the zone
        // places them.
        var left = t.CreateChild("Left");
        var right = t.CreateChild("Right");
        var pace = t.AddComponent<MoveBetweenPoints>();
        pace.leftBoundary = left.transform;
        pace.rightBoundary = right.transform;
        pace.randomStart = true;
        pace.moveSpeed = 0.6f;
        return t;
    }

    // ---- fragments -------------------------------------------------------------------------

    /// <summary>A broken source's shards become bodies that a blast from below throws apart.</summary>
    private static void Burst(SceneObject broken)
    {
        // Removed at once, so the scripted motion cannot compete with the bodies added below. A
        // part without FlyApart is simply left as it is.
        if (broken.GetComponent<FlyApart>() is { } scripted) broken.scene.DestroyImmediate(scripted);
        var bodies = new List<RigidBody>();
        var centre = Vector3.Zero;
        // The blast centre is created only after this loop. Made earlier, it would become a body
        // itself and pull the average towards its own position.
        foreach (var child in broken.transform.children)
        {
            child.sceneObject.layer = Debris;
            var body = child.sceneObject.AddComponent<RigidBody>();
            body.mass = 0.2f;
            child.sceneObject.AddComponent<BoxCollider>();
            bodies.Add(body);
            centre += child.localPosition;
        }
        // A part without children gets no blast, which also keeps the average below from dividing
        // by zero.
        if (bodies.Count == 0) return;
        var blastAt = broken.CreateChild("BlastCentre");
        // The mean of the shard positions, lowered by 0.2 so the push has an upward share. Shards
        // at (-1, 1, 0) and (1, 1, 0) sum to (0, 2, 0), average to (0, 1, 0) and put the blast at
        // (0, 0.8, 0).
        blastAt.transform.localPosition = centre / bodies.Count - new Vector3(0, 0.2f, 0);
        var blast = broken.AddComponent<RandomForce>();
        blast.rb = [.. bodies];
        blast.maxForce = 70; // measured: shards leap about 1.5 units and scatter over the road
        blast.center = blastAt.transform;
    }

    // ---- the cable -------------------------------------------------------------------------

    private static SnakeParts Cable(Scene scene, SceneObject stick)
    {
        // Anchor and end are children of the stick and move rigidly with it, the anchor at its
        // rear face and the end 2.4 further back. The links get a separate root, which is what
        // lets them lag behind.
        var anchor = stick.CreateChild("CableAnchor");
        anchor.transform.localPosition = new Vector3(0, -0.05f, -RunnerContent.StickSize.Z / 2);
        var end = stick.CreateChild("CableEnd");
        end.transform.localPosition = new Vector3(0, -0.2f, -RunnerContent.StickSize.Z / 2 - 2.4f);
        var links = scene.CreateObject("CableLinks");
        var look = ShowcaseKit.Mat("Cable", StorageContent.Dark);
        var parts = new List<SceneObject>();
        for (int i = 0; i < 7; i++)
        {
            var link = scene.CreateObject("CableLink" + i, links.transform);
            // All links start stacked on the anchor. The sum gives the anchor's world position
            // only while the stick stands unrotated and unscaled at StartPos.
            link.transform.position = RunnerContent.StartPos + anchor.transform.localPosition;
            ShowcaseKit.Shape(link, "Look", Meshes.Cube, Vector3.Zero, new Vector3(0.14f, 0.14f, 0.46f), look);
            parts.Add(link);
        }
        var cable = links.AddComponent<SnakeParts>();
        cable.firstPart = anchor;
        cable.targetPart = end;
        cable.allParts = links;
        cable._allBodyParts = parts;
        cable.minDistance = 1;
        cable.followSpeed = 30; // measured: at full running speed the links lag a quarter of a link
        return cable;
    }

    // ---- the spectator ---------------------------------------------------------------------

    private static readonly (string name, Vector3 at, Vector3 size, bool skin)[] Limbs =
    [
        ("Torso", new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.6f, 0.3f), false),
        ("Head", new Vector3(0, 1.55f, 0), new Vector3(0.34f, 0.34f, 0.34f), true),
        ("ArmL", new Vector3(-0.38f, 1.0f, 0), new Vector3(0.16f, 0.55f, 0.16f), true),
        ("ArmR", new Vector3(0.38f, 1.0f, 0), new Vector3(0.16f, 0.55f, 0.16f), true),
        ("LegL", new Vector3(-0.13f, 0.38f, 0), new Vector3(0.2f, 0.7f, 0.2f), false),
        ("LegR", new Vector3(0.13f, 0.38f, 0), new Vector3(0.2f, 0.7f, 0.2f), false),
    ];

    // room for the fallen limbs (measured: within 0.75 of the feet along the road, 0.6 across); its top just
    // over the road's, where the figure keeps level with a stick steered to the right
    private static readonly Vector3 StandSize = new(1.6f, 0.2f, 2f);
    private static readonly Vector3 StandCentre = new(0, -0.08f, -0.1f);
    private static readonly Color StandColor = Color.FromRgb(120, 126, 150);

    /// <summary>A figure on a small stand that keeps beside the stick and cheers; a loss swaps it for loose limbs that fall onto the stand.</summary>
    private static (RagdollActivator, SceneObject) Spectator(Scene scene, SceneObject stick)
    {
        var shirt = ShowcaseKit.Mat("SpectatorShirt", Shirt);
        var skin = ShowcaseKit.Mat("SpectatorSkin", Skin);
        var figure = scene.CreateObject("Spectator");
        var bones = new List<Transform>();
        foreach (var (name, at, size, isSkin) in Limbs)
        {
            var bone = figure.CreateChild(name);
            bone.transform.localPosition = at;
            ShowcaseKit.Shape(bone, "Look", Meshes.Cube, Vector3.Zero, size, isSkin ? skin : shirt);
            bones.Add(bone.transform);
        }
        var standLook = ShowcaseKit.Mat("SpectatorStand", StandColor);
        ShowcaseKit.Shape(figure, "Stand", Meshes.Cube, StandCentre, StandSize, standLook);
        // waving: the arms raised a little
        bones[2].localRotation = GameMath.Euler(0, 0, -25);
        bones[3].localRotation = GameMath.Euler(0, 0, 25);
        var escort = figure.AddComponent<Escort>();
        escort.target = stick.transform;
        escort.offset = new Vector3(-(RunnerContent.LaneHalfWidth + 1.6f), RunnerContent.TrackTop - RunnerContent.StartPos.Y, 3.5f);
        escort.height = RunnerContent.TrackTop;

        var ragdoll = scene.CreateTemplate("SpectatorRagdoll");
        var limbs = ragdoll.AddComponent<RagdollBones>();
        // it stands past the road's edge with nothing under it: the limbs fall onto the stand it stood on
        var stand = ragdoll.CreateChild("Stand");
        stand.layer = Layers.Ground;
        stand.transform.localPosition = StandCentre;
        stand.AddComponent<BoxCollider>().size = StandSize;
        ShowcaseKit.Shape(stand, "Look", Meshes.Cube, Vector3.Zero, StandSize, standLook);
        foreach (var (name, at, size, isSkin) in Limbs)
        {
            var bone = ragdoll.CreateChild(name);
            bone.layer = Debris;
            bone.transform.localPosition = at;
            var body = bone.AddComponent<RigidBody>();
            body.mass = 0.5f;
            body.angularDrag = 1;
            bone.AddComponent<BoxCollider>().size = size;
            ShowcaseKit.Shape(bone, "Look", Meshes.Cube, Vector3.Zero, size, isSkin ? skin : shirt);
            limbs.bones.Add(bone.transform);
        }
        // the knees give: the legs slip and tip forwards, the body folds back over the stand
        var slump = ragdoll.AddComponent<Slump>();
        slump.pushes =
        [
            new Vector3(-0.1f, 0, -0.3f), new Vector3(-0.1f, 0, -0.3f), new Vector3(-0.1f, 0, 0.1f),
            new Vector3(-0.1f, 0, -0.1f), new Vector3(0.1f, 0, 0.9f), new Vector3(0.1f, 0, 0.9f),
        ];
        slump.spins = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(4, 0, 0.5f), new Vector3(4, 0, -0.5f)];
        var activatorObject = scene.CreateObject("Ragdolls");
        var activator = activatorObject.AddComponent<RagdollActivator>();
        activator.Ragdoll = ragdoll;
        activator.sittingCharacter = figure;
        activator.normalBones = bones;
        return (activator, figure);
    }
}
