using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// What a built level holds, as the stick meets it: stack-ups, rows of data sources, computers and hacker zones,
/// in the order of the track. Read from a level (<see cref="Read"/>) or laid out by hand for a check.
/// </summary>
public sealed class LevelLayout
{
    public readonly record struct StackUp(float z, float x, int segments);

    /// <summary>A row of data sources (or a pair of computers at one place) across the track; amounts in GB.</summary>
    public readonly record struct Row(float z, float[] x, float[] amounts);

    public readonly record struct Zone(float x0, float x1, float z0, float z1);

    public readonly List<StackUp> stackUps = new(64);
    public readonly List<Row> rows = new(32);
    public readonly List<Row> computers = new(16);
    public readonly List<Zone> zones = new(32);

    /// <summary>Capacity and free space the stick starts the level with, GB.</summary>
    public float capacity = StorageContent.StartStackSize * StorageContent.SizeDelta, free = StorageContent.StartStackSize * StorageContent.SizeDelta;

    /// <summary>The down zone clock the stick carries in from before (it is not reset between levels).</summary>
    public float downTimer;

    public float sizeDelta = StorageContent.SizeDelta;

    /// <summary>Capacity at or past which a stack-up adds nothing (the column's bound).</summary>
    public float bound = StorageContent.SegmentCount * StorageContent.SizeDelta;

    public void Clear()
    {
        stackUps.Clear();
        rows.Clear();
        computers.Clear();
        zones.Clear();
    }

    /// <summary>The pieces still waiting on the level's track, and the stick's storage as it is now.</summary>
    public static LevelLayout Read(GameSceneObjects objects, TrackAhead? track = null, LevelLayout? into = null)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var layout = into ?? new LevelLayout();
        layout.Clear();
        track ??= new TrackAhead();
        track.Follow(objects.level.spawner.lvlTmp);
        var storage = objects.run.storage;
        layout.capacity = storage.maxFreeSpace;
        layout.free = storage.m_freeSpace;
        var stack = objects.storage.stack;
        if (stack is { isAlive: true })
        {
            layout.downTimer = stack.downTimer;
            layout.sizeDelta = stack.sizeDelta;
            layout.bound = stack.sizeDelta * stack.capacityStack.Length;
        }
        foreach (ref readonly var p in track.stackUps)
        {
            if (!TrackAhead.OnTrack(p) || p.sceneObject.layer == Layers.Default) continue;
            int segments = p.sceneObject.GetComponent<StackMerge>()?.amount ?? 2;
            layout.stackUps.Add(new StackUp(p.at.Z, p.at.X, segments));
        }
        var points = track.points;
        var byZ = track.byZ;
        for (int i = 0; i < byZ.Length;)
        {
            ref readonly var first = ref points[byZ[i]];
            int end = i + 1;
            while (end < byZ.Length && points[byZ[end]].at.Z - first.at.Z < 0.5f) end++;
            var xs = new List<float>(3);
            var amounts = new List<float>(3);
            bool computer = false;
            for (int k = i; k < end; k++)
            {
                ref readonly var p = ref points[byZ[k]];
                if (!TrackAhead.OnTrack(p) || p.sceneObject.layer == Layers.Default) continue;
                computer = p.sceneObject.layer == Layers.UploadPoint;
                xs.Add(p.at.X);
                amounts.Add(Amount(p, layout.sizeDelta));
            }
            if (xs.Count > 0)
            {
                var row = new Row(first.at.Z, [.. xs], [.. amounts]);
                (computer ? layout.computers : layout.rows).Add(row);
            }
            i = end;
        }
        foreach (ref readonly var z in track.zones)
            if (TrackAhead.OnTrack(z)) layout.zones.Add(new Zone(z.x0, z.x1, z.z0, z.z1));
        return layout;
    }

    // the amount a piece was given when it was placed: a computer only turns it into gigabytes at its first frame
    private static float Amount(in TrackAhead.Piece p, float sizeDelta)
    {
        var o = p.sceneObject;
        var cp = o.GetComponent<CheckPoint>() ?? o.transform.parent?.sceneObject.GetComponent<CheckPoint>();
        if (cp is not null && cp.stackAmount > 0) return cp.stackAmount * sizeDelta;
        return p.point?.dataAmount ?? 0;
    }
}
