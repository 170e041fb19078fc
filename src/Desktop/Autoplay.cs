using System.Numerics;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// A player for testers: taps the prompt, steers with the same virtual drag the keyboard gives toward what the
/// track offers (stack-ups, the largest data source that fits, computers while holding data, around down zones),
/// and on the end page presses Next after a win or Try again after a loss when asked to play on.
/// </summary>
public sealed class Autoplay(GameSceneObjects objects)
{
    private const int PressFrames = 3;
    private const int PageFrames = 20;
    private int _menuFrames;
    private int _pressLeft = -1;
    private Vector2 _pressAt;

    /// <summary>Presses Next or Try again on the end page; off, the bot stops on the result so it can be seen.</summary>
    public bool playOn;

    public bool finished => objects.manager.pageState is PageState.LevelWin or PageState.GameOver;

    // reused every frame: the bot reads the track without allocating
    private readonly List<DataCheckpoint> _points = new();
    private readonly List<StackMerge> _stackUps = new();
    private readonly List<Zone> _zones = new();

    private readonly record struct Zone(float x0, float x1, float z0, float z1);

    public void BeforeFrame(Scene scene, int frame)
    {
        var input = scene.input;
        var gm = objects.manager;
        if (_pressLeft >= 0)
        {
            // a press held over a few frames, as a finger would
            if (_pressLeft-- == 0) input.SetPointer(_pressAt, false);
            return;
        }
        switch (gm.pageState)
        {
            case PageState.MainMenu when objects.tapToPlay.activeInHierarchy:
                Press(scene, PromptPoint(scene));
                break;
            case PageState.LevelWin when playOn && objects.nextButton.sceneObject.activeInHierarchy:
                Press(scene, ButtonPoint(scene, objects.nextButton.sceneObject));
                break;
            case PageState.GameOver when playOn && objects.playAgainButton.sceneObject.activeInHierarchy:
                Press(scene, ButtonPoint(scene, objects.playAgainButton.sceneObject));
                break;
            case PageState.Play:
                _menuFrames = 0;
                Steer(scene, TargetX(scene));
                break;
        }
    }

    private void Press(Scene scene, Vector2 at)
    {
        if (++_menuFrames < PageFrames) return;
        _menuFrames = 0;
        _pressAt = at;
        scene.input.SetPointer(at, true);
        _pressLeft = PressFrames;
    }

    private const float LookAhead = 14f;
    private const float RowDepth = 1.5f;
    private static float Behind => RunnerContent.StickSize.Z / 2 + 0.3f;
    private static float StickHalfWidth => RunnerContent.StickSize.X / 2;
    private static float StickHalfLength => RunnerContent.StickSize.Z / 2;

    private static bool Waiting(SceneObject o) => o.activeInHierarchy && o.layer != Layers.Default;

    private readonly List<LevelEndingMultipl> _blocks = new();

    /// <summary>On the stretch: over the block with the highest multiplier in the next stretch of road.</summary>
    private float StretchTarget(Vector3 stick)
    {
        _blocks.Clear();
        objects.run.findFinish()?.GetComponentsInChildren(_blocks);
        float best = stick.X, bestValue = float.MinValue;
        for (int i = 0; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            float ahead = b.transform.position.Z - stick.Z;
            if (b.hit || ahead < 1f || ahead > LookAhead) continue;
            // a block soon ahead counts for more than a bigger one the stick cannot reach in time
            float value = b.multiPl - ahead * 0.2f - MathF.Abs(b.transform.position.X - stick.X) * 0.5f;
            if (value > bestValue) { bestValue = value; best = Math.Clamp(b.transform.position.X, -RunnerContent.LaneHalfWidth, RunnerContent.LaneHalfWidth); }
        }
        return best;
    }

    private void Gather(Scene scene)
    {
        _ = scene;
        _points.Clear();
        _stackUps.Clear();
        _zones.Clear();
        // the level's pieces: sources and computers in rows, stack-ups and hacker zones; the finish and track are no choice
        if (objects.level.spawner.lvlTmp is { } level) Walk(level.transform, 0);
    }

    private void Walk(Transform t, int depth)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var o = child.sceneObject;
            if (!o.activeInHierarchy || o.CompareTag("Meta") || o.GetComponent<TrackRoad>() is not null) continue;
            if (o.GetComponent<StackMerge>() is { } stackUp) { _stackUps.Add(stackUp); continue; }
            if (o.GetComponent<DataCheckpoint>() is { } point) { _points.Add(point); continue; }
            if (o.layer == Layers.DownZone && o.GetComponent<BoxCollider>() is { isTrigger: true } box)
            {
                var centre = box.transform.TransformPoint(box.center);
                var half = box.size * box.transform.lossyScale / 2;
                _zones.Add(new Zone(centre.X - half.X, centre.X + half.X, centre.Z - half.Z, centre.Z + half.Z));
                continue;
            }
            if (depth < 3) Walk(child, depth + 1);
        }
    }

    /// <summary>
    /// Where the bot wants the stick: over the best thing in the next row ahead, lined up early for the next row of
    /// data sources or computers (a wrong source there loses the level), clear of down zones on the way.
    /// </summary>
    private float TargetX(Scene scene)
    {
        var stick = objects.run.stick.transform.position;
        if (objects.run.storage.levelEnding) return StretchTarget(stick);
        Gather(scene);
        float nearest = float.MaxValue, nearestPoint = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            var o = _points[i].sceneObject;
            if (!Reachable(o, stick)) continue;
            float ahead = o.transform.position.Z - stick.Z;
            // just unplugged beside the rest of a row: a sideways step now would plug into a neighbour
            if (ahead > -Behind && ahead < StickHalfLength + 0.5f) return stick.X;
            if (ahead > -Behind && ahead < PointLookAhead) nearestPoint = MathF.Min(nearestPoint, o.transform.position.Z);
        }
        for (int i = 0; i < _stackUps.Count; i++)
        {
            var o = _stackUps[i].sceneObject;
            if (!Reachable(o, stick)) continue;
            float ahead = o.transform.position.Z - stick.Z;
            if (ahead > -Behind && ahead < LookAhead) nearest = MathF.Min(nearest, o.transform.position.Z);
        }
        if (nearestPoint - stick.Z < LookAhead) nearest = MathF.Min(nearest, nearestPoint);
        float horizon = MathF.Min(nearest, nearestPoint);
        if (horizon == float.MaxValue) horizon = stick.Z + LookAhead;

        float best = stick.X, bestScore = float.MinValue;
        for (float cx = -RunnerContent.LaneHalfWidth; cx <= RunnerContent.LaneHalfWidth + 1e-3f; cx += 0.1f)
        {
            float score = ZoneCost(stick.Z, horizon, cx) - MathF.Abs(cx - stick.X) * 0.05f; // ties go to the nearest spot
            if (nearest != float.MaxValue) score += Score(nearest, cx, stick);
            // the next transfer row weighs in before it is the nearest: the stick needs time to cross over
            if (nearestPoint != float.MaxValue && nearestPoint > nearest + RowDepth) score += 1.5f * Score(nearestPoint, cx, stick);
            if (score > bestScore) { bestScore = score; best = cx; }
        }
        return best;
    }

    private const float PointLookAhead = 24f;

    // a piece on another level of track (below after an escalator, or above before one) is out of reach
    private static bool Reachable(SceneObject o, Vector3 stick) =>
        Waiting(o) && MathF.Abs(o.transform.position.Y - stick.Y) < 1f;

    /// <summary>Down zone length the stick would run through at cx between here and the horizon.</summary>
    private float ZoneCost(float z, float horizon, float cx)
    {
        float cost = 0;
        float from = z - StickHalfLength, to = MathF.Max(horizon, z + 6f);
        for (int i = 0; i < _zones.Count; i++)
        {
            var zone = _zones[i];
            if (cx + StickHalfWidth <= zone.x0 || cx - StickHalfWidth >= zone.x1) continue;
            float overlap = MathF.Min(to, zone.z1) - MathF.Max(from, zone.z0);
            if (overlap > 0) cost -= 1f + overlap * 0.5f;
        }
        return cost;
    }

    private float Score(float rowZ, float cx, Vector3 stick)
    {
        var storage = objects.run.storage;
        float free = storage.m_freeSpace;
        float held = storage.maxFreeSpace - free;
        float score = 0;
        float room = RoomToKeep(rowZ);
        for (int i = 0; i < _stackUps.Count; i++)
        {
            var o = _stackUps[i].sceneObject;
            if (!Reachable(o, stick) || MathF.Abs(o.transform.position.Z - rowZ) > RowDepth) continue;
            score += Value(o.transform.position.X, cx, 0.5f, 3f);
        }
        // the stick plugs into whichever source it touches first: straddling two is as good as the worse of them
        float best = float.MinValue, worst = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            var o = p.sceneObject;
            if (!Reachable(o, stick) || MathF.Abs(o.transform.position.Z - rowZ) > RowDepth) continue;
            float value = o.layer == Layers.UploadPoint
                ? (held > 0 ? 2f + MathF.Min(p.dataAmount, held) / 100f : 0f)
                : p.dataAmount > free + UsbStorage.FitTolerance ? -10f
                // the largest that fits, unless it leaves too little for the next row before a computer: then the one that leaves most
                : free - p.dataAmount >= room ? 2f + p.dataAmount / 100f : 1f + 0.9f * (free - p.dataAmount) / MathF.Max(free, 1f);
            float v = Value(o.transform.position.X, cx, 0.65f, value);
            if (MathF.Abs(o.transform.position.X - cx) >= StickHalfWidth + 0.65f) continue;
            best = MathF.Max(best, v);
            worst = MathF.Min(worst, v);
        }
        if (best != float.MinValue) score += worst < 0 ? worst : best;
        return score;
    }

    /// <summary>The smallest source of the next row of data sources after rowZ, when no computer comes first; 0 when none is in sight.</summary>
    private float RoomToKeep(float rowZ)
    {
        float nextZ = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            var o = _points[i].sceneObject;
            float z = o.transform.position.Z;
            if (Waiting(o) && z > rowZ + RowDepth && z < nextZ) nextZ = z;
        }
        if (nextZ == float.MaxValue) return 0;
        float smallest = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            var o = _points[i].sceneObject;
            if (!Waiting(o) || MathF.Abs(o.transform.position.Z - nextZ) > RowDepth) continue;
            if (o.layer == Layers.UploadPoint) return 0; // a computer comes first: room is made there
            smallest = MathF.Min(smallest, _points[i].dataAmount);
        }
        return smallest == float.MaxValue ? 0 : smallest;
    }

    // the stick touches a piece while their half widths overlap; it aims at the middle of what is worth taking
    private static float Value(float x, float cx, float halfWidth, float value)
    {
        float reach = StickHalfWidth + halfWidth;
        float dx = MathF.Abs(x - cx);
        if (dx >= reach) return 0;
        return value > 0 ? value + 0.5f * (1 - dx / reach) : value;
    }

    private void Steer(Scene scene, float targetX)
    {
        float x = objects.run.stick.transform.position.X;
        // a sideways speed that closes on the target within a few frames, then the drag that gives it
        float speed = Math.Clamp((targetX - x) * 9f, -6.3f, 6.3f);
        if (MathF.Abs(speed) < 0.2f) return;
        var screen = scene.services.screen;
        float pixelsPerUnit = MathF.Min(screen.width / Input.CanvasReference.X, screen.height / Input.CanvasReference.Y);
        // the bot's runs step 60 Hz frames, so a frame's drag is one design frame's movement
        float pixels = speed / objects.run.runner.xSpeed * pixelsPerUnit;
        scene.input.AddVirtualDrag(new Vector2(pixels, 0));
    }

    private Vector2 PromptPoint(Scene scene)
    {
        var rect = objects.tapToPlay.GetComponent<RectTransform>()!;
        var canvas = rect.FindCanvas()!;
        // low on the screen, where the prompt's caption sits
        return canvas.CanvasToScreen(new Vector2(540, 330), scene.services.screen);
    }

    private static Vector2 ButtonPoint(Scene scene, SceneObject button)
    {
        var rect = button.GetComponent<RectTransform>()!;
        var canvas = rect.FindCanvas()!;
        return canvas.CanvasToScreen(rect.CanvasRect().center, scene.services.screen);
    }
}
