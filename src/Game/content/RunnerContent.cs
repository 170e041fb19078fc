using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The pieces of the run the tests and the shell reach for.</summary>
public sealed class RunnerObjects
{
    /// <summary>The stick, and the track piece template the level builder lays end to end.</summary>
    public required SceneObject stick, track;
    public required RigidbodyCharacter runner;
    public required RigidBody body;
    public required UsbStorage storage;
    public required CameraFollow follow;
    public required CameraShake shake;
    public required FloatingJoystick joystick;
    public required CoinObjects coins;
    public required LevelTemplates looks;

    /// <summary>The finish with its stretch, copied onto the end of every level's track.</summary>
    public required SceneObject finishTemplate;

    /// <summary>Finds the finish of the level being played (the level builder's, or a test track's).</summary>
    public Func<SceneObject?> findFinish = static () => null;

    /// <summary>The finish of the level being played.</summary>
    public SceneObject finish => findFinish()!;

    public Meta meta => finish.GetComponent<Meta>()!;

    public LevelEnding ending => finish.GetComponentInChildren<LevelEnding>()!;
}

/// <summary>Builds the track, the stick, the follow camera, the finish and the steering joystick.</summary>
public static class RunnerContent
{
    // Tuning of the run, in one place.
    public const float LaneHalfWidth = 2f;
    public const float ForwardSpeed = 9f;
    public const float TrackLength = 900f; // one track piece outruns the longest generated level; the finish cuts it at its line
    public const float LevelReach = 640f; // past the stretch of the longest level built for levels 1 to 50 (its finish at 527, bench/LevelBench build)
    public const float FinishZ = 120f; // where the test track puts its finish
    public const float FailDepth = 5f; // a stick this far below its track has fallen off
    public const float FallPastEnd = 30f;
    public static readonly Vector3 StickSize = new(1f, 0.5f, 1.6f);
    public static readonly Vector3 StartPos = new(0, -1.16f, 0);
    public static float TrackTop => StartPos.Y - StickSize.Y / 2;

    // World labels fade out over this distance from the camera, before the fog: the far ones no longer crowd the near.
    // 30-42 since the camera rose and drew back: at 24-34 a stretch showed only its two nearest multipliers.
    public const float LabelFadeStart = 30f;
    public const float LabelFadeEnd = 42f;

    public static readonly Color Road = Color.FromRgb(214, 218, 236);
    public static readonly Color RoadEdge = Color.FromRgb(120, 132, 220);
    public static readonly Color Lane = Color.FromRgb(206, 212, 232);
    public static readonly Color Grass = Color.FromRgb(132, 214, 160);
    public static readonly Color StickBlue = Color.FromRgb(40, 120, 245);
    public static readonly Color Metal = Color.FromRgb(205, 212, 222);

    public static RunnerObjects Build(Scene scene, GameSceneObjects ui)
    {
        Layers.Register();
        using var _ = scene.Building();

        // the scenery and fog of each level come with its look
        var looks = LevelLooks.Build(scene, ui.camera, ui.player);
        scene.renderSettings.labelFadeStart = LabelFadeStart;
        scene.renderSettings.labelFadeEnd = LabelFadeEnd;

        var track = BuildTrack(scene);

        // ---- the stick -----------------------------------------------------------------------
        var stick = scene.CreateObject("Stick");
        stick.tag = "Player";
        stick.layer = Layers.Player;
        stick.transform.position = StartPos;
        var probe = stick.CreateChild("GroundCheck"); // the first child is the ground probe
        probe.transform.localPosition = new Vector3(0, -StickSize.Y / 2, 0);
        Box(stick, "Body", Vector3.Zero, StickSize, new Material("Stick", StickBlue));
        Box(stick, "Plug", new Vector3(0, 0, StickSize.Z / 2 + 0.22f), new Vector3(0.6f, 0.28f, 0.44f), new Material("Plug", Metal));
        var body = stick.AddComponent<RigidBody>();
        body.mass = 1f;
        body.freezeRotation = true;
        var collider = stick.AddComponent<BoxCollider>();
        collider.size = StickSize;
        var storage = stick.AddComponent<UsbStorage>();
        var fail = stick.CreateChild("FailEffect").AddComponent<ParticleEffect>();
        fail.playOnAwake = false;
        fail.burstCount = 40;
        fail.colors = [GameScene.Fail, Color.FromRgb(60, 60, 70)];
        var runner = stick.AddComponent<RigidbodyCharacter>();
        runner.usbStorage = storage;
        runner.failParticle = fail;
        runner.maxX = LaneHalfWidth;
        runner.forwardSpeed = ForwardSpeed;
        runner.Ground = Layers.Mask(Layers.Ground);
        runner.startPos = StartPos;

        // ---- the camera ----------------------------------------------------------------------
        var cam = ui.camera.sceneObject;
        var follow = cam.AddComponent<CameraFollow>();
        follow.target = stick.transform;
        // further back and higher than (0, 5.2, -7.2): with it the stick of a tall column sank under the bottom edge
        follow.offset = new Vector3(0, 6f, -9f);
        // the finish view looks down on the whole stretch over a full column: at (0, 7.5, -9.5) its label was 400 px off the top
        follow.levelEndOffset = new Vector3(0, 14f, -10.5f);
        follow.lerpSpeed = 0.25f;
        follow.xLerp = 4f;
        follow.minX = -1f;
        follow.maxX = 1f;
        follow.normalRot = new Vector3(30, 0, 0); // 27 put the stick of a tall column off the bottom; 30 keeps the horizon at the top edge
        follow.levelEndRot = new Vector3(36, 0, 0);
        cam.transform.position = StartPos + follow.offset;
        cam.transform.rotation = GameMath.Euler(follow.normalRot);
        var shake = cam.AddComponent<CameraShake>();
        shake.camTransform = cam.transform;
        runner.cameraFollow = follow;

        // ---- the finish: copied onto the track with every level ---------------------------------
        var finishTemplate = FinishContent.Template(scene, stick.transform);

        ui.storage = StorageContent.Build(scene, stick, storage, runner, follow);
        var coins = CoinContent.Build(scene, stick);

        // ---- steering feedback ---------------------------------------------------------------
        var joystick = BuildJoystick(ui.progress);

        return new RunnerObjects
        {
            finishTemplate = finishTemplate,
            stick = stick,
            track = track,
            runner = runner,
            body = body,
            storage = storage,
            follow = follow,
            shake = shake,
            joystick = joystick,
            coins = coins,
            looks = looks,
        };
    }

    public static float TrackWidth => LaneHalfWidth * 2 + 1.4f;

    /// <summary>
    /// A track piece, its origin at the middle of its start edge on its top face: the road with side rails, and a
    /// fail volume below it, so a stick that falls off loses. A finish on the piece cuts its road at the finish line.
    /// </summary>
    private static SceneObject BuildTrack(Scene scene)
    {
        var track = scene.CreateTemplate("Track");
        const float thickness = 1f;
        var road = track.CreateChild("Road");
        road.layer = Layers.Ground;
        road.transform.localPosition = new Vector3(0, -thickness / 2, TrackLength / 2);
        var ground = road.AddComponent<BoxCollider>();
        ground.size = new Vector3(TrackWidth, thickness, TrackLength);
        var parts = new List<Transform>
        {
            Box(road, "Surface", Vector3.Zero, new Vector3(TrackWidth, thickness, TrackLength), new Material("Road", Road)).transform,
        };
        var edge = new Material("RoadEdge", RoadEdge);
        for (int side = -1; side <= 1; side += 2)
            parts.Add(Box(road, side < 0 ? "EdgeLeft" : "EdgeRight", new Vector3(side * (TrackWidth / 2 + 0.15f), 0.1f, 0), new Vector3(0.3f, thickness + 0.2f, TrackLength), edge).transform);
        // a centre line gives the eye something along the road without a box per dash
        parts.Add(Box(road, "Lane", new Vector3(0, thickness / 2 + 0.01f, 0), new Vector3(0.12f, 0.02f, TrackLength), new Material("Lane", Lane)).transform);
        var piece = track.AddComponent<TrackRoad>();
        piece.length = TrackLength;
        piece.road = road.transform;
        piece.ground = ground;
        piece.parts = [.. parts];

        var fall = track.CreateChild("FallOff");
        fall.layer = Layers.FallOff;
        // from the piece's start on (a lower piece runs on under a higher one) and a little past its end
        fall.transform.localPosition = new Vector3(0, -FailDepth, (TrackLength + FallPastEnd) / 2);
        var volume = fall.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(80, 2, TrackLength + FallPastEnd);
        var trigger = fall.AddComponent<LevelFailTrigger>();
        trigger.fail = true;
        trigger.collisionLayer = Layers.Mask(Layers.Player);
        return track;
    }

    private static FloatingJoystick BuildJoystick(SceneObject progressCanvas)
    {
        var area = progressCanvas.CreateChild("Joystick");
        var rect = area.AddComponent<RectTransform>();
        rect.Stretch(0, 0, 0, 420); // below the progress bar
        area.AddComponent<Image>().color = Color.Clear;
        var ring = area.CreateChild("Ring");
        var ringRect = ring.AddComponent<RectTransform>();
        ringRect.anchorMin = ringRect.anchorMax = Vector2.Zero;
        ringRect.sizeDelta = new Vector2(260, 260);
        var ringImage = ring.AddComponent<Image>();
        ringImage.sprite = Pictures.Ring(128, 10);
        ringImage.color = new Color(1, 1, 1, 0.55f);
        ringImage.raycastTarget = false;
        var handle = ring.CreateChild("Handle");
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.sizeDelta = new Vector2(120, 120);
        var handleImage = handle.AddComponent<Image>();
        handleImage.sprite = Pictures.Disc(96);
        handleImage.color = new Color(1, 1, 1, 0.8f);
        handleImage.raycastTarget = false;
        var joystick = area.AddComponent<FloatingJoystick>();
        joystick.background = ringRect;
        joystick.handle = handleRect;
        joystick.handleRange = 0.5f;
        joystick.axisOptions = AxisOptions.Horizontal;
        return joystick;
    }

    internal static MeshRenderer Box(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = localPosition;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Meshes.Cube;
        r.sharedMaterial = material;
        return r;
    }
}
