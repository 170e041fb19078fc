using System.Numerics;
using System.Runtime.InteropServices;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// The bot's map of a level: its data sources and computers, stack-ups and down zones, read once when the level is
/// built instead of walked every frame, and the finish's multiplier blocks. A piece counts while it is active and
/// still where it was placed (a stack-up taken flies off onto the stick); one that moves (a source carried along by
/// the stick plugged into it on an escalator) is placed again. The data sources are also kept nearest first.
/// </summary>
public sealed class TrackAhead
{
    /// <summary>A piece, where it is, and the parent it hangs from on the track.</summary>
    public struct Piece
    {
        public SceneObject sceneObject;
        public Transform parent;
        public Vector3 at;
        public DataCheckpoint? point;

        // the piece's and its parent's change counts when it was placed: either moving moves the piece
        internal int version;
    }

    /// <summary>A down zone: its ground rectangle, left to right and near to far.</summary>
    public struct Zone
    {
        public SceneObject sceneObject;
        public Transform parent;
        public float x0, x1, z0, z1;
        internal int version;
    }

    // room for the longest levels, so that a level bigger than the ones before allocates nothing in play
    private readonly List<Piece> _points = new(128);
    private readonly List<Piece> _stackUps = new(64);
    private readonly List<Zone> _zones = new(32);
    private readonly List<int> _byZ = new(128);
    private SceneObject? _level;
    private int _levelChildren = -1;

    /// <summary>Data sources and computers, in the order the level holds them.</summary>
    public ReadOnlySpan<Piece> points => CollectionsMarshal.AsSpan(_points);

    /// <summary>Where each of <see cref="points"/> is, nearest first.</summary>
    public ReadOnlySpan<int> byZ => CollectionsMarshal.AsSpan(_byZ);

    public ReadOnlySpan<Piece> stackUps => CollectionsMarshal.AsSpan(_stackUps);

    public ReadOnlySpan<Zone> zones => CollectionsMarshal.AsSpan(_zones);

    private readonly List<LevelEndingMultipl> _blocks = new(64);
    private SceneObject? _finish;
    private int _finishPieces;

    /// <summary>
    /// Reads the level again when it is a new one or pieces were added to it or taken off it, and places again
    /// what moved since the last call.
    /// </summary>
    public void Follow(SceneObject? level)
    {
        int children = level is null ? -1 : level.transform.childCount;
        if (!ReferenceEquals(level, _level) || children != _levelChildren)
        {
            _level = level;
            _levelChildren = children;
            _points.Clear();
            _stackUps.Clear();
            _zones.Clear();
            // the level's pieces: sources and computers in rows, stack-ups and hacker zones; the finish and track are no choice
            if (level is not null) Walk(level.transform, 0);
            _byZ.Clear();
            for (int i = 0; i < _points.Count; i++) _byZ.Add(i);
            SortByZ();
            return;
        }
        bool moved = false;
        foreach (ref var p in CollectionsMarshal.AsSpan(_points))
            if (Version(p.sceneObject, p.parent) != p.version) { Place(ref p); moved = true; }
        foreach (ref var p in CollectionsMarshal.AsSpan(_stackUps))
            if (Version(p.sceneObject, p.parent) != p.version) Place(ref p);
        foreach (ref var z in CollectionsMarshal.AsSpan(_zones))
            if (Version(z.sceneObject, z.parent) != z.version) Place(ref z);
        if (moved) SortByZ();
    }

    private static int Version(SceneObject o, Transform parent) => o.transform.version + parent.version;

    private static void Place(ref Piece p)
    {
        p.at = p.sceneObject.transform.position;
        p.version = Version(p.sceneObject, p.parent);
    }

    private static void Place(ref Zone z)
    {
        var box = z.sceneObject.GetComponent<BoxCollider>()!;
        var centre = box.transform.TransformPoint(box.center);
        var half = box.size * box.transform.lossyScale / 2;
        z.x0 = centre.X - half.X;
        z.x1 = centre.X + half.X;
        z.z0 = centre.Z - half.Z;
        z.z1 = centre.Z + half.Z;
        z.version = Version(z.sceneObject, z.parent);
    }

    // insertion sort: nearly sorted after a move, stable, and it allocates nothing
    private void SortByZ()
    {
        var order = CollectionsMarshal.AsSpan(_byZ);
        var points = CollectionsMarshal.AsSpan(_points);
        for (int i = 1; i < order.Length; i++)
        {
            int k = order[i];
            float z = points[k].at.Z;
            int j = i - 1;
            for (; j >= 0 && points[order[j]].at.Z > z; j--) order[j + 1] = order[j];
            order[j + 1] = k;
        }
    }

    /// <summary>The multiplier blocks of the finish's stretch, shown or not (see <see cref="Showing"/>).</summary>
    public IReadOnlyList<LevelEndingMultipl> FollowFinish(SceneObject? finish)
    {
        int pieces = Pieces(finish);
        if (ReferenceEquals(finish, _finish) && pieces == _finishPieces) return _blocks;
        // the blocks are laid out with the finish: read them again only when pieces come or go there
        _finish = finish;
        _finishPieces = pieces;
        _blocks.Clear();
        finish?.GetComponentsInChildren(_blocks, includeInactive: true);
        return _blocks;
    }

    public static bool Showing(LevelEndingMultipl block) => block.isAlive && block.sceneObject.activeInHierarchy;

    // the finish's parts and what hangs from each of them (the blocks hang from the stretch)
    private static int Pieces(SceneObject? finish)
    {
        if (finish is null) return -1;
        var t = finish.transform;
        int n = t.childCount;
        for (int i = 0; i < t.childCount; i++) n += t.GetChild(i).childCount;
        return n;
    }

    // inactive pieces are read too: they count once they show
    private void Walk(Transform t, int depth)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var o = child.sceneObject;
            if (o.CompareTag("Meta") || o.GetComponent<TrackRoad>() is not null) continue;
            if (o.GetComponent<StackMerge>() is not null) { _stackUps.Add(Placed(o, t, null)); continue; }
            if (o.GetComponent<DataCheckpoint>() is { } point) { _points.Add(Placed(o, t, point)); continue; }
            if (o.layer == Layers.DownZone && o.GetComponent<BoxCollider>() is { isTrigger: true })
            {
                var zone = new Zone { sceneObject = o, parent = t };
                Place(ref zone);
                _zones.Add(zone);
                continue;
            }
            if (depth < 3) Walk(child, depth + 1);
        }
    }

    private static Piece Placed(SceneObject o, Transform parent, DataCheckpoint? point)
    {
        var p = new Piece { sceneObject = o, parent = parent, point = point };
        Place(ref p);
        return p;
    }

    /// <summary>On the track now: active, and not taken off where it was placed.</summary>
    public static bool OnTrack(SceneObject o, Transform parent) => o.transform.parent == parent && o.activeInHierarchy;

    public static bool OnTrack(in Piece p) => OnTrack(p.sceneObject, p.parent);

    public static bool OnTrack(in Zone z) => OnTrack(z.sceneObject, z.parent);
}
