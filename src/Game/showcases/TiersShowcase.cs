using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The tier pieces the showcase's tests reach for.</summary>
public sealed class TiersObjects
{
    public required StackMergeManager tiers;
    public required UsbStorage storage;
    public required RigidBody body;
    public required TierRun run;
    public required SceneObject downgradeZone;
    public required Text tierText;
}

/// <summary>
/// A scene of its own for the storage tiers: a stick with one look per tier from 8 GB to 512 GB, laps of pieces
/// of the current tier that merge in and lift it a tier, a downgrade zone that drops it a tier every 1.5 s, and
/// the free-space label riding on the stick.
/// </summary>
public static class TiersShowcase
{
    public static readonly Color[] TierColors =
    [
        Color.FromRgb(150, 156, 176), Color.FromRgb(70, 200, 110), Color.FromRgb(52, 132, 246), Color.FromRgb(150, 90, 230),
        Color.FromRgb(246, 150, 40), Color.FromRgb(236, 66, 86), Color.FromRgb(255, 200, 50),
    ];

    public const float DowngradeZ = 44f;

    public static void Build(Scene scene) => Create(scene);

    public static TiersObjects Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Layers.Register();
        using var _ = scene.Building();

        var settings = scene.renderSettings;
        settings.fog = true;
        settings.fogStartDistance = 30f;
        settings.fogEndDistance = 70f;
        settings.fogColor = GameScene.Sky;
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.tag = "MainCamera";
        cameraObject.AddComponent<Camera>().backgroundColor = GameScene.Sky;
        cameraObject.transform.rotation = GameMath.Euler(30, 0, 0);

        var looks = new Material[TierColors.Length];
        for (int i = 0; i < looks.Length; i++) looks[i] = new Material("Tier" + (char)('a' + i), TierColors[i]);

        // ---- the track: one lap, driven round and round ----------------------------------------
        var track = scene.CreateObject("Track");
        track.layer = Layers.Ground;
        // long past the lap's end, so the road never visibly stops before the stick starts over
        track.transform.position = new Vector3(0, -0.5f, 50);
        track.AddComponent<BoxCollider>().size = new Vector3(5.4f, 1f, 120f);
        RunnerContent.Box(track, "Road", Vector3.Zero, new Vector3(5.4f, 1f, 120f), new Material("Road", RunnerContent.Road));
        var edge = new Material("RoadEdge", RunnerContent.RoadEdge);
        for (int side = -1; side <= 1; side += 2)
            RunnerContent.Box(track, "Edge", new Vector3(side * 2.85f, 0.1f, 0), new Vector3(0.3f, 1.2f, 120f), edge);
        var grass = scene.CreateObject("Field");
        grass.transform.position = new Vector3(0, -2f, 50);
        RunnerContent.Box(grass, "Grass", Vector3.Zero, new Vector3(160, 0.2f, 220), new Material("Grass", RunnerContent.Grass));

        // ---- the downgrade zone, in the middle lane: steer round it to keep the tier -----------------
        var zone = scene.CreateObject("DowngradeZone");
        zone.layer = Layers.DownZone;
        zone.transform.position = new Vector3(0, 0, DowngradeZ);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 0.75f, 4f);
        trigger.size = new Vector3(2.4f, 1.5f, 8f);
        RunnerContent.Box(zone, "Plate", new Vector3(0, 0.02f, 4f), new Vector3(2.4f, 0.04f, 8f), new Material("Downgrade", StorageContent.Danger));
        var teeth = new Material("DowngradeTeeth", Color.FromRgb(120, 20, 40));
        for (int i = 0; i < 6; i++)
            RunnerContent.Box(zone, "Stripe", new Vector3(0, 0.045f, 0.6f + i * 1.35f), new Vector3(2.3f, 0.02f, 0.2f), teeth);
        var sign = zone.CreateChild("Sign").AddComponent<WorldText>();
        sign.transform.localPosition = new Vector3(0, 1.6f, 0);
        sign.text = "DOWNGRADE";
        sign.size = 0.5f;
        sign.color = StorageContent.Danger;

        // ---- the stick with a look per tier -------------------------------------------------
        var stick = scene.CreateObject("Stick");
        stick.tag = "Player";
        stick.layer = Layers.Player;
        stick.transform.position = new Vector3(0, 0.3f, 0);
        var body = stick.AddComponent<RigidBody>();
        body.freezeRotation = true;
        stick.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 1.6f);
        var lookObjects = new StackMerge[looks.Length];
        // the tiers keep their colours, which say the tier; the skin chosen in the shop gives its pattern and plug
        var skin = ShowcaseKit.WornSkin(scene);
        var metal = new Material("Plug", skin.plug);
        var trim = new Material("Trim", skin.trim);
        for (int i = 0; i < looks.Length; i++)
        {
            // each tier a little longer and taller than the last, in its own colour
            var look = stick.CreateChild("Look" + (char)('a' + i));
            float length = 1.6f + 0.12f * i, height = 0.5f + 0.06f * i;
            var lookBody = RunnerContent.Box(look, "Body", new Vector3(0, (height - 0.5f) / 2, 0), new Vector3(1f, height, length), looks[i]);
            StickSkins.Pattern(lookBody.sceneObject, skin, trim);
            RunnerContent.Box(look, "Plug", new Vector3(0, 0, length / 2 + 0.2f), new Vector3(0.6f, 0.28f, 0.4f), metal);
            RunnerContent.Box(look, "Band", new Vector3(0, height - 0.24f, 0), new Vector3(1.02f, 0.06f, length * 0.6f), new Material("Band", Color.White));
            var m = look.AddComponent<StackMerge>();
            m.usbType = (StackMergeManager.USBtype)i;
            m.amountText = look.CreateChild("Label").AddComponent<WorldText>();
            lookObjects[i] = m;
        }
        var storage = stick.AddComponent<UsbStorage>();
        var label = stick.CreateChild("FreeSpaceText");
        label.transform.localPosition = new Vector3(0, 1.9f, 0);
        storage.freeSpaceText = label.AddComponent<WorldText>();
        storage.freeSpaceText.size = 0.4f;
        var bar = stick.CreateChild("FillBar");
        bar.transform.localPosition = new Vector3(0, 1.2f, 0);
        RunnerContent.Box(bar, "Back", Vector3.Zero, new Vector3(1.16f, 0.16f, 0.05f), new Material("FillBack", StorageContent.Dark));
        var fillPart = RunnerContent.Box(bar, "Fill", new Vector3(0, 0, -0.03f), new Vector3(1.06f, 0.1f, 0.04f), new Material("Fill", StorageContent.FullSegment));
        var fill = bar.AddComponent<FillBar>();
        fill.fill = fillPart.transform;
        fill.length = 1.06f;
        storage.fillImage = fill;
        var burst = stick.CreateChild("TierEffect").AddComponent<ParticleEffect>();
        burst.playOnAwake = false;
        burst.burstCount = 30;
        burst.speed = 4f;
        burst.spread = 1.2f;
        burst.lifetime = 0.7f;
        burst.size = 0.13f;
        burst.colors = [GameScene.Accent, Color.White, StorageContent.FullSegment];

        var tiers = stick.AddComponent<StackMergeManager>();
        tiers.ps = burst;
        tiers.upgradeLayer = Layers.Mask(Layers.StackUp);
        tiers.downgradeLayer = Layers.Mask(Layers.DownZone);
        tiers.storage = storage;
        tiers.usbMeshes = lookObjects;

        // ---- the screen ----------------------------------------------------------------------
        var hud = CanvasRoot(scene, "TiersCanvas", 0);
        Label(hud, "Title", "Storage tiers", Top, new Vector2(0, -110), new Vector2(1000, 120), 84, Color.White, bold: true, shadow: true);
        var tierText = Label(hud, "Tier", "", Top, new Vector2(0, -220), new Vector2(1000, 90), 64, GameScene.Accent, bold: true, shadow: true);
        var back = TextButton(hud, "Back", "Back", TopLeft, new Vector2(120, -90), new Vector2(200, 100), GameScene.Retry);
        back.onClick.AddListener(() => Showcases.BackPressed(scene));
        // dark, as the other showcases' hints: white did not read on the pale track
        Label(hud, "Hint", "Take the pieces of your tier, dodge the red zone", Bottom, new Vector2(0, 120), new Vector2(1040, 80), 38,
            ShowcaseKit.Caption, bold: true);

        var run = stick.AddComponent<TierRun>();
        run.tiers = tiers;
        run.body = body;
        run.view = cameraObject.transform;
        run.pieceTemplate = TierPiece(scene);
        run.tierLooks = looks;
        run.tierText = tierText;
        cameraObject.transform.position = stick.transform.position + run.viewOffset;

        return new TiersObjects { tiers = tiers, storage = storage, body = body, run = run, downgradeZone = zone, tierText = tierText };
    }

    // the game's stack-up piece; each lap gives its copies their tier and the tier's look
    private static SceneObject TierPiece(Scene scene) => StorageContent.StackUpPiece(scene, "TierPiece");
}
