using System.Numerics;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// A player for testers: taps the prompt, steers with the same virtual drag the keyboard gives toward what the
/// track offers (stack-ups, the largest data source that fits, computers while holding data, around down zones),
/// and on the end page presses Next after a win or Try again after a loss when asked to play on.
/// </summary>
public sealed partial class Autoplay(GameSceneObjects objects, Autoplay.Style style = Autoplay.Style.Steady)
{
    /// <summary>How the bot plays: today's steady tester, a player who plans the whole level, or one in a hurry.</summary>
    public enum Style { Steady, Careful, Careless }

    public Style style { get; } = style;

    private const int PressFrames = 3;
    private const int PageFrames = 20;
    private int _menuFrames;
    private int _pressLeft = -1;
    private Vector2 _pressAt;

    /// <summary>Presses Next or Try again on the end page; off, the bot stops on the result so it can be seen.</summary>
    public bool playOn;

    /// <summary>With <see cref="playOn"/>: after a loss the next level comes, as a fresh start would, instead of a retry.</summary>
    public bool skipLosses;

    public bool finished => objects.manager.pageState is PageState.LevelWin or PageState.GameOver;

    // read when a level is built; the bot looks through it every frame without walking the scene
    private readonly TrackAhead _track = new();

    public void BeforeFrame(Scene scene, int frame)
    {
        var input = scene.input;
        var gm = objects.manager;
        // the careful player looks the level over in the menu, before it runs
        if (style == Style.Careful && gm.pageState == PageState.MainMenu) PlanIfNew();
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
            case PageState.GameOver when playOn && skipLosses:
                // a measurement of first tries: the game's own skip to the next level, without waiting for its button
                if (++_menuFrames >= PageFrames)
                {
                    _menuFrames = 0;
                    gm.SkipLevel();
                }
                break;
            case PageState.GameOver when playOn && objects.playAgainButton.sceneObject.activeInHierarchy:
                Press(scene, ButtonPoint(scene, objects.playAgainButton.sceneObject));
                break;
            case PageState.Play:
                _menuFrames = 0;
                switch (style)
                {
                    case Style.Careful:
                        float target = CarefulTarget();
                        Steer(scene, target, CarefulSpeed, _onPath ? 60f : 9f);
                        break;
                    case Style.Careless: Steer(scene, CarelessTarget(), CarelessSpeed); break;
                    default: Steer(scene, TargetX(), SteadySpeed); break;
                }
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

    /// <summary>On the stretch: over the block with the highest multiplier in the next stretch of road.</summary>
    private float StretchTarget(Vector3 stick)
    {
        var blocks = _track.FollowFinish(objects.run.findFinish());
        float best = stick.X, bestValue = float.MinValue;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (!TrackAhead.Showing(b)) continue;
            float ahead = b.transform.position.Z - stick.Z;
            if (b.hit || ahead < 1f || ahead > LookAhead) continue;
            // a block soon ahead counts for more than a bigger one the stick cannot reach in time
            float value = b.multiPl - ahead * 0.2f - MathF.Abs(b.transform.position.X - stick.X) * 0.5f;
            if (value > bestValue) { bestValue = value; best = Math.Clamp(b.transform.position.X, -RunnerContent.LaneHalfWidth, RunnerContent.LaneHalfWidth); }
        }
        return best;
    }

    // what one row offers, worked out once a frame rather than for every spot the bot weighs
    private readonly Row _row = new();
    private readonly Row _nextRow = new();
    private readonly List<float> _zoneX0 = new(32), _zoneX1 = new(32), _zoneCost = new(32);
    private int _from;

    /// <summary>
    /// Where the bot wants the stick: over the best thing in the next row ahead, lined up early for the next row of
    /// data sources or computers (a wrong source there loses the level), clear of down zones on the way.
    /// </summary>
    private float TargetX()
    {
        var stick = objects.run.stick.transform.position;
        if (objects.run.storage.levelEnding) return StretchTarget(stick);
        _track.Follow(objects.level.spawner.lvlTmp);
        var points = _track.points;
        var byZ = _track.byZ;
        // sources well behind the stick take no part; the stick may roll back a little
        float back = stick.Z - Behind - RowDepth - 1f;
        if (_from > byZ.Length) _from = 0;
        while (_from > 0 && points[byZ[_from - 1]].at.Z >= back) _from--;
        while (_from < byZ.Length && points[byZ[_from]].at.Z < back) _from++;
        float nearest = float.MaxValue, nearestPoint = float.MaxValue;
        for (int i = _from; i < byZ.Length; i++)
        {
            ref readonly var p = ref points[byZ[i]];
            if (p.at.Z - stick.Z >= PointLookAhead) break;
            if (!Reachable(p, stick)) continue;
            float ahead = p.at.Z - stick.Z;
            // just unplugged beside the rest of a row: a sideways step now would plug into a neighbour
            if (ahead > -Behind && ahead < StickHalfLength + 0.5f) return stick.X;
            if (ahead > -Behind && ahead < PointLookAhead) nearestPoint = MathF.Min(nearestPoint, p.at.Z);
        }
        var stackUps = _track.stackUps;
        for (int i = 0; i < stackUps.Length; i++)
        {
            ref readonly var p = ref stackUps[i];
            float ahead = p.at.Z - stick.Z;
            if (ahead > -Behind && ahead < LookAhead && Reachable(p, stick)) nearest = MathF.Min(nearest, p.at.Z);
        }
        if (nearestPoint - stick.Z < LookAhead) nearest = MathF.Min(nearest, nearestPoint);
        float horizon = MathF.Min(nearest, nearestPoint);
        if (horizon == float.MaxValue) horizon = stick.Z + LookAhead;

        Zones(stick.Z, horizon);
        bool row = nearest != float.MaxValue, nextRow = nearestPoint != float.MaxValue && nearestPoint > nearest + RowDepth;
        if (row) Offer(_row, nearest, stick);
        if (nextRow) Offer(_nextRow, nearestPoint, stick);
        float best = stick.X, bestScore = float.MinValue;
        for (float cx = -RunnerContent.LaneHalfWidth; cx <= RunnerContent.LaneHalfWidth + 1e-3f; cx += 0.1f)
        {
            float score = ZoneCost(cx) - MathF.Abs(cx - stick.X) * 0.05f; // ties go to the nearest spot
            if (row) score += _row.Score(cx);
            // the next transfer row weighs in before it is the nearest: the stick needs time to cross over
            if (nextRow) score += 1.5f * _nextRow.Score(cx);
            if (score > bestScore) { bestScore = score; best = cx; }
        }
        return best;
    }

    private const float PointLookAhead = 24f;

    // a piece on another level of track (below after an escalator, or above before one) is out of reach
    private static bool Reachable(in TrackAhead.Piece p, Vector3 stick) =>
        Waiting(p) && MathF.Abs(p.at.Y - stick.Y) < 1f;

    private static bool Waiting(in TrackAhead.Piece p) => p.sceneObject.layer != Layers.Default && TrackAhead.OnTrack(p);

    /// <summary>The down zones the stick would run through between here and the horizon, and what each costs.</summary>
    private void Zones(float z, float horizon)
    {
        _zoneX0.Clear();
        _zoneX1.Clear();
        _zoneCost.Clear();
        float from = z - StickHalfLength, to = MathF.Max(horizon, z + 6f);
        var zones = _track.zones;
        for (int i = 0; i < zones.Length; i++)
        {
            ref readonly var zone = ref zones[i];
            float overlap = MathF.Min(to, zone.z1) - MathF.Max(from, zone.z0);
            if (overlap <= 0 || !TrackAhead.OnTrack(zone)) continue;
            _zoneX0.Add(zone.x0);
            _zoneX1.Add(zone.x1);
            _zoneCost.Add(1f + overlap * 0.5f);
        }
    }

    /// <summary>Down zone length the stick would run through at cx between here and the horizon.</summary>
    private float ZoneCost(float cx)
    {
        float cost = 0;
        for (int i = 0; i < _zoneCost.Count; i++)
        {
            if (cx + StickHalfWidth <= _zoneX0[i] || cx - StickHalfWidth >= _zoneX1[i]) continue;
            cost -= _zoneCost[i];
        }
        return cost;
    }

    /// <summary>What the row at rowZ offers the stick: its stack-ups, and its sources or computers with what each is worth.</summary>
    private void Offer(Row row, float rowZ, Vector3 stick)
    {
        row.Clear();
        var stackUps = _track.stackUps;
        for (int i = 0; i < stackUps.Length; i++)
        {
            ref readonly var p = ref stackUps[i];
            if (MathF.Abs(p.at.Z - rowZ) > RowDepth || !Reachable(p, stick)) continue;
            row.stackUpX.Add(p.at.X);
        }
        var storage = objects.run.storage;
        float free = storage.m_freeSpace;
        float held = storage.maxFreeSpace - free;
        float room = RoomToKeep(rowZ);
        var points = _track.points;
        var byZ = _track.byZ;
        for (int i = _from; i < byZ.Length && points[byZ[i]].at.Z <= rowZ + RowDepth + 1f; i++)
        {
            ref readonly var p = ref points[byZ[i]];
            if (MathF.Abs(p.at.Z - rowZ) > RowDepth || !Reachable(p, stick)) continue;
            float dataAmount = p.point!.dataAmount;
            float value = p.sceneObject.layer == Layers.UploadPoint
                ? (held > 0 ? 2f + MathF.Min(dataAmount, held) / 100f : 0f)
                : dataAmount > free + UsbStorage.FitTolerance ? -10f
                // the largest that fits, unless it leaves too little for the next row before a computer: then the one that leaves most
                : free - dataAmount >= room ? 2f + dataAmount / 100f : 1f + 0.9f * (free - dataAmount) / MathF.Max(free, 1f);
            row.pointX.Add(p.at.X);
            row.pointValue.Add(value);
        }
    }

    private sealed class Row
    {
        public readonly List<float> stackUpX = new(16), pointX = new(16), pointValue = new(16);

        public void Clear()
        {
            stackUpX.Clear();
            pointX.Clear();
            pointValue.Clear();
        }

        public float Score(float cx)
        {
            float score = 0;
            for (int i = 0; i < stackUpX.Count; i++) score += Value(stackUpX[i], cx, 0.5f, 3f);
            // the stick plugs into whichever source it touches first: straddling two is as good as the worse of them
            float best = float.MinValue, worst = float.MaxValue;
            for (int i = 0; i < pointX.Count; i++)
            {
                float x = pointX[i];
                float v = Value(x, cx, 0.65f, pointValue[i]);
                if (MathF.Abs(x - cx) >= StickHalfWidth + 0.65f) continue;
                best = MathF.Max(best, v);
                worst = MathF.Min(worst, v);
            }
            if (best != float.MinValue) score += worst < 0 ? worst : best;
            return score;
        }
    }

    /// <summary>The smallest source of the next row of data sources after rowZ, when no computer comes first; 0 when none is in sight.</summary>
    private float RoomToKeep(float rowZ)
    {
        var points = _track.points;
        var byZ = _track.byZ;
        float nextZ = float.MaxValue;
        int next = _from;
        // nearest first: the first waiting one past the row is the next row
        for (; next < byZ.Length; next++)
        {
            ref readonly var p = ref points[byZ[next]];
            if (p.at.Z > rowZ + RowDepth && Waiting(p)) { nextZ = p.at.Z; break; }
        }
        if (nextZ == float.MaxValue) return 0;
        float smallest = float.MaxValue;
        int first = next;
        while (first > 0 && points[byZ[first - 1]].at.Z >= nextZ - RowDepth - 1f) first--;
        for (int i = first; i < byZ.Length && points[byZ[i]].at.Z <= nextZ + RowDepth + 1f; i++)
        {
            ref readonly var p = ref points[byZ[i]];
            if (MathF.Abs(p.at.Z - nextZ) > RowDepth || !Waiting(p)) continue;
            if (p.sceneObject.layer == Layers.UploadPoint) return 0; // a computer comes first: room is made there
            smallest = MathF.Min(smallest, p.point!.dataAmount);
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

    private const float SteadySpeed = 6.3f;

    private void Steer(Scene scene, float targetX, float maxSpeed, float gain = 9f)
    {
        float x = objects.run.stick.transform.position.X;
        // a sideways speed that closes on the target within a few frames, then the drag that gives it
        float speed = Math.Clamp((targetX - x) * gain, -maxSpeed, maxSpeed);
        if (MathF.Abs(speed) < 0.2f) return;
        var screen = scene.services.screen;
        float pixelsPerUnit = Input.PixelsPerCanvasUnit(screen);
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
