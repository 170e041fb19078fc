namespace StorageRunner.Tests;

/// <summary>The band that tells the player the progress is not being kept.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sr-notice-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_notice_shows_while_the_progress_cannot_be_written_and_goes_with_the_next_write_that_lands()
    {
        var disk = new DiskSpace(0);
        var store = new FilePreferenceStore(_folder, _ => { }, writeDelaySeconds: 0);
        store.file.space = disk;
        using var f = new GameFixture(store, testTrack: false);
        var band = f.objects.saveNotice.band;

        // the launch writes the progress it starts from: the disk takes none of it
        f.Frames(2);
        Assert.NotNull(store.writeProblem);
        Assert.True(band.activeInHierarchy, "no notice while nothing can be written");

        disk.left = 100_000;
        f.Frames(2);
        Assert.Null(store.writeProblem);
        Assert.False(band.activeInHierarchy, "the notice stayed after a write landed");

        // a level's end that cannot be kept brings it back
        disk.left = 0;
        f.gm.SkipLevel();
        f.Frames(1);
        Assert.True(band.activeInHierarchy, "no notice after a level's end was lost");
    }
}
