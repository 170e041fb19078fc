using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The finish template: the gate tagged "Meta" with its celebration, and behind it the stretch of multiplier blocks
/// with diamonds in the gaps, ending in the wide block where the level is won.
/// </summary>
public static class FinishContent
{
    // Tuning of the finish and the stretch, in one place. The stretch lays out its blocks in its own units; the
    // whole stretch is shrunk to fit the lane, so the block rules keep their own numbers.
    public const float StretchScale = 0.4f; // blocks 7 units out at most reach 2.8 + a block's half-width, just past the lane's 2
    public const float MinDz = 10f; // wider than the widest block (7), so neighbouring blocks never touch
    public const float MaxDz = 14f;
    public const float MaxZ = 150f; // about 60 units of stretch: seven seconds of blocks at the stick's speed
    public const float StretchLength = 80f; // the stretch's ground, past the final block's far edge
    public const float StretchWidth = 9f;
    public const float StretchDrop = 0.03f; // the stretch's road lies a hair below the track's, so the stick steps down onto it instead of catching its edge
    public const float BlockLift = 0.01f; // a block's top just above the road, so it shows without flickering into it
    public const float PadReach = 0.4f; // how high above a block the stick is felt
    public const float LabelHeight = 0.55f; // world units above a block
    public const float LabelSize = 0.55f;

    public static readonly Color StretchRoad = Color.FromRgb(196, 204, 232);

    /// <summary>Block colours by multiplier, 0 to 10; the last is the final block's.</summary>
    public static readonly Color[] BlockColors =
    [
        Color.FromRgb(150, 160, 190), Color.FromRgb(90, 200, 120), Color.FromRgb(60, 190, 200), Color.FromRgb(70, 140, 240),
        Color.FromRgb(130, 110, 240), Color.FromRgb(190, 90, 230), Color.FromRgb(240, 90, 170), Color.FromRgb(245, 90, 90),
        Color.FromRgb(250, 140, 50), Color.FromRgb(250, 190, 40), Color.FromRgb(255, 215, 0),
    ];

    /// <summary>The finish with its stretch, as a template to copy onto the end of a level's track.</summary>
    public static SceneObject Template(Scene scene, Transform runner)
    {
        var t = scene.CreateTemplate("Meta");
        t.tag = "Meta";
        t.layer = Layers.Finish;
        var gate = t.AddComponent<BoxCollider>();
        gate.isTrigger = true;
        gate.center = new Vector3(0, 1.5f, 0);
        gate.size = new Vector3(RunnerContent.LaneHalfWidth * 2 + 2, 3f, 1f);
        BuildArch(t);
        var meta = t.AddComponent<Meta>();
        var confetti = new ParticleEffect[2];
        for (int side = 0; side < 2; side++)
        {
            var o = t.CreateChild("Confetti" + side);
            o.transform.localPosition = new Vector3(side == 0 ? -RunnerContent.LaneHalfWidth - 0.6f : RunnerContent.LaneHalfWidth + 0.6f, 3.2f, 0);
            var fx = o.AddComponent<ParticleEffect>();
            fx.playOnAwake = false;
            fx.burstCount = 60;
            fx.speed = 7f;
            fx.spread = 0.9f;
            fx.size = 0.16f;
            fx.lifetime = 1.8f;
            fx.colors = [GameScene.Accent, GameScene.Go, GameScene.Retry, GameScene.Fail, Color.White];
            confetti[side] = fx;
        }
        meta.particles = confetti;

        // the stretch's road, from the finish line on
        var road = t.CreateChild("StretchRoad");
        road.layer = Layers.Ground;
        const float thickness = 1f;
        road.transform.localPosition = new Vector3(0, -StretchDrop - thickness / 2, StretchLength / 2);
        var ground = road.AddComponent<BoxCollider>();
        ground.size = new Vector3(StretchWidth, thickness, StretchLength);
        RunnerContent.Box(road, "Road", Vector3.Zero, new Vector3(StretchWidth, thickness, StretchLength), new Material("StretchRoad", StretchRoad));
        var edge = new Material("StretchEdge", RunnerContent.RoadEdge);
        for (int side = -1; side <= 1; side += 2)
            RunnerContent.Box(road, "Edge", new Vector3(side * (StretchWidth / 2 + 0.15f), 0.1f, 0), new Vector3(0.3f, thickness + 0.2f, StretchLength), edge);

        var stretch = t.CreateChild("LevelEnding");
        stretch.transform.localPosition = new Vector3(0, -StretchDrop + BlockLift - BlockThickness / 2, 0);
        stretch.transform.localScale = new Vector3(StretchScale);
        var ending = stretch.AddComponent<LevelEnding>();
        ending.colors = BlockColors;
        ending.levelEndingMultipl = Block(scene).GetComponent<LevelEndingMultipl>()!;
        ending.diamond = CoinContent.Diamond(scene, "StretchDiamond", 1f / StretchScale);
        ending.minDz = MinDz;
        ending.maxDz = MaxDz;
        ending.maxZ = MaxZ;
        var win = stretch.AddComponent<WinAtStretchEnd>();
        win.meta = meta;
        win.ending = ending;
        win.runner = runner;
        return t;
    }

    // A block is a flat pad; its height is the stretch's yScale (0.1) in stretch units.
    private static float BlockThickness => 0.1f * StretchScale;

    private static SceneObject Block(Scene scene)
    {
        var t = scene.CreateTemplate("MultiplierBlock");
        t.layer = Layers.Multiplier;
        t.SetActive(false); // placed and sized before it shows and joins the world
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = Meshes.Cube;
        r.sharedMaterial = new Material("Block", BlockColors[1]);
        // a trigger from the pad up to above the stick's back: the stick passes over and is felt
        var pad = t.AddComponent<BoxCollider>();
        pad.isTrigger = true;
        pad.size = new Vector3(1, PadReach / BlockThickness, 1);
        pad.center = new Vector3(0, pad.size.Y / 2, 0);
        var body = t.AddComponent<RigidBody>();
        body.isKinematic = true; // the pads lie still from the start; a hit only makes sure of it
        body.useGravity = false;
        var label = t.CreateChild("Label");
        // the block's own y scale is tiny: undo it so the label stands a fixed height above the pad
        label.transform.localPosition = new Vector3(0, LabelHeight / BlockThickness, 0);
        label.transform.localScale = new Vector3(1, 1 / BlockThickness, 1); // a label's size follows its height scale
        var text = label.AddComponent<WorldText>();
        text.size = LabelSize;
        // out from the start, still: its particles are made with the block, and the hit only plays it
        var confetti = t.CreateChild("Confetti");
        var fx = confetti.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.maxParticles = 48;
        fx.burstCount = 40;
        fx.speed = 5f;
        fx.spread = 1f;
        fx.size = 0.12f;
        fx.lifetime = 1.2f;
        fx.colors = [GameScene.Accent, Color.White, GameScene.Go, GameScene.Retry];
        var block = t.AddComponent<LevelEndingMultipl>();
        block.text = text;
        block.mesh = r;
        block.playerLayer = Layers.Mask(Layers.Player);
        block.rb = body;
        block.lvlEndConfetti = confetti;
        return t;
    }

    private static void BuildArch(SceneObject finish)
    {
        var white = new Material("FinishWhite", Color.White);
        var black = new Material("FinishBlack", Color.FromRgb(40, 44, 60));
        float half = RunnerContent.LaneHalfWidth + 0.6f;
        for (int side = -1; side <= 1; side += 2)
            RunnerContent.Box(finish, "Post", new Vector3(side * half, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f), white);
        int squares = 12;
        float w = half * 2 / squares;
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                RunnerContent.Box(finish, "Check", new Vector3(-half + w * (i + 0.5f), 2.85f + row * w, 0), new Vector3(w, w, 0.12f), (i + row) % 2 == 0 ? white : black);
        for (int i = 0; i < squares; i++)
            RunnerContent.Box(finish, "Line", new Vector3(-half + w * (i + 0.5f), 0.01f, 0), new Vector3(w, 0.02f, 0.6f), i % 2 == 0 ? white : black);
    }
}
