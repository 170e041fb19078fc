/*
 * Holds down single edge cases of the segment pulse, the download speed, the game manager and the
 * stack-up sound. Each test brings a component into an ordinary state, does the one thing that
 * could upset it, and checks that the earlier state survived or that the right answer came. Most
 * use a plain Scene; the manager test uses GameFixture, which supplies a complete first manager.
 */
namespace StorageRunner.Tests;

public sealed class SmallFaultTests
{
    [Fact]
    public void Disabling_a_segments_pulse_stops_the_pulse_its_enabling_started()
    {
        using var scene = new Scene();
        var o = scene.CreateObject("Segment");
        var pulse = o.AddComponent<ScaleUpOnEnable>();
        // Two frames put the pulse partway up, so that stopping it differs from its never having
        // started or having already ended.
        Headless.Run(scene, 2);
        float mid = o.transform.localScale.X;
        Assert.InRange(mid, 1.05f, ScaleUpOnEnable.Peak); // on its way up
        pulse.enabled = false;
        Headless.Run(scene, 30);
        // Exact equality: 30 frames after disabling, the scale must be the very one it was stopped
        // at, neither finished nor reset.
        Assert.Equal(mid, o.transform.localScale.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_download_speed_that_would_never_end_a_transfer_is_refused_where_it_is_set(float speed)
    {
        using var scene = new Scene();
        var storage = scene.CreateObject("Stick").AddComponent<UsbStorage>();
        // A valid value goes in first, to show that a refused one throws before it is stored and
        // leaves 3 in place.
        storage.downloadSpeed = 3;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => storage.downloadSpeed = speed);
        Assert.Equal("downloadSpeed", ex.ParamName);
        Assert.Equal(3f, storage.downloadSpeed);
    }

    [Fact]
    public void The_download_speed_is_level_data_and_comes_with_a_copy()
    {
        using var scene = new Scene();
        var t = scene.CreateTemplate("Stick");
        // 2.5 is set on the template alone, so the spawned copy can only have it from there.
        t.AddComponent<UsbStorage>().downloadSpeed = 2.5f;
        Assert.Equal(2.5f, scene.Spawn(t).GetComponent<UsbStorage>()!.downloadSpeed);
    }

    [Fact]
    public void A_second_manager_leaves_the_progress_shown_by_the_first_alone()
    {
        using var f = new GameFixture();
        using var current = f.scene.MakeCurrent();
        f.Frames();
        // Written by hand so that any refresh by the second manager, which is given the same two
        // labels, would overwrite them and show.
        f.gm.coinsText!.text = "57"; // coins of a level under way
        f.gm.highscore!.text = "900";
        var second = f.scene.CreateObject("Second");
        Player p;
        // The second manager wakes when this scope closes, with its player and the shared labels
        // already set.
        using (f.scene.Building())
        {
            p = second.AddComponent<Player>();
            p.level = 7;
            var gm2 = second.AddComponent<GameManager>();
            gm2.player = p;
            gm2.highscore = f.gm.highscore;
            gm2.coinsText = f.gm.coinsText;
        }
        // Checked before another frame runs, so even a brief overwrite during waking is caught.
        Assert.Equal(("57", "900"), (f.gm.coinsText.text, f.gm.highscore.text));
        Assert.Equal(7, p.level); // its progress was never loaded
        f.Frames();
        // One frame later the surplus object is gone and the first manager is still the instance.
        Assert.False(second.isAlive);
        Assert.Same(f.gm, GameManager.Instance);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(5000.0)]
    [InlineData(100000.0)] // more than a day of play
    public void Stack_up_cues_keep_their_spacing_however_long_the_game_has_run(double start)
    {
        using var scene = new Scene();
        scene.time.fixedDeltaTime = 0; // no physics: the clock alone is under test
        // Lifts the cap on frame time, so that a single tick can carry the clock to 100000
        // seconds.
        scene.time.maximumDeltaTime = float.MaxValue;
        var o = scene.CreateObject("Sound");
        var sound = o.AddComponent<SoundManager>();
        sound.stackUpSounds = [o.AddComponent<AudioSource>()];
        // a moment a float cannot hold: it would round down, so the next cue would seem later than it is
        scene.Tick((float)Math.Floor(start));
        // Near 100000 neighbouring floats lie about 0.0078 apart, so adding 0.003 would be lost in
        // a float clock.
        scene.Tick(0.003f);
        var haptics = scene.services.haptics;
        haptics.Clear();

        var cues = new List<int>();
        sound.PlayStackSound();
        cues.Add(haptics.played.Count);
        scene.Tick(0.1f); // exactly the spacing: no cue
        sound.PlayStackSound();
        cues.Add(haptics.played.Count);
        // Together with the tick of 0.1 this makes about 0.117 seconds since the first cue, more
        // than the spacing.
        scene.Tick(1f / 60f); // past it
        sound.PlayStackSound();
        cues.Add(haptics.played.Count);
        // The counts are running totals: the first call plays, the second adds nothing and the
        // third adds one.
        Assert.Equal([1, 1, 2], cues);
    }
}
