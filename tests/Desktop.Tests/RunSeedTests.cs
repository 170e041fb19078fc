using System.Globalization;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Tests;

/// <summary>The run seed the shell hands a first start, and the one --seed gives for a run.</summary>
[Collection(InProcessGame.Name)]
public sealed class RunSeedTests
{
    private static (int seed, int kept, string track) Start(string folder, params string[] args)
    {
        var options = ShellOptions.Parse(["--headless", "--frames", "1", "--data-dir", folder, .. args], out var error);
        Assert.Null(error);
        using var host = new GameHost(options);
        host.scene.Tick(Headless.FrameSeconds);
        var spawner = host.objects.level.spawner;
        string track = string.Join(";", spawner.lvlTmp!.transform.children.Select(c => c.localPosition.ToString("F2", CultureInfo.InvariantCulture)));
        return (host.objects.player.seed, host.scene.services.prefs.GetInt(Player.seedKey), track);
    }

    [Fact]
    public void Two_first_starts_draw_different_seeds_and_tracks_which_each_keeps_and_seed_overrides_for_a_run()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var first = Start(a.path);
        var other = Start(b.path);
        Assert.NotEqual(first.seed, other.seed);
        Assert.NotEqual(first.track, other.track);
        Assert.Equal(first.seed, first.kept);

        // the folder keeps its seed: a relaunch lays out the same track
        Assert.Equal(first, Start(a.path));
        // a given seed plays its own tracks, and the kept one stays
        var given = Start(a.path, "--seed", "12345");
        Assert.Equal((12345, first.seed), (given.seed, given.kept));
        Assert.Equal(given.track, Start(b.path, "--seed", "12345").track);
    }
}
