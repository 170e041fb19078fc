using System.Collections.Concurrent;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The storage pieces the tests and the shell reach for.</summary>
public sealed class StorageObjects
{
    public required SoundManager sound;
    public required StackManager stack;
    public required UsbStorage storage;
    public required SceneObject column;
    public required Transform cap;
    public required WorldText freeSpaceText;
    public required FillBar fill;
    public required GameSounds clips;
    public required StorageTemplates templates;
}

/// <summary>The template objects of the storage loop, copied onto the track by a level builder.</summary>
public sealed class StorageTemplates
{
    public required SceneObject stackUp, dataSource, escalatorSource, computer, downZone, escalatorDeck;

    /// <summary>Materials a data row gives its sources, from the smallest amount up.</summary>
    public required Material[] rankColors;
}

/// <summary>
/// Builds the storage loop: the sound manager with the synthesized clips, the stick's segment column with its
/// cap, label and fill bar, the templates of stack-ups, data sources, computers, escalators and down zones, and
/// the hand-built test track that lays them out.
/// </summary>
public static class StorageContent
{
    // Tuning of the storage loop, in one place.
    public const int SegmentCount = 40; // a spawner aims for at most 38 segments; one more is the cap's place
    public const int StartStackSize = 3;
    public const float SizeDelta = 2f;
    // 3 GB/s kept the stick plugged in for 43 % of a won level (58 % of level 2, seeds 1-40); 18 makes it 12 % (20 %, seeds 1-200), bench/Balance
    public const float DownloadSpeed = 18f;
    /// <summary>Pieces that may be flying onto the stick at once (a whole row taken at a stack-up), with room to spare.</summary>
    public const int PiecesInFlight = 32;
    // at 0.32 a segment a full column stood 12.5 high and ran off the top of a portrait screen with its label;
    // at 0.2 its top and label stay below the score at every height (ColumnInViewTests)
    public const float SegmentSpacing = 0.2f;
    /// <summary>
    /// The height is 0.04 less than SegmentSpacing, which leaves a visible gap between neighbours.
    /// Half the width also serves as the column's keep-clear distance for labels.
    /// </summary>
    public static readonly Vector3 SegmentSize = new(0.84f, 0.16f, 1.2f);
    // 12 left the label of a 39-segment column 330 px above the screen; 13 with the wider view keeps it at y 280 and the stick's back at y 900
    public const float MaxFollowY = 13f;
    /// <summary>
    /// Used for the escalator's end point in DataSourceInto, where it is measured from the port and
    /// not from the floor.
    /// </summary>
    public const float EscalatorRise = 1.6f;

    public static readonly Color FreeSegment = Color.FromRgb(236, 240, 255);
    public static readonly Color FullSegment = Color.FromRgb(52, 214, 140);
    public static readonly Color CapColor = Color.FromRgb(130, 100, 220);
    public static readonly Color Dark = Color.FromRgb(44, 50, 72);
    public static readonly Color Danger = Color.FromRgb(236, 66, 86);
    public static readonly Color PieceColor = Color.FromRgb(255, 176, 40);
    public static readonly Color Screen = Color.FromRgb(90, 175, 245);
    /// <summary>
    /// Ordered from the smallest amount up, since BuildTemplates copies this order into rankColors.
    /// DataSourceInto also reads the first three entries by index for its shards, so the array must
    /// keep at least three.
    /// </summary>
    public static readonly Color[] Ranks = [Color.FromRgb(70, 200, 110), Color.FromRgb(250, 196, 40), Color.FromRgb(240, 90, 80)];

    public static StorageObjects Build(Scene scene, SceneObject stick, UsbStorage storage, RigidbodyCharacter runner, CameraFollow follow)
    {
        var clips = SoundClips.shared;
        var sound = BuildSound(scene, clips);

        // ---- the column on the stick ---------------------------------------------------------------------------
        var column = stick.CreateChild("Column");
        column.transform.localPosition = new Vector3(0, RunnerContent.StickSize.Y / 2, -0.1f);
        var bend = column.AddComponent<BendModifier>();
        var free = new Material("SegmentFree", FreeSegment);
        var full = new Material("SegmentFull", FullSegment);
        var segmentMesh = MeshBuilder.Box("Segment", SegmentSize);
        var segments = new ChangeColor[SegmentCount];
        for (int i = 0; i < SegmentCount; i++)
        {
            var o = column.CreateChild("Segment" + i);
            o.transform.localPosition = new Vector3(0, SegmentSpacing * (i + 0.5f), 0);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = segmentMesh;
            r.sharedMaterial = free;
            Deform(o, bend);
            o.AddComponent<ScaleUpOnEnable>();
            var cc = o.AddComponent<ChangeColor>();
            cc.mesh = r;
            cc.mats = [free];
            cc.scaleUpOn = o.GetComponent<ScaleUpOnEnable>()!;
            o.SetActive(false);
            segments[i] = cc;
        }

        var cap = column.CreateChild("Cap");
        var capBody = Part(cap, "CapBody", new Vector3(0, -0.11f, 0), new Vector3(0.96f, 0.16f, 1.32f), new Material("Cap", CapColor));
        Deform(capBody.sceneObject, bend);
        var capPlate = Part(cap, "CapPlate", new Vector3(0, -0.02f, 0.1f), new Vector3(0.5f, 0.03f, 0.5f), new Material("CapPlate", RunnerContent.Metal));
        Deform(capPlate.sceneObject, bend);

        var label = cap.CreateChild("FreeSpaceText");
        label.transform.localPosition = new Vector3(0, 0.95f, 0);
        var freeText = label.AddComponent<WorldText>();
        freeText.size = 0.34f;
        var bar = cap.CreateChild("FillBar");
        bar.transform.localPosition = new Vector3(0, 0.42f, 0);
        RunnerContent.Box(bar, "Back", Vector3.Zero, new Vector3(1.16f, 0.16f, 0.05f), new Material("FillBack", Dark));
        var fillPart = RunnerContent.Box(bar, "Fill", new Vector3(0, 0, -0.03f), new Vector3(1.06f, 0.1f, 0.04f), full);
        var fill = bar.AddComponent<FillBar>();
        fill.fill = fillPart.transform;
        fill.length = 1.06f;

        // the numbers ahead keep their places first: the stick's own label gives way, up or down onto its own
        // column, where no other label goes (first placed, it pushed a row's amount off its source or out of sight)
        freeText.priority = -10;
        var keepClear = column.AddComponent<LabelObstacle>();
        keepClear.top = bar.transform;
        keepClear.halfWidth = SegmentSize.X / 2;
        keepClear.owner = freeText;

        var burst = stick.CreateChild("StackUpEffect").AddComponent<ParticleEffect>();
        burst.playOnAwake = false;
        burst.burstCount = 16;
        burst.speed = 3.5f;
        burst.spread = 1f;
        burst.lifetime = 0.6f;
        burst.size = 0.12f;
        burst.colors = [PieceColor, Color.White, FullSegment];

        var plug = stick.CreateChild("PlugInEffect");
        plug.transform.localPosition = new Vector3(0, 0, RunnerContent.StickSize.Z / 2 + 0.5f);
        var plugFx = plug.AddComponent<ParticleEffect>();
        plugFx.playOnAwake = false;
        plugFx.burstCount = 14;
        plugFx.speed = 3f;
        plugFx.spread = 1.2f;
        plugFx.lifetime = 0.45f;
        plugFx.size = 0.1f;
        plugFx.colors = [Screen, Color.White];

        // ---- the storage on the stick ------------------------------------------------------------------------
        storage.plugInPs = plugFx;
        storage.movement = runner;
        storage.freeSpaceText = freeText;
        storage.fillImage = fill;
        storage.uploadLayer = Layers.Mask(Layers.UploadPoint);
        storage.downloadLayer = Layers.Mask(Layers.DataSource);
        storage.downloadSpeed = DownloadSpeed;

        var stack = stick.AddComponent<StackManager>();
        stack.ps = burst;
        stack.cameraFollow = follow;
        stack.minFollowY = follow.offset.Y;
        stack.maxFollowY = MaxFollowY;
        stack.freeColor = free;
        stack.fullColor = full;
        stack.characterMovement = runner;
        stack.bendDeformer = bend;
        stack.decayRate = 1.6f;
        stack.swingMultiply = 9f;
        stack.capacityStack = segments;
        stack.topperStack = cap.transform;
        cap.transform.ReserveChildren(PiecesInFlight); // taken pieces fly under the cap
        stack.lerpSpeed = 10f;
        stack.stackUpLayer = Layers.Mask(Layers.StackUp);
        stack.downLayer = Layers.Mask(Layers.DownZone);
        stack.storage = storage;
        stack.startStackSize = StartStackSize;
        stack.sizeDelta = SizeDelta;

        var templates = BuildTemplates(scene, full);

        return new StorageObjects
        {
            sound = sound,
            stack = stack,
            storage = storage,
            column = column,
            cap = cap.transform,
            freeSpaceText = freeText,
            fill = fill,
            clips = clips,
            templates = templates,
        };
    }

    private static SoundManager BuildSound(Scene scene, GameSounds clips)
    {
        var o = scene.CreateObject("SoundManager");
        AudioSource Source(string name, AudioClip clip, bool loop = false)
        {
            var s = o.CreateChild(name).AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = loop;
            return s;
        }
        var sound = o.AddComponent<SoundManager>();
        sound.levelWin = Source("LevelWin", clips.levelWin);
        sound.failSound = Source("LevelFail", clips.levelFail);
        sound.buttonClick = Source("ButtonClick", clips.buttonClick);
        // the clips are made equally loud (SoundClips.Loudness), so every source plays at full volume
        AudioSource[] Sources(string name, IReadOnlyList<AudioClip> list)
        {
            var a = new AudioSource[list.Count];
            for (int i = 0; i < a.Length; i++) a[i] = Source(name + (i + 1), list[i]);
            return a;
        }
        sound.stackUpSounds = Sources("StackUp", clips.stackUp);
        sound.pcSound = Source("Upload", clips.upload, loop: true);
        sound.stackDownSound = Source("Download", clips.download, loop: true);
        sound.clickSound = Source("PlugIn", clips.plugIn);
        sound.clickFinishSound = Source("Unplug", clips.unplug);
        sound.coinSounds = Sources("Coin", clips.coin);
        sound.blockSounds = Sources("Block", clips.block);
        sound.finishSound = Source("Finish", clips.finish);
        return sound;
    }

    // ---- templates ---------------------------------------------------------------------------------------------

    private static StorageTemplates BuildTemplates(Scene scene, Material full)
    {
        var ranks = new Material[Ranks.Length];
        for (int i = 0; i < ranks.Length; i++) ranks[i] = new Material("Rank" + i, Ranks[i]);
        // Both kinds of source start in the lowest rank's colour; the whole set goes out as
        // rankColors for a data row to choose from.
        var source = DataSource(scene, "DataSource", ranks[0], escalator: false);
        var escalatorSource = DataSource(scene, "EscalatorSource", ranks[0], escalator: true);
        return new StorageTemplates
        {
            stackUp = StackUpPiece(scene),
            dataSource = source,
            escalatorSource = escalatorSource,
            computer = Computer(scene, full),
            downZone = DownZone(scene),
            escalatorDeck = EscalatorDeck(scene),
            rankColors = ranks,
        };
    }

    /// <summary>A stack-up piece: solid until the stick takes it, then drawn into the column (or a tier manager's stick).</summary>
    internal static SceneObject StackUpPiece(Scene scene, string name = "StackUpPiece")
    {
        var t = scene.CreateTemplate(name);
        t.layer = Layers.StackUp;
        var collider = t.AddComponent<BoxCollider>();
        // With its centre at half its height the box rests on the piece's origin, so the piece is
        // placed by its underside. It is not made a trigger, unlike the checkpoints.
        collider.size = new Vector3(1f, 0.9f, 0.9f);
        collider.center = new Vector3(0, 0.45f, 0);
        var magnet = t.CreateChild("Magnet").AddComponent<MagnetModifier>();
        magnet.transform.localPosition = new Vector3(0, 0.3f, 0);
        // The three parts are made to touch: the body's front is at z -0.08 + 0.39 = 0.31, where
        // the plug begins (0.46 - 0.15), and the stripe's underside at 0.39 lies on the body's
        // top.
        var body = Part(t, "Body", new Vector3(0, 0.24f, -0.08f), new Vector3(0.78f, 0.3f, 0.78f), new Material("Piece", PieceColor));
        var plug = Part(t, "Plug", new Vector3(0, 0.24f, 0.46f), new Vector3(0.46f, 0.18f, 0.3f), new Material("PieceMetal", RunnerContent.Metal));
        var stripe = Part(t, "Stripe", new Vector3(0, 0.4f, -0.08f), new Vector3(0.5f, 0.02f, 0.5f), new Material("PieceStripe", Color.White));
        foreach (var r in (ReadOnlySpan<MeshRenderer>)[body, plug, stripe]) Deform(r.sceneObject, magnet);
        var label = t.CreateChild("Label");
        label.transform.localPosition = new Vector3(0, 1.05f, 0);
        var text = label.AddComponent<WorldText>();
        text.size = 0.42f;
        text.color = Color.White;
        var merge = t.AddComponent<StackMerge>();
        merge.amountText = text;
        merge.amount = 2;
        merge.usbType = StackMergeManager.USBtype.a;
        merge.magnet = magnet;
        merge.scale = true;
        return t;
    }

    // Data sources and computers stand with their origin (the port) at the height of the stick's plug.
    private static float PlugHeight => RunnerContent.StickSize.Y / 2;

    /// <summary>
    /// Only supplies the template; the assembly is separate so that it can also be put on an
    /// ordinary scene object.
    /// </summary>
    private static SceneObject DataSource(Scene scene, string name, Material rank, bool escalator) =>
        DataSourceInto(scene.CreateTemplate(name), name, rank, escalator);

    /// <summary>Makes t a data source: its port at t's origin, the body behind it, the icons, the amount label and the broken version.</summary>
    internal static SceneObject DataSourceInto(SceneObject t, string name, Material rank, bool escalator)
    {
        var scene = t.scene;
        t.layer = Layers.DataSource;
        var trigger = t.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Subtracting PlugHeight turns a height above the floor into one relative to the port. The
        // trigger thus reaches from the floor to 1.6 above it, and from 0.2 in front of the port
        // to 0.2 behind.
        trigger.size = new Vector3(1.3f, 1.6f, 0.4f);
        trigger.center = new Vector3(0, 0.8f - PlugHeight, 0);
        var magnet = t.CreateChild("Magnet").AddComponent<MagnetModifier>();
        // In front of the port, on the side the stick comes from, as the body stands at positive
        // z.
        magnet.transform.localPosition = new Vector3(0, 0, -0.3f);
        magnet.Factor = -8.8f; // holds its shape until the last part of a download, then goes into the plug
        // An escalator's source is half as deep. The body's centre moves with the depth, so its
        // front stays at z 0.05 either way: it spans 0.05 to 0.55 or 0.05 to 1.05, and the socket
        // keeps showing.
        float depth = escalator ? 0.5f : 1f;
        var body = Part(t, "Body", new Vector3(0, 0.65f - PlugHeight, 0.05f + depth / 2), new Vector3(1.3f, 1.3f, depth), rank);
        var socket = Part(t, "Socket", new Vector3(0, 0, 0.03f), new Vector3(0.72f, 0.34f, 0.06f), new Material("Socket", Dark));
        Deform(body.sceneObject, magnet);
        Deform(socket.sceneObject, magnet);
        var icons = t.CreateChild("Icons");
        // Together with the offset inside Icon this puts the icons' backing at z 0 to 0.02, clear
        // of the body's front at 0.05.
        icons.transform.localPosition = new Vector3(0, 0.92f - PlugHeight, 0.02f);
        // All kinds are built into each source and left inactive, so no icon shows until one of
        // the children is switched on.
        for (int i = 0; i < IconCount; i++)
        {
            var icon = icons.CreateChild("Icon" + i);
            Icon(icon, i, magnet);
            icon.SetActive(false);
        }
        var label = t.CreateChild("Amount");
        label.transform.localPosition = new Vector3(0, 1.75f - PlugHeight, 0.4f);
        var text = label.AddComponent<WorldText>();
        text.size = 0.6f;
        var data = t.AddComponent<DataCheckpoint>();
        data.magnet = magnet;
        data.amountText = text;
        data.destroyedPart = Shards(scene, name + "Broken", [Ranks[0], Ranks[1], Ranks[2], Color.White, Dark], new Vector3(0, 0.65f - PlugHeight, 0.5f));
        if (escalator)
        {
            var top = t.CreateChild("EscalatorTop");
            // the stick ends a little above the deck and drops onto it as it runs on
            top.transform.localPosition = new Vector3(0, EscalatorRise + 0.9f, 0);
            t.AddComponent<Escalator>().target = top.transform;
        }
        return t;
    }

    private static SceneObject Computer(Scene scene, Material full) => ComputerInto(scene.CreateTemplate("Computer"), full);

    /// <summary>Makes t a computer: its port at t's origin, the monitor behind it, the room label and the upload effects.</summary>
    internal static SceneObject ComputerInto(SceneObject t, Material full)
    {
        var scene = t.scene;
        t.layer = Layers.UploadPoint;
        var trigger = t.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.1f, 1.6f, 0.4f);
        trigger.center = new Vector3(0, 0.8f - PlugHeight, 0);
        // The floor in the computer's own space. Adding it lets the heights below be read as
        // heights above the floor, while the slot stays at the port's height.
        float y0 = -PlugHeight;

        // the finishing animation draws the whole computer up into the sky
        var sky = t.CreateChild("Sky").AddComponent<MagnetModifier>();
        sky.transform.localPosition = new Vector3(0, 10f, 0.8f);
        var frame = new Material("ComputerFrame", Dark);
        var shell = new Material("ComputerShell", RunnerContent.Metal);
        var screenMat = new Material("ComputerScreen", Screen);
        // Kept as a list because it is needed twice: each part is deformed by the sky magnet now
        // and goes into disableFinish at the end.
        var parts = new List<MeshRenderer>
        {
            Part(t, "Hub", new Vector3(0, y0 + 0.2f, 0.22f), new Vector3(0.8f, 0.4f, 0.36f), shell),
            Part(t, "Slot", new Vector3(0, 0, 0.03f), new Vector3(0.66f, 0.32f, 0.04f), frame),
            Part(t, "Base", new Vector3(0, y0 + 0.04f, 0.9f), new Vector3(0.8f, 0.08f, 0.5f), shell),
            Part(t, "Stand", new Vector3(0, y0 + 0.45f, 0.95f), new Vector3(0.16f, 0.8f, 0.12f), shell),
            Part(t, "Monitor", new Vector3(0, y0 + 1.35f, 0.85f), new Vector3(1.8f, 1.15f, 0.14f), frame),
            Part(t, "Screen", new Vector3(0, y0 + 1.35f, 0.77f), new Vector3(1.6f, 0.95f, 0.02f), screenMat),
        };
        foreach (var r in parts) Deform(r.sceneObject, sky);

        var label = t.CreateChild("Room");
        label.transform.localPosition = new Vector3(0, y0 + 1.38f, 0.6f);
        var text = label.AddComponent<WorldText>();
        text.size = 0.6f;

        // the cloud of room above the computer is drawn into the screen as the upload runs
        var pull = t.CreateChild("ScreenPull").AddComponent<MagnetModifier>();
        pull.transform.localPosition = new Vector3(0, y0 + 1.35f, 0.8f);
        pull.Factor = -40f;
        var cloud = t.CreateChild("Cloud");
        var white = new Material("Cloud", Color.White);
        foreach (var (pos, size) in (ReadOnlySpan<(Vector3, Vector3)>)[
            (new(-0.35f, 0, 0), new(0.6f, 0.4f, 0.4f)), (new(0.1f, 0.15f, 0), new(0.7f, 0.6f, 0.45f)), (new(0.5f, 0, 0), new(0.5f, 0.34f, 0.4f))])
            Deform(Part(cloud, "Puff", pos, size, white).sceneObject, pull);
        cloud.transform.localPosition = new Vector3(0, y0 + 2.55f, 0.85f);

        var glow = t.CreateChild("UploadGlow");
        // Lies directly on the screen's face: the screen spans z 0.76 to 0.78 and this sheet 0.75
        // to 0.76. Pushed further back, it would vanish inside the screen.
        Part(glow, "Glow", new Vector3(0, y0 + 1.35f, 0.755f), new Vector3(1.5f, 0.85f, 0.01f), full);
        Part(glow, "Beam", new Vector3(0, 0.02f, 0.42f), new Vector3(0.12f, 0.12f, 0.5f), full);
        glow.SetActive(false);

        Color[][] bursts = [[Screen, Color.White], [FullSegment, Color.White], [PieceColor, Screen]];
        var effects = new SceneObject[bursts.Length];
        // One looping effect per colour pair, each at the port and inactive. An effect emits while
        // its object is on, so UploadCheckpoint gets the objects and not the components.
        for (int i = 0; i < bursts.Length; i++)
        {
            var e = t.CreateChild("Data" + i);
            var fx = e.AddComponent<ParticleEffect>();
            fx.loop = true;
            fx.burstCount = 6;
            fx.emissionRate = 30;
            fx.duration = 0.5f;
            fx.speed = 3f;
            fx.spread = 0.5f;
            fx.gravity = -1f;
            fx.lifetime = 0.7f;
            fx.size = 0.11f;
            fx.colors = bursts[i];
            e.SetActive(false);
            effects[i] = e;
        }

        // The computer carries two checkpoint components with different magnets: this one gets the
        // pull on the cloud, UploadCheckpoint the one in the sky. Swapping them would deform the
        // wrong parts.
        var data = t.AddComponent<DataCheckpoint>();
        data.magnet = pull;
        data.amountText = text;
        data.destroyedPart = Shards(scene, "ComputerBroken", [Dark, RunnerContent.Metal, Screen, Color.White], new Vector3(0, y0 + 0.9f, 0.85f));
        var upload = t.AddComponent<UploadCheckpoint>();
        upload.uploadData = effects;
        upload.modifier = glow;
        upload.cloudFull = cloud;
        // Collects the six solid parts and the three effects. The cloud and the glow are left out,
        // as UploadCheckpoint gets them through fields of their own.
        var finish = new List<SceneObject>();
        foreach (var r in parts) finish.Add(r.sceneObject);
        finish.AddRange(effects);
        upload.disableFinish = [.. finish];
        upload.magnet = sky;
        upload.finishSpeed = 20f;
        return t;
    }

    /// <summary>
    /// Plate and trigger have a footprint of one by one around the origin, so the x and z scale of
    /// a copy is its size on the track.
    /// </summary>
    private static SceneObject DownZone(Scene scene)
    {
        var t = scene.CreateTemplate("DownZone");
        t.layer = Layers.DownZone;
        var trigger = t.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1, 1.5f, 1);
        trigger.center = new Vector3(0, 0.75f, 0);
        var red = new Material("DownZone", Danger);
        var dark = new Material("DownZoneTeeth", Color.FromRgb(120, 20, 40));
        RunnerContent.Box(t, "Plate", new Vector3(0, 0.02f, 0), new Vector3(1, 0.04f, 1), red);
        // The stripes sit at z -0.3, 0 and 0.3. Each reaches from 0.035 to 0.055 in height, so it
        // is sunk into the plate, whose top is at 0.04, and no two faces share a plane.
        for (int i = 0; i < 3; i++)
            RunnerContent.Box(t, "Stripe", new Vector3(0, 0.045f, -0.3f + i * 0.3f), new Vector3(0.96f, 0.02f, 0.08f), dark);
        return t;
    }

    /// <summary>
    /// The box spans y -1 to 0 and z 0 to 1, which puts the origin on the front edge of its top.
    /// Scaling a copy therefore stretches it backwards and downwards while the running surface and
    /// the front edge stay put. Collider and visible box have the same bounds and must be changed
    /// together.
    /// </summary>
    private static SceneObject EscalatorDeck(Scene scene)
    {
        var t = scene.CreateTemplate("EscalatorDeck");
        t.layer = Layers.Ground;
        var collider = t.AddComponent<BoxCollider>();
        collider.size = new Vector3(1, 1, 1);
        collider.center = new Vector3(0, -0.5f, 0.5f);
        RunnerContent.Box(t, "Deck", new Vector3(0, -0.5f, 0.5f), Vector3.One, new Material("Deck", RunnerContent.RoadEdge));
        return t;
    }

    /// <summary>A broken version: a few cubes that fly apart, in the colours given.</summary>
    private static SceneObject Shards(Scene scene, string name, Color[] colors, Vector3 centre)
    {
        var t = scene.CreateTemplate(name);
        var mats = new Material[colors.Length];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material(name + i, colors[i]);
        // Counts the eight corner cubes so that the colours repeat in turn: with five colours the
        // last three cubes reuse the first three. The list must not be empty, or the modulo would
        // divide by zero.
        int k = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    RunnerContent.Box(t, "Shard", centre + new Vector3(x * 0.32f, y * 0.3f, z * 0.25f), new Vector3(0.34f, 0.3f, 0.3f), mats[k++ % mats.Length]);
        t.AddComponent<FlyApart>();
        return t;
    }

    /// <summary>
    /// Must agree with the switch in Icon, which draws kinds 0 to 2 by case and anything else as a
    /// film. Raising the count without a new case gives a second film.
    /// </summary>
    public const int IconCount = 4;

    private static readonly Material IconWhite = new("IconWhite", Color.White);
    /// <summary>
    /// Static fields are initialized in the order they are written, so Dark and Screen must stay
    /// above these materials, or they would be read before being set.
    /// </summary>
    private static readonly Material IconInk = new("IconInk", Dark);
    private static readonly Material IconSky = new("IconSky", Screen);
    private static readonly Material IconGrass = new("IconGrass", Color.FromRgb(70, 200, 110));

    /// <summary>The kinds of data a source holds, drawn flat on its front from a few boxes: a document, a picture, music, a film.</summary>
    private static void Icon(SceneObject o, int kind, MeshModifier magnet)
    {
        const float z = -0.01f;
        var parts = new List<MeshRenderer>();
        switch (kind)
        {
            case 0: // document
                parts.Add(Part(o, "Page", new Vector3(0, 0, z), new Vector3(0.44f, 0.56f, 0.02f), IconWhite));
                // Lines at 0.14, 0.01 and -0.12. The extra z of -0.012 brings their front to
                // -0.027, ahead of the page's front at -0.02, so they are not hidden inside it.
                for (int i = 0; i < 3; i++) parts.Add(Part(o, "Line", new Vector3(0, 0.14f - i * 0.13f, z - 0.012f), new Vector3(0.3f, 0.05f, 0.01f), IconInk));
                break;
            case 1: // picture
                parts.Add(Part(o, "Frame", new Vector3(0, 0, z), new Vector3(0.62f, 0.46f, 0.02f), IconWhite));
                parts.Add(Part(o, "Sky", new Vector3(0, 0.05f, z - 0.012f), new Vector3(0.52f, 0.26f, 0.01f), IconSky));
                parts.Add(Part(o, "Hill", new Vector3(0, -0.12f, z - 0.012f), new Vector3(0.52f, 0.1f, 0.01f), IconGrass));
                break;
            case 2: // music
                parts.Add(Part(o, "StemLeft", new Vector3(-0.14f, 0.04f, z), new Vector3(0.05f, 0.42f, 0.02f), IconWhite));
                parts.Add(Part(o, "StemRight", new Vector3(0.16f, 0.08f, z), new Vector3(0.05f, 0.42f, 0.02f), IconWhite));
                parts.Add(Part(o, "Beam", new Vector3(0.01f, 0.27f, z), new Vector3(0.35f, 0.08f, 0.02f), IconWhite));
                parts.Add(Part(o, "HeadLeft", new Vector3(-0.2f, -0.17f, z), new Vector3(0.16f, 0.12f, 0.02f), IconWhite));
                parts.Add(Part(o, "HeadRight", new Vector3(0.1f, -0.13f, z), new Vector3(0.16f, 0.12f, 0.02f), IconWhite));
                break;
            default: // film: a screen with a stepped play sign
                parts.Add(Part(o, "Screen", new Vector3(0, 0, z), new Vector3(0.62f, 0.44f, 0.02f), IconInk));
                // Three touching columns with heights 0.26, 0.18 and 0.1 form a triangle pointing
                // towards +x.
                for (int i = 0; i < 3; i++)
                    parts.Add(Part(o, "Play", new Vector3(-0.07f + i * 0.07f, 0, z - 0.012f), new Vector3(0.07f, 0.26f - i * 0.08f, 0.01f), IconWhite));
                break;
        }
        // Uses the source's own magnet, so the icon is pulled into the plug together with the body
        // it is drawn on.
        foreach (var r in parts) Deform(r.sceneObject, magnet);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    // shared by every scene in the process (tests build several side by side)
    private static readonly ConcurrentDictionary<Vector3, Mesh> BoxMeshes = new();

    /// <summary>A box with its own vertices, so that a deformer can work on it.</summary>
    internal static MeshRenderer Part(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        // one box per size, shared: a deformer works on its own copy
        if (!BoxMeshes.TryGetValue(size, out var mesh)) BoxMeshes[size] = mesh = MeshBuilder.Box("Box", size);
        var o = parent.CreateChild(name);
        o.transform.localPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        // The cache is keyed by exact size, so boxes with the same three numbers share this mesh
        // even across scenes; its vertices must not be edited in place.
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Reuses the object's Deformable if there is one, so several modifiers can be stacked on one
    /// mesh in the order of the calls. Repeating a call with the same modifier adds it a second
    /// time.
    /// </summary>
    internal static void Deform(SceneObject o, MeshModifier modifier)
    {
        var host = o.GetComponent<Deformable>() ?? o.AddComponent<Deformable>();
        host.modifiers.Add(modifier);
    }
}
