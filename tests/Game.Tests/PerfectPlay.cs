namespace StorageRunner.Tests;

/// <summary>
/// Plays a built level on paper as a player who makes no mistakes, from the pieces the level builder placed: every
/// stack-up taken (while the column is below its bound), at each row the smallest source that fits, the roomiest
/// computer, and a group of four hacker zones charged only for the physics steps in which no lane position escapes
/// them (where both staggered pairs overlap). Says why the level cannot be won, or nothing when it can.
/// </summary>
internal static class PerfectPlay
{
    private const float Gb = StorageContent.SizeDelta;
    private const float Bound = StorageContent.SegmentCount * Gb;

    public static string? Verdict(LevelFixture f)
    {
        float capacity = StorageContent.StartStackSize * Gb, free = capacity;
        var pieces = f.Pieces();
        float finish = pieces.First(p => LevelFixture.Kind(p) == 'M').transform.localPosition.Z;
        var zones = pieces.Where(p => LevelFixture.Kind(p) == 'H').Select(p => p.transform.localPosition.Z).Order().ToList();
        float zonesDone = float.MinValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float z = p.transform.localPosition.Z;
            if (z >= finish) break;
            switch (LevelFixture.Kind(p))
            {
                case 'S':
                    if (capacity < Bound)
                    {
                        capacity += p.GetComponent<StackMerge>()!.amount * Gb;
                        free += p.GetComponent<StackMerge>()!.amount * Gb;
                    }
                    break;
                case 'R' or 'E':
                    float need = p.GetComponent<CheckpointRow>()!.DataAmount.Min() * Gb;
                    if (need > free) return $"a row at z {z:0} needs {need} GB with {free} GB free";
                    free -= need;
                    break;
                case 'P':
                    // computers side by side stand at one z: the roomiest of them
                    float most = 0;
                    for (; i < pieces.Count && pieces[i].transform.localPosition.Z == z; i++)
                        if (pieces[i].GetComponent<CheckPoint>() is { } pc) most = Math.Max(most, pc.stackAmount * Gb);
                    i--;
                    free = Math.Min(capacity, free + most);
                    break;
                case 'H' when z >= zonesDone:
                    // one group: a pair at z, and for four a second pair a little further, over the other lanes
                    var group = zones.Where(o => o >= z && o < z + LevelContent.HackerDz).ToList();
                    zonesDone = z + LevelContent.HackerDz;
                    if (group.Count != 4) break;
                    float off = group.Max() - z;
                    float length = LevelContent.HackerZoneLength - off + RunnerContent.StickSize.Z;
                    int steps = (int)(length / (RunnerContent.ForwardSpeed * 0.02f));
                    for (int lost = steps / 18; lost > 0; lost--)
                    {
                        capacity -= Gb;
                        if (capacity <= 0) return $"the hacker zones at z {z:0} wear the column away";
                        free = Math.Clamp(free - Gb, 0, capacity);
                    }
                    break;
            }
        }
        return null;
    }
}
