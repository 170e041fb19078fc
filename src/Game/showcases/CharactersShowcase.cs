/*
 * Builds a demo scene with three set pieces that do not depend on each other: a figure walked by
 * keys among boxes, a body that climbs three low steps, and an arm that follows a drag along a
 * rail. BuildObjects does the work inside the scene.Building() scope, which lasts until the method
 * returns, and hands back the pieces; Build is the same call without the result. The Box helper
 * makes the crates, and the sizes and heights are chosen to fit each other, so change them
 * together.
 */
using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The objects of the characters showcase that tests reach for.</summary>
public sealed class CharactersShowcaseObjects
{
    public required ShowcaseStage stage;
    public required Character walker;
    public required RigidBody[] looseBoxes;
    public required RigidBody fixedBox;
    public required RigidBody climber;
    /// <summary>
    /// Height of the highest step's upper face: 0.45, from three rises of 0.15.
    /// </summary>
    public required float topStep;
    public required ArmControl arm;
}

/// <summary>A walking figure with jump and dash that shoves loose boxes, a body climbing low steps, an arm following the finger.</summary>
public static class CharactersShowcase
{
    public static readonly Color Skin = Color.FromRgb(250, 204, 160);
    public static readonly Color Shirt = Color.FromRgb(52, 132, 246);
    public static readonly Color Crate = Color.FromRgb(226, 160, 90);
    public static readonly Color Anchored = Color.FromRgb(120, 120, 140);
    public static readonly Color Stair = Color.FromRgb(160, 170, 200);

    public static void Build(Scene scene) => BuildObjects(scene);

    public static CharactersShowcaseObjects BuildObjects(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var _ = scene.Building();
        var stage = ShowcaseKit.Begin(scene, "Characters", new Vector3(0, 10, -8.5f), new Vector3(0, 0, 4), new Vector2(30, 40));
        // One mask serves the walker and the climber's rays, and the steps are put on its layer so
        // that those rays can hit them.
        int ground = Layers.Mask(ShowcaseKit.Ground);

        // ---- the walking figure: its first child is the ground probe
        var figure = scene.CreateObject("Walker");
        figure.transform.position = new Vector3(0, 0.92f, 3);
        // Created ahead of the body, head and nose so that it stays the first child. With the
        // figure at 0.92, it sits 0.02 above height zero.
        figure.CreateChild("Feet").transform.localPosition = new Vector3(0, -0.9f, 0);
        var shirt = ShowcaseKit.Mat("Shirt", Shirt);
        ShowcaseKit.Shape(figure, "Body", Meshes.Capsule, new Vector3(0, -0.1f, 0), new Vector3(0.6f, 0.7f, 0.6f), shirt);
        ShowcaseKit.Shape(figure, "Head", Meshes.Sphere, new Vector3(0, 0.62f, 0), new Vector3(0.44f), ShowcaseKit.Mat("Skin", Skin));
        ShowcaseKit.Shape(figure, "Nose", Meshes.Cube, new Vector3(0, 0.62f, 0.24f), new Vector3(0.1f), ShowcaseKit.Mat("Nose", Crate));
        var controller = figure.AddComponent<CharacterController>();
        controller.radius = 0.3f;
        // Half of 1.8 is 0.9, the depth at which the Feet probe hangs.
        controller.height = 1.8f;
        var walker = figure.AddComponent<Character>();
        walker.Ground = ground;
        walker.Drag = new Vector3(4, 0, 4); // measured: a dash carries about two units before it dies away
        figure.AddComponent<RigidbodyInteraction>().pushPower = 3;
        // the part of the floor a portrait window shows whole, head to feet, near its front corners too
        var fence = figure.AddComponent<StageFence>();
        // The x range of -3 to 3 takes in the boxes, whose centres lie between -1.6 and 2.6, and
        // leaves out the stairs, whose nearest edge is at -3.2.
        fence.min = new Vector2(-3f, -1f);
        fence.max = new Vector2(3f, 14f);

        var loose = new RigidBody[3];
        var crate = ShowcaseKit.Mat("Crate", Crate);
        // Centres fall at x -1.6, 0 and 1.6, which leaves gaps of 0.9 between boxes 0.7 wide. A
        // height of 0.35 is half a box, so they start resting on height zero.
        for (int i = 0; i < loose.Length; i++)
            loose[i] = Box(scene, "LooseBox" + i, new Vector3(-1.6f + i * 1.6f, 0.35f, 5.2f), 0.7f, crate, kinematic: false);
        var anchored = Box(scene, "AnchoredBox", new Vector3(2.6f, 0.45f, 3), 0.9f, ShowcaseKit.Mat("Anchored", Anchored), kinematic: true);
        ShowcaseKit.Tag(scene, "kinematic: not shoved", new Vector3(2.6f, 1.3f, 3), 0.28f);
        // on the sky under the title: in the scene it ran across the stairs
        Label(stage.canvas, "Keys", "Arrows/WASD walk · Space jump · Shift dash", Top, new Vector2(0, -200), new Vector2(1000, 70), 40, Color.White, shadow: true);

        // ---- a body that climbs low steps on its own
        var stair = ShowcaseKit.Mat("Stair", Stair);
        float top = 0;
        for (int i = 0; i < 3; i++)
        {
            top = 0.15f * (i + 1);
            var step = scene.CreateObject("Step" + i);
            step.layer = ShowcaseKit.Ground;
            // Each step starts 1.2 further on and is 1.2 shorter, so all three end at z 17: they
            // run 9 to 17, 10.2 to 17 and 11.4 to 17. The higher ones stand inside the lower ones,
            // and centring at top / 2 brings each down to height zero.
            float depth = 8 - i * 1.2f;
            step.transform.position = new Vector3(-4, top / 2, 9 + i * 1.2f + depth / 2);
            step.AddComponent<BoxCollider>().size = new Vector3(1.6f, top, depth);
            RunnerContent.Box(step, "Look", Vector3.Zero, new Vector3(1.6f, top, depth), stair);
        }
        var climberObject = scene.CreateObject("Climber");
        climberObject.transform.position = new Vector3(-4, 0.41f, 6.5f);
        var climber = climberObject.AddComponent<RigidBody>();
        // Keeps the capsule upright, since the probes hang from it and their rays turn with it.
        climber.freezeRotation = true;
        var capsule = climberObject.AddComponent<CapsuleCollider>();
        capsule.radius = 0.25f;
        capsule.height = 0.8f;
        ShowcaseKit.Shape(climberObject, "Look", Meshes.Capsule, Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f), ShowcaseKit.Mat("Climber", GameScene.Go));
        var climb = climberObject.AddComponent<StairClimb>();
        climb.groundLayer = ground;
        climb.stepRayLower = climberObject.CreateChild("LowerProbe");
        climb.stepRayLower.transform.localPosition = new Vector3(0, -0.37f, 0);
        climb.stepRayUpper = climberObject.CreateChild("UpperProbe");
        // With the climber's centre at 0.41, the lower ray starts 0.04 above the floor and this
        // one 0.36. A rise of 0.15 meets the lower ray alone and lifts the body; a wall taller
        // than 0.36 meets both and does not.
        climb.stepRayUpper.transform.localPosition = new Vector3(0, -0.05f, 0);
        // Measured from the capsule's axis, so with a radius of 0.25 the forward ray looks 0.2
        // ahead of its front.
        climb.maxDist = 0.45f;
        var loop = climberObject.AddComponent<WalkLoop>();
        // Lies on the top step, which spans z 11.4 to 17, so the whole climb comes before it.
        loop.endZ = 15.5f;
        ShowcaseKit.Tag(scene, "climbs low steps", new Vector3(-4, 1.6f, 9.5f), 0.32f);

        // ---- an arm on a rail that follows the finger between its limits
        var rail = scene.CreateObject("Rail");
        RunnerContent.Box(rail, "Look", new Vector3(0, 0.05f, 0.5f), new Vector3(7, 0.1f, 0.3f), ShowcaseKit.Mat("Rail", StorageContent.Dark));
        var armObject = scene.CreateObject("Arm");
        armObject.transform.position = new Vector3(0, 0.6f, 0.5f);
        var armBody = armObject.AddComponent<RigidBody>();
        // Nothing carries the arm: its underside is at 0.2 and the rail's top at 0.1, so gravity
        // would pull it down.
        armBody.useGravity = false;
        armBody.freezeRotation = true;
        armObject.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        ShowcaseKit.Shape(armObject, "Look", Meshes.Cube, Vector3.Zero, new Vector3(0.8f), ShowcaseKit.Mat("Arm", GameScene.Skip));
        var arm = armObject.AddComponent<ArmControl>();
        // At 3 the arm's edge reaches 3.4, just inside the rail's end at 3.5.
        arm.minLimit = -3;
        arm.maxLimit = 3;
        // measured: a world unit is about 148 canvas units in this view, so 2.5 keeps the arm under the finger (10 left it a fifth of the way)
        arm.damping = 2.5f;
        ShowcaseKit.Tag(scene, "drag: the arm follows between its limits", new Vector3(0, 1.5f, 0.5f), 0.3f);
        Label(stage.canvas, "Hint", "Drag anywhere for the arm", Bottom, new Vector2(0, 140), new Vector2(1000, 70), 40, ShowcaseKit.Caption);

        return new CharactersShowcaseObjects
        {
            stage = stage,
            walker = walker,
            looseBoxes = loose,
            fixedBox = anchored,
            climber = climber,
            topStep = top,
            arm = arm,
        };
    }

    /// <summary>
    /// The collider and the look share one size and are centred on the given point, so a box that
    /// should rest on the floor needs a height of half its size. A kinematic one stays put when
    /// pushed.
    /// </summary>
    private static RigidBody Box(Scene scene, string name, Vector3 at, float size, Material material, bool kinematic)
    {
        var o = scene.CreateObject(name);
        o.layer = ShowcaseKit.Props;
        o.transform.position = at;
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = kinematic;
        body.mass = 2;
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        RunnerContent.Box(o, "Look", Vector3.Zero, new Vector3(size), material);
        return body;
    }
}
