using System.Numerics;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

// the careful and the careless player: where each wants the stick, through the same drag as the steady one
public sealed partial class Autoplay
{
    // sideways speeds the drags give, units a second: a quick sure hand, and a hurried one at half its pace
    private const float CarefulSpeed = 8f;
    private const float CarelessSpeed = 4f;

    // the careless player reacts this many frames late to what it sees, and looks this far ahead
    private const int CarelessDelay = 15;
    private const float CarelessView = 10f;

    private readonly LevelLayout _layout = new();
    private readonly LevelPlan _plan = new();
    private SceneObject? _planned;
    private int _nextStep;

    // on the path through hacker zones the stick is put where the path is a frame ahead, not eased towards it:
    // eased, it lags the path by a few tenths and straddles two zones as it crosses over
    private bool _onPath;

    /// <summary>The careful player's plan of the level being played (made when it starts).</summary>
    public LevelPlan plan => _plan;

    private void PlanIfNew()
    {
        var level = objects.level.spawner.lvlTmp;
        if (ReferenceEquals(level, _planned)) return;
        _planned = level;
        _nextStep = 0;
        LevelLayout.Read(objects, _track, _layout);
        _plan.sidewaysSpeed = CarefulSpeed * 0.75f;
        _plan.Make(_layout);
    }

    private float CarefulTarget()
    {
        var stick = objects.run.stick.transform.position;
        if (objects.run.storage.levelEnding) return StretchTarget(stick);
        PlanIfNew();
        _onPath = false;
        // through hacker zones the path says where to be a frame ahead
        if (_plan.PathAt(stick.Z + RunnerContent.ForwardSpeed / 60f, out float pathX))
        {
            _onPath = true;
            return pathX;
        }
        var steps = _plan.steps;
        while (_nextStep < steps.Count && Passed(steps[_nextStep], stick)) _nextStep++;
        return _nextStep < steps.Count ? steps[_nextStep].x : stick.X;
    }

    private static bool Passed(in LevelPlan.Step s, Vector3 stick) => s.kind switch
    {
        // touching it is enough: the piece is taken on contact
        LevelPlan.Kind.StackUp => stick.Z > s.z + 1.3f || (stick.Z > s.z - 0.9f && MathF.Abs(stick.X - s.x) < 0.8f),
        // the row's other sources stay beside the stick until it is past them
        LevelPlan.Kind.Row or LevelPlan.Kind.Computer => stick.Z > s.z + 1.8f,
        _ => stick.Z > s.z + 2f,
    };

    private readonly float[] _seen = new float[CarelessDelay];
    private int _seenAt, _seenCount;

    /// <summary>
    /// A player in a hurry: looks only a short way ahead and goes by the colours, never by the numbers: makes for the
    /// row's smallest source and takes the one it meets when it does not get there in time, the nearest computer, the
    /// nearest stack-up ahead, and steps out of a hacker zone right in front of it — all of it a quarter second
    /// late and at a slow drag.
    /// </summary>
    private float CarelessTarget()
    {
        var stick = objects.run.stick.transform.position;
        float want = stick.Z < 1f && _seenCount == 0 ? stick.X : CarelessWant(stick);
        if (stick.Z < 0.5f) _seenCount = 0;
        // what it saw a moment ago is what it acts on now
        float acted = _seenCount < _seen.Length ? stick.X : _seen[_seenAt];
        _seen[_seenAt] = want;
        _seenAt = (_seenAt + 1) % _seen.Length;
        if (_seenCount < _seen.Length) _seenCount++;
        return acted;
    }

    private float CarelessWant(Vector3 stick)
    {
        if (objects.run.storage.levelEnding) return StretchTarget(stick);
        _track.Follow(objects.level.spawner.lvlTmp);
        foreach (ref readonly var z in _track.zones)
        {
            if (!TrackAhead.OnTrack(z)) continue;
            float ahead = z.z0 - (stick.Z + StickHalfLength);
            bool inLine = stick.X + StickHalfWidth > z.x0 && stick.X - StickHalfWidth < z.x1;
            if (inLine && ahead > -z.z1 + z.z0 && ahead < 4f && stick.Z < z.z1)
                // out on the side with more room
                return z.x0 + z.x1 > 0 ? z.x0 - StickHalfWidth - 0.2f : z.x1 + StickHalfWidth + 0.2f;
        }
        float best = stick.X, bestAhead = float.MaxValue;
        foreach (ref readonly var p in _track.stackUps)
        {
            float ahead = p.at.Z - stick.Z;
            if (!TrackAhead.OnTrack(p) || p.sceneObject.layer == Layers.Default || ahead < 0 || ahead > CarelessView) continue;
            if (ahead < bestAhead) { bestAhead = ahead; best = p.at.X; }
        }
        if (bestAhead != float.MaxValue) return best;
        // the next row or computer once it is close: the row's smallest source (its colour says which), or the nearest computer
        var points = _track.points;
        float rowZ = float.NaN, pick = float.NaN, smallest = float.MaxValue;
        foreach (int i in _track.byZ)
        {
            ref readonly var p = ref points[i];
            float ahead = p.at.Z - stick.Z;
            if (!Waiting(p) || MathF.Abs(p.at.Y - stick.Y) > 1f) continue;
            // just unplugged beside the rest of a row: a sideways step now would plug into a neighbour
            if (ahead > -Behind && ahead < StickHalfLength + 0.5f) return stick.X;
            if (ahead < 0) continue;
            if (float.IsNaN(rowZ)) rowZ = p.at.Z;
            if (p.at.Z - rowZ > RowDepth || ahead > CarelessView) break;
            float x = p.at.X;
            float rank = p.sceneObject.layer == Layers.UploadPoint ? MathF.Abs(x - stick.X) : p.point!.dataAmount;
            if (rank < smallest) { smallest = rank; pick = x; }
        }
        if (!float.IsNaN(pick)) return pick;
        return best;
    }
}
