namespace StorageRunner.Tests;

/// <summary>A save of changed progress and an analytics line reuse their buffer, their writer and their prepared file: they allocate nothing.</summary>
[Collection(AloneCollection.Name)]
public sealed class WriteAllocationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sr-writes-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Saving_changed_progress_and_writing_a_level_line_allocate_nothing()
    {
        var store = new FilePreferenceStore(_folder, _ => { });
        string[] keys = ["level", "coins", "highscore", "failCounter", "tutorialPlayed", "amountOfShots"];
        foreach (var k in keys) store.SetInt(k, 1);
        store.SetFloat("volume", 0.5f);
        store.Save();
        var analytics = new JsonLinesAnalytics(Path.Combine(_folder, "analytics.jsonl"), () => new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero));
        analytics.LevelEnd(true, 3, "4");

        long leastSave = long.MaxValue, leastLine = long.MaxValue;
        // round 1 goes every path once unmeasured: a method's first call may load types on this thread
        for (int round = 1; round < 12; round++)
        {
            if (round == 1)
            {
                foreach (var k in keys) store.SetInt(k, round);
                store.SetFloat("volume", round / 100f);
                store.Save();
                analytics.LevelEnd(false, round, "4");
                continue;
            }
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var k in keys) store.SetInt(k, round);
            store.SetFloat("volume", round / 100f);
            long set = GC.GetAllocatedBytesForCurrentThread() - before;
            store.Save();
            long saved = GC.GetAllocatedBytesForCurrentThread() - before - set;
            analytics.LevelEnd(round % 2 == 0, round, "4");
            long line = GC.GetAllocatedBytesForCurrentThread() - before - set - saved;
            // a round in which a collection ran is not judged: the runtime's own work may show in its count
            if (GC.CollectionCount(0) != collections) continue;
            Assert.True(set == 0, $"round {round}: writing the values allocated {set} B");
            leastSave = Math.Min(leastSave, saved);
            leastLine = Math.Min(leastLine, line);
        }
        // the least of ten: now and then the thread's count moves by an allocation buffer in code that allocates
        // nothing on a busy machine; a file handle, a path or a writer made per save shows in every one
        Assert.True(leastSave == 0, $"a save allocated at least {leastSave} B");
        Assert.True(leastLine == 0, $"an analytics line allocated at least {leastLine} B");
        // what was written is still whole and read back
        var again = new FilePreferenceStore(_folder, _ => { });
        Assert.Equal(11, again.GetInt("coins"));
        Assert.Equal(0.11f, again.GetFloat("volume"));
        Assert.Equal(12, File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")).Length);
    }
}
