using System.Globalization;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// Plays a level's layout through on paper as a player who makes no mistakes would: every stack-up taken, at each
/// row the smallest source that fits (more free space is never worse later), the roomiest computer, and through
/// each group of hacker zones the path that touches them least, found lane position by lane position at the
/// stick's pace. Says whether the level can be won, and by which choices.
/// </summary>
public sealed class LevelPlan
{
    public enum Kind { StackUp, Row, Computer, Zones }

    /// <summary>One thing the stick meets: where, which option (its x), and the storage after it.</summary>
    public readonly record struct Step(Kind kind, float z, float x, int pick, float amount, float capacity, float free, int worn);

    public readonly List<Step> steps = new(128);

    /// <summary>Where the stick should be through the hacker zones, one point per physics step of travel, by z.</summary>
    public readonly List<(float z, float x)> zonePath = new(1024);

    public bool winnable { get; private set; }

    /// <summary>Why not, when the level cannot be won: what stops a perfect player first.</summary>
    public string? verdict { get; private set; }

    public float capacity { get; private set; }
    public float free { get; private set; }

    /// <summary>Forward speed and the sideways speed the path through zones allows itself.</summary>
    public float forwardSpeed = RunnerContent.ForwardSpeed, sidewaysSpeed = 6f;

    // a stick this close to a zone counts as in it: the path keeps a little clear of what it avoids
    public const float ZoneMargin = 0.06f;
    // contacts are counted a little early and late: over 234 won levels the plan's capacity at the finish was then
    // above the run's once (13 times below), counted without it 7 times above
    public const float ChargeMargin = 0.04f;
    private const float Cell = 0.05f;
    private const float StepSeconds = 0.02f;

    public static LevelPlan Of(LevelLayout layout)
    {
        var plan = new LevelPlan();
        plan.Make(layout);
        return plan;
    }

    public void Make(LevelLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        steps.Clear();
        zonePath.Clear();
        winnable = true;
        verdict = null;
        float cap = layout.capacity, fr = layout.free, timer = layout.downTimer;
        var events = new List<(float z, Kind kind, int index)>(layout.stackUps.Count + layout.rows.Count + layout.computers.Count + 8);
        for (int i = 0; i < layout.stackUps.Count; i++) events.Add((layout.stackUps[i].z, Kind.StackUp, i));
        for (int i = 0; i < layout.rows.Count; i++) events.Add((layout.rows[i].z, Kind.Row, i));
        for (int i = 0; i < layout.computers.Count; i++) events.Add((layout.computers[i].z, Kind.Computer, i));
        var groups = ZoneGroups(layout.zones);
        for (int i = 0; i < groups.Count; i++) events.Add((groups[i].z0, Kind.Zones, i));
        events.Sort(static (a, b) => a.z.CompareTo(b.z));

        foreach (var (z, kind, index) in events)
        {
            switch (kind)
            {
                case Kind.StackUp:
                {
                    var s = layout.stackUps[index];
                    if (cap < layout.bound)
                    {
                        cap += s.segments * layout.sizeDelta;
                        fr += s.segments * layout.sizeDelta;
                    }
                    steps.Add(new Step(kind, z, s.x, 0, s.segments * layout.sizeDelta, cap, fr, 0));
                    break;
                }
                case Kind.Row:
                {
                    var row = layout.rows[index];
                    int pick = -1;
                    for (int k = 0; k < row.amounts.Length; k++)
                        if (row.amounts[k] <= fr + UsbStorage.FitTolerance && (pick < 0 || row.amounts[k] < row.amounts[pick])) pick = k;
                    if (pick < 0)
                    {
                        int smallest = 0;
                        for (int k = 1; k < row.amounts.Length; k++) if (row.amounts[k] < row.amounts[smallest]) smallest = k;
                        Fail(string.Create(CultureInfo.InvariantCulture,
                            $"the row at z={z:0.#} needs {row.amounts[smallest]:0.#} GB at least, {fr:0.#} GB can be free"));
                        steps.Add(new Step(kind, z, row.x[smallest], smallest, row.amounts[smallest], cap, 0, 0));
                        fr = 0;
                        break;
                    }
                    fr -= row.amounts[pick];
                    if (fr < 1) fr = 0;
                    steps.Add(new Step(kind, z, row.x[pick], pick, row.amounts[pick], cap, fr, 0));
                    break;
                }
                case Kind.Computer:
                {
                    var pc = layout.computers[index];
                    int pick = 0;
                    for (int k = 1; k < pc.amounts.Length; k++) if (pc.amounts[k] > pc.amounts[pick]) pick = k;
                    fr = MathF.Min(cap, fr + pc.amounts[pick]);
                    steps.Add(new Step(kind, z, pc.x[pick], pick, pc.amounts[pick], cap, fr, 0));
                    break;
                }
                case Kind.Zones:
                {
                    var g = groups[index];
                    int first = zonePath.Count;
                    int touches = PathThrough(layout.zones, g.from, g.to);
                    int worn = 0;
                    // the stick's clock runs once for every zone it touches in a step, a segment each time it passes the interval
                    for (int k = first; k < zonePath.Count; k++)
                    {
                        int n = Touching(layout.zones, g.from, g.to, zonePath[k].x, zonePath[k].z, ChargeMargin);
                        for (int c = 0; c < n; c++)
                        {
                            timer += StepSeconds;
                            if (timer <= StackManager.DownInterval) continue;
                            timer = 0;
                            worn++;
                            cap -= layout.sizeDelta;
                            if (cap <= 0)
                            {
                                cap = 0;
                                Fail(string.Create(CultureInfo.InvariantCulture, $"the hacker zones at z={g.z0:0.#} wear the whole column away"));
                            }
                            fr = Math.Clamp(fr - layout.sizeDelta, 0, cap);
                        }
                    }
                    _ = touches;
                    steps.Add(new Step(kind, z, zonePath.Count > first ? zonePath[first].x : 0, 0, worn * layout.sizeDelta, cap, fr, worn));
                    break;
                }
            }
        }
        capacity = cap;
        free = fr;
    }

    private void Fail(string why)
    {
        if (!winnable) return;
        winnable = false;
        verdict = why;
    }

    private readonly record struct Group(float z0, float z1, int from, int to);

    // zones close together along the track are one stretch to find a way through; the list is sorted by where they start
    private static List<Group> ZoneGroups(List<LevelLayout.Zone> zones)
    {
        zones.Sort(static (a, b) => a.z0.CompareTo(b.z0));
        var groups = new List<Group>();
        int i = 0;
        while (i < zones.Count)
        {
            float z0 = zones[i].z0, z1 = zones[i].z1;
            int end = i + 1;
            while (end < zones.Count && zones[end].z0 < z1 + 3f) { z1 = MathF.Max(z1, zones[end].z1); end++; }
            groups.Add(new Group(z0, z1, i, end));
            i = end;
        }
        return groups;
    }

    private static float HalfWidth => RunnerContent.StickSize.X / 2;
    private static float HalfLength => RunnerContent.StickSize.Z / 2;

    private static int Touching(List<LevelLayout.Zone> zones, int from, int to, float x, float z, float margin)
    {
        int n = 0;
        for (int i = from; i < to; i++)
        {
            var zone = zones[i];
            if (x + HalfWidth > zone.x0 - margin && x - HalfWidth < zone.x1 + margin
                && z + HalfLength > zone.z0 - margin && z - HalfLength < zone.z1 + margin) n++;
        }
        return n;
    }

    /// <summary>Finds the least touching way through zones [from, to) and appends it to <see cref="zonePath"/>; returns its touches.</summary>
    private int PathThrough(List<LevelLayout.Zone> zones, int from, int to)
    {
        float z0 = float.MaxValue, z1 = float.MinValue;
        for (int i = from; i < to; i++) { z0 = MathF.Min(z0, zones[i].z0); z1 = MathF.Max(z1, zones[i].z1); }
        float stride = forwardSpeed * StepSeconds;
        // a running stick is only ever at whole steps from the start line (a plugged-in one stands still), so the
        // path is worked out at those places
        float start = MathF.Floor((z0 - HalfLength) / stride - 3) * stride, stop = z1 + HalfLength + 3 * stride;
        int rows = (int)MathF.Ceiling((stop - start) / stride) + 1;
        float maxX = RunnerContent.LaneHalfWidth;
        int cells = (int)MathF.Round(2 * maxX / Cell) + 1;
        int reach = Math.Max(1, (int)(sidewaysSpeed * StepSeconds / Cell));
        var cost = new float[rows, cells];
        var back = new int[rows, cells];
        for (int r = 0; r < rows; r++)
        {
            float z = start + r * stride;
            for (int c = 0; c < cells; c++)
            {
                float x = -maxX + c * Cell;
                // a touch costs far more than any move; near misses cost a little, so the way keeps clear when it can
                float here = 1000f * Touching(zones, from, to, x, z, ZoneMargin) + 5f * Touching(zones, from, to, x, z, 0.3f);
                if (r == 0) { cost[r, c] = here; back[r, c] = c; continue; }
                float best = float.MaxValue;
                int bestFrom = c;
                for (int d = -reach; d <= reach; d++)
                {
                    int p = c + d;
                    if (p < 0 || p >= cells) continue;
                    float v = cost[r - 1, p] + 0.01f * Math.Abs(d);
                    if (v < best) { best = v; bestFrom = p; }
                }
                cost[r, c] = best + here;
                back[r, c] = bestFrom;
            }
        }
        int end = 0;
        for (int c = 1; c < cells; c++) if (cost[rows - 1, c] < cost[rows - 1, end]) end = c;
        var cellsOnPath = new int[rows];
        for (int r = rows - 1; r >= 0; r--)
        {
            cellsOnPath[r] = end;
            end = back[r, end];
        }
        int touches = 0;
        for (int r = 0; r < rows; r++)
        {
            float z = start + r * stride, x = -maxX + cellsOnPath[r] * Cell;
            zonePath.Add((z, x));
            touches += Touching(zones, from, to, x, z, 0);
        }
        return touches;
    }

    /// <summary>The path's x where the stick will be at z, when z lies in a stretch of zones.</summary>
    public bool PathAt(float z, out float x)
    {
        x = 0;
        int lo = 0, hi = zonePath.Count - 1;
        if (hi < 0 || z < zonePath[0].z - 0.5f || z > zonePath[hi].z + 0.5f) return false;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (zonePath[mid].z < z) lo = mid + 1; else hi = mid;
        }
        // between two stretches the nearest point is more than a step away
        if (MathF.Abs(zonePath[lo].z - z) > 0.5f && (lo == 0 || MathF.Abs(zonePath[lo - 1].z - z) > 0.5f)) return false;
        x = zonePath[lo].x;
        return true;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in steps)
            sb.Append(CultureInfo.InvariantCulture, $"{s.kind} z={s.z:0.0} x={s.x:0.00} amount={s.amount:0.#} capacity={s.capacity:0.#} free={s.free:0.#}\n");
        sb.Append(winnable ? "winnable" : "unwinnable: " + verdict);
        return sb.ToString();
    }
}
