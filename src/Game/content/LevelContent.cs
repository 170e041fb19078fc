using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The level builder and the templates it places.</summary>
public sealed class LevelObjects
{
    public required LevelSpawner spawner;
    public required LevelSettings settings;
    public required CheckpointRow dataRow, escalatorRow;
    public required CheckPoint uploadPoint;
    public required SceneObject hackerZone;
}

/// <summary>
/// Builds the level spawner under the track's top face and the templates it lays out: the flat row of three data
/// sources, the escalator row, the upload point and the hacker zone (the stack-up piece, the track piece and the
/// finish come from the storage and runner content).
/// </summary>
public static class LevelContent
{
    // Tuning of the level builder, in one place.
    public static readonly float[] StepRange = [8f, 12f];           // a random step between pieces
    public static readonly float[] StackUpX = [0.7f, 1.1f, 1.5f];  // stack-ups stand this far left or right of the centre line
    // Later generated levels close up the longest step between pieces, so a hurried player has less time to decide.
    public const int ScriptedLevels = 4;
    // 0.1 a level, down to 8.5 at level 39 (seeds 1-100, first tries): the careless bot wins about 68 % of levels 5-10
    // and 45 % of 40-50, the careful one all; closing up the shortest step as well made the careful one lose 2-5 of 5000
    public const float StepCloseUp = 0.1f;
    public const float LongestStepFloor = 8.5f;

    /// <summary>Writes a level's step range: the scripted levels keep <see cref="StepRange"/>, later ones a shorter longest step.</summary>
    public static void StepsFor(int level, float[] into)
    {
        into[0] = StepRange[0];
        into[1] = level <= ScriptedLevels ? StepRange[1] : MathF.Max(StepRange[1] - StepCloseUp * (level - ScriptedLevels), LongestStepFloor);
    }

    public const float StackDz = 3.5f;                              // the stick needs a few frames to cross from one side to the other
    public static readonly float[] PcX = [-1.2f, 1.2f];
    public const float PcDz = 6f;
    // four lanes one stick wide: a group of four leaves no way through, a pair always does
    public static readonly float[] HackerX = [-1.5f, -0.5f, 0.5f, 1.5f];
    public const float HackerDz = 26f;
    // the down zone's own length: a group of four then costs the bot 9.9 segments on average (bench/LevelBench zones,
    // 30 levels, seeds 1 and 2), about the 10 the builder books; zones the whole 26 long cost it 12
    public const float HackerZoneLength = 22f;
    public const float HackerWidth = 1f;
    public const float RowSpacing = 1.6f; // between the sources of a row: no stick slips between two of them
    // The track after an escalator lies as high as the escalator lifts the stick; the default rise of 15.5 is for a
    // far larger stick (ours is half a unit tall) and would put the higher track out of the camera's view.
    public static readonly Vector3 EscalatorPistaDelta = new(0, StorageContent.EscalatorRise, 1f);
    public const float LandingBack = -2.4f; // behind the row: under the whole of a stick plugged into a source
    public const float LandingThickness = 0.2f;
    public const float LandingFront = 2f; // a unit onto the higher track
    public const float LandingLift = 0.03f;
    public const float DeckOpacity = 0.3f;

    // Where the labels sit above a source, so the layout can be moved in one place.
    public static readonly Vector3 ArrowOffset = new(0, 2.35f, 0.3f);
    public static readonly Vector3 AmountPlateOffset = new(0, 1.75f, 0.46f); // just behind the amount
    public static readonly Vector3 AmountPlateSize = new(1.15f, 0.62f, 0.03f);

    // Diamonds on the way to what is worth taking: a short line before each data source and each computer.
    public const int SourceCoins = 3;
    public const int ComputerCoins = 4;
    public const float CoinsBefore = 2.6f; // the last diamond of a line this far before the port, clear of the plugged-in stick's reach

    public static readonly Color HackerRed = Color.FromRgb(214, 40, 70);
    public static readonly Color HackerDark = Color.FromRgb(40, 16, 36);
    public static readonly Color Step = Color.FromRgb(150, 160, 190);

    private static float PlugHeight => RunnerContent.StickSize.Y / 2;

    public static LevelObjects Build(Scene scene, GameSceneObjects objects)
    {
        using var _ = scene.Building();
        var storage = objects.storage;
        var ranks = storage.templates.rankColors;
        var stack = storage.stack;

        var diamond = objects.run.coins.diamond;
        var dataRow = Row(scene, "DataRow", ranks, stack, objects.player, escalator: false, diamond);
        var escalatorRow = Row(scene, "EscalatorRow", ranks, stack, objects.player, escalator: true, diamond);
        var upload = UploadPoint(scene, stack, diamond);
        var hacker = HackerZone(scene);

        var o = scene.CreateObject("LevelSpawner");
        // the container's origin lies on the track's top face, on the start line
        o.transform.position = new Vector3(0, RunnerContent.TrackTop, 0);
        o.AddComponent<LevelHandler>();
        var spawner = o.AddComponent<LevelSpawner>();
        spawner.stackUp = storage.templates.stackUp.GetComponent<StackMerge>()!;
        spawner.pcUpload = upload;
        var finish = objects.run.finishTemplate;
        if (finish.GetComponent<EndRoadAtFinish>() is null) finish.AddComponent<EndRoadAtFinish>();
        spawner.meta = finish;
        spawner.pista = objects.run.track;
        spawner.escalera = escalatorRow;
        spawner.obstaleRow = dataRow;
        spawner.hackerZone = hacker;
        // its own copy: each level writes its steps into it
        spawner.dZ = [StepRange[0], StepRange[1]];
        spawner.levelData = level => StepsFor(level, spawner.dZ);
        spawner.stackUpX = StackUpX;
        spawner.stackDz = StackDz;
        spawner.pcX = PcX;
        spawner.pcDz = PcDz;
        spawner.hackerX = HackerX;
        spawner.hackerDz = HackerDz;
        spawner.escalatorPistaDelta = EscalatorPistaDelta;
        spawner.player = objects.player;
        // the win page names the track just won, so a player can hand it on
        spawner.trackLabel = UiBuilder.Label(objects.levelWin, "TrackName", "", UiBuilder.Bottom, new Vector2(0, 560), new Vector2(900, 64), 44,
            Color.White, alignment: TextAnchor.MiddleCenter, shadow: true);

        // the finish is the last piece placed, so it stays the container's first child
        objects.run.findFinish = () =>
            spawner.lvlTmp is { } level && level.transform.childCount > 0 && level.transform.GetChild(0).sceneObject.CompareTag("Meta")
                ? level.transform.GetChild(0).sceneObject : null;

        var settings = o.AddComponent<LevelSettings>();
        settings.player = objects.player;
        settings.maxHealth = 5;
        settings.maxMultiply = 2;

        return new LevelObjects
        {
            spawner = spawner,
            settings = settings,
            dataRow = dataRow,
            escalatorRow = escalatorRow,
            uploadPoint = upload,
            hackerZone = hacker,
        };
    }

    /// <summary>Three data sources side by side across the track, their ports at the stick's plug height.</summary>
    public static readonly Color RankMark = Color.FromRgb(30, 34, 56);
    public static readonly Vector3 RankMarksOffset = new(0, 1.95f, 0.44f); // just over the amount's plate
    public const float RankPipSize = 0.15f;

    /// <summary>
    /// One to three dark pips over the amount, one set per rank of the row (only the source's own shows): the
    /// ranks read without their colours, more pips for more data.
    /// </summary>
    private static SceneObject[] RankMarks(SceneObject source, Material look)
    {
        var holder = source.CreateChild("RankMarks");
        holder.transform.localPosition = RankMarksOffset;
        var marks = new SceneObject[3];
        for (int rank = 0; rank < marks.Length; rank++)
        {
            var mark = holder.CreateChild("Rank" + rank);
            for (int pip = 0; pip <= rank; pip++)
            {
                float x = (pip - rank / 2f) * RankPipSize * 1.7f;
                var r = RunnerContent.Box(mark, "Pip" + pip, new Vector3(x, 0, 0), new Vector3(RankPipSize, RankPipSize, 0.04f), look);
                r.transform.localRotation = GameMath.Euler(0, 0, 45);
            }
            mark.SetActive(false);
            marks[rank] = mark;
        }
        return marks;
    }

    private static CheckpointRow Row(Scene scene, string name, Material[] ranks, StackManager stack, Player player, bool escalator, SceneObject diamond)
    {
        var t = scene.CreateTemplate(name);
        var points = new CheckPoint[3];
        var arrowMat = new Material("TutorialArrow", GameScene.Accent);
        var stepMat = new Material("EscalatorStep", Step);
        var markMat = new Material("RankMark", RankMark);
        for (int i = 0; i < 3; i++)
        {
            var s = t.CreateChild("Source" + i);
            s.transform.localPosition = new Vector3((i - 1) * RowSpacing, PlugHeight, 0);
            // the amount is set before the source's first frame, so it is in place when the source shows it
            var point = s.AddComponent<CheckPoint>();
            StorageContent.DataSourceInto(s, name + "Source", ranks[0], escalator);
            point.stackManager = stack;
            point.data = s.GetComponent<DataCheckpoint>()!;
            point.coloredMesh = s.transform.Find("Body")!.sceneObject.GetComponent<MeshRenderer>()!;
            var icons = s.transform.Find("Icons")!;
            point.icons = new SceneObject[icons.childCount];
            for (int k = 0; k < icons.childCount; k++) point.icons[k] = icons.GetChild(k).sceneObject;
            if (escalator)
            {
                // an escalator row keeps the icons its level data shows
                point.icons[i].SetActive(true);
                point.escalator = s.GetComponent<Escalator>();
                for (int k = 0; k < 4; k++)
                {
                    float h = StorageContent.EscalatorRise * (k + 1) / 4;
                    RunnerContent.Box(s, "Step" + k, new Vector3(0, -PlugHeight + h / 2, 0.45f + k * 0.15f), new Vector3(1.3f, h, 0.15f), stepMat);
                }
            }
            else
            {
                var plate = StorageContent.Part(s, "AmountPlate", AmountPlateOffset - new Vector3(0, PlugHeight, 0), AmountPlateSize, ranks[0]);
                point.bgImage = plate;
                var arrow = s.CreateChild("TutorialArrow");
                arrow.transform.localPosition = ArrowOffset;
                Arrow(arrow, arrowMat);
                arrow.AddComponent<Bob>();
                arrow.SetActive(false);
                point.tutorialArrow = arrow;
            }
            point.rankMarks = RankMarks(s, markMat);
            points[i] = point;
            CoinLine(scene, diamond, t.transform, (i - 1) * RowSpacing, SourceCoins);
        }
        if (escalator)
        {
            // the escalator's top: the stick lifted from a source settles here and runs on onto the higher track;
            // thin, so a stick on the lower track passes under it to the sources
            var landing = t.CreateChild("Landing");
            landing.layer = Layers.Ground;
            // a hair above the higher track and reaching onto it: the stick steps down off it instead of catching an edge
            landing.transform.localPosition = new Vector3(0, StorageContent.EscalatorRise + LandingLift - LandingThickness / 2, (LandingBack + LandingFront) / 2);
            var deck = landing.AddComponent<BoxCollider>();
            var size = new Vector3(RunnerContent.TrackWidth, LandingThickness, LandingFront - LandingBack);
            deck.size = size;
            // see-through: the deck lies over the row, and the sources under it are what the player chooses between
            RunnerContent.Box(landing, "Deck", Vector3.Zero, size, new Material("EscalatorDeck", Step.WithAlpha(DeckOpacity)));
        }
        var row = t.AddComponent<CheckpointRow>();
        row.colors = ranks;
        row.checkPoints = points;
        row.escalator = escalator;
        row.colorIndex = 0;
        row.player = player;
        return row;
    }

    /// <summary>A line of diamonds on the track leading up to a piece's port, part of the piece's template.</summary>
    private static void CoinLine(Scene scene, SceneObject diamond, Transform piece, float x, int count)
    {
        var start = new Vector3(x, 0, -CoinsBefore - CoinContent.LineSpacing * (count - 1));
        CoinContent.PlaceLine(scene, diamond, piece, start, count);
    }

    /// <summary>A downward arrow from a few boxes: a shaft over a stepped head.</summary>
    private static void Arrow(SceneObject o, Material m)
    {
        RunnerContent.Box(o, "Shaft", new Vector3(0, 0.42f, 0), new Vector3(0.18f, 0.5f, 0.1f), m);
        for (int k = 0; k < 4; k++)
            RunnerContent.Box(o, "Head" + k, new Vector3(0, 0.12f - k * 0.08f, 0), new Vector3(0.62f - k * 0.16f, 0.08f, 0.1f), m);
    }

    /// <summary>A computer that takes data off the stick, its port at the stick's plug height.</summary>
    private static CheckPoint UploadPoint(Scene scene, StackManager stack, SceneObject diamond)
    {
        var t = scene.CreateTemplate("UploadPoint");
        // the amount is set before the computer's first frame, so it is in place when the computer shows it
        var point = t.AddComponent<CheckPoint>();
        var pc = t.CreateChild("Computer");
        pc.transform.localPosition = new Vector3(0, PlugHeight, 0);
        var full = new Material("UploadFull", StorageContent.FullSegment);
        StorageContent.ComputerInto(pc, full);
        point.stackManager = stack;
        point.data = pc.GetComponent<DataCheckpoint>()!;
        point.coloredMesh = pc.transform.Find("Screen")!.sceneObject.GetComponent<MeshRenderer>()!;
        CoinLine(scene, diamond, t.transform, 0, ComputerCoins);
        return point;
    }

    /// <summary>A hacker's corner of the track: a down zone one lane wide and a hacker's length long, and the hacker at its head.</summary>
    private static SceneObject HackerZone(Scene scene)
    {
        var t = scene.CreateTemplate("HackerZone");
        var zone = t.CreateChild("DownZone");
        zone.layer = Layers.DownZone;
        zone.transform.localPosition = new Vector3(0, 0, HackerZoneLength / 2);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(HackerWidth, 1.5f, HackerZoneLength);
        trigger.center = new Vector3(0, 0.75f, 0);
        var red = new Material("HackerZone", HackerRed);
        var dark = new Material("HackerDark", HackerDark);
        RunnerContent.Box(zone, "Plate", new Vector3(0, 0.02f, 0), new Vector3(HackerWidth * 0.96f, 0.04f, HackerZoneLength), red);
        for (float z = -HackerZoneLength / 2 + 1; z < HackerZoneLength / 2; z += 2.5f)
            RunnerContent.Box(zone, "Stripe", new Vector3(0, 0.045f, z), new Vector3(HackerWidth * 0.9f, 0.02f, 0.3f), dark);
        // the hacker: a hooded figure with a glowing screen, at the head of the zone
        var hacker = t.CreateChild("Hacker");
        hacker.transform.localPosition = new Vector3(0, 0, 0.4f);
        RunnerContent.Box(hacker, "Body", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.7f, 0.35f), dark);
        RunnerContent.Box(hacker, "Hood", new Vector3(0, 0.85f, 0), new Vector3(0.38f, 0.34f, 0.34f), dark);
        RunnerContent.Box(hacker, "Eyes", new Vector3(0, 0.88f, -0.18f), new Vector3(0.24f, 0.06f, 0.02f), red);
        return t;
    }
}
