/*
 * Steps scenes frame by frame and checks how three interface elements move: a diamond that flies
 * to a coin meter, a button that pulses and a shine that sweeps across the win page. The diamond
 * and shine tests run inside a whole GameFixture, while the pulse tests use a bare Scene with one
 * object. Private helpers build an element with its settings filled in; a test then advances a
 * counted number of frames and compares scale, position or coins. Frame counts stand for time at
 * 60 frames a second, so 30 frames are half a second.
 */
namespace StorageRunner.Tests;

public sealed class InterfaceAnimationTests
{
    /// <summary>A diamond on the win canvas of the whole game, flying to a meter placed where a test wants it.</summary>
    private static (GameFixture f, AnimateToCorner diamond, RectTransform meter) Diamond(Vector2 meterAt)
    {
        // The fixture goes back to the caller, who has to dispose it.
        var f = new GameFixture();
        f.Frames();
        var page = f.objects.levelWin;
        // the page's own diamonds stay out of these counts
        page.GetComponent<WinDiamonds>()!.diamonds = [];
        foreach (var d in f.objects.feedback.diamonds) d.sceneObject.SetActive(false);
        AnimateToCorner diamond;
        RectTransform meter;
        using (f.scene.Building())
        {
            var m = UiNode(f.objects.menuUI, "TestMeter", meterAt);
            meter = m.GetComponent<RectTransform>()!;
            var d = UiNode(page, "TestDiamond", Vector2.Zero);
            // Switched off before the component goes on, so the animation waits until a test shows
            // the diamond and the frame counts start from that call.
            d.SetActive(false);
            diamond = d.AddComponent<AnimateToCorner>();
            diamond.meter = m;
        }
        return (f, diamond, meter);
    }

    private static SceneObject UiNode(SceneObject parent, string name, Vector2 at)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(3, 3));
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Measures on the canvas instead of reading anchoredPosition, which depends on the parent: the
    /// meter hangs under the menu and the diamond under the win page.
    /// </summary>
    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.CanvasRect().center;

    [Fact]
    public void A_diamond_pops_up_scatters_flies_to_the_meter_and_counts_exactly_one_coin()
    {
        var (f, diamond, meter) = Diamond(new Vector2(420, 800));
        using var _ = f;
        f.objects.levelWin.SetActive(true);
        diamond.sceneObject.SetActive(true);
        int coins = f.player.coins;
        Assert.Equal(Vector3.Zero, diamond.transform.localScale);
        f.Frames(20);
        Assert.Equal(Vector3.Zero, diamond.transform.localScale); // the first half second it waits unseen
        // Frame 40 is 0.67 s in, past the half-second wait, so the pop must have reached its full
        // scale of 30.
        f.Frames(20);
        Assert.Equal(new Vector3(30), diamond.transform.localScale);
        // Frame 80 falls between scatter and flight: waiting, scattering and waiting again take
        // about 30, 25 and 30 frames, so the flight starts near frame 85. A later reading could
        // lie outside the scatter range.
        f.Frames(40);
        var scattered = diamond.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.InRange(scattered.X, -400, 399);
        Assert.InRange(scattered.Y, -400, 399);
        Assert.True(Headless.RunUntil(f.scene, () => !diamond.sceneObject.activeSelf, 400));
        Assert.Equal(coins + 1, f.player.coins);
        Assert.True(MathF.Abs(Centre(diamond).X - Centre(meter).X) < 0.1f);
        f.Frames(300);
        Assert.Equal(coins + 1, f.player.coins);
        // The level's own count is held against the player's total, which works only while the two
        // start out equal.
        Assert.Equal(coins + 1, f.gm.currentLevelCoins);
    }

    [Fact]
    public void Only_the_x_coordinate_decides_a_diamond_level_with_the_meter_counts_while_far_below_it()
    {
        var (f, diamond, meter) = Diamond(new Vector2(300, 0));
        using var _ = f;
        f.objects.levelWin.SetActive(true);
        diamond.sceneObject.SetActive(true);
        int coins = f.player.coins;
        f.Frames(30 + 25 + 5); // popped and scattered, waiting before the flight
        // the meter now stands right above the diamond, far up
        var at = Centre(diamond);
        // Shifts the meter by the difference between the wanted and the present centre. It ends
        // 0.04 to the side, inside the 0.1 that the first test accepts, and 1200 above.
        meter.anchoredPosition += new Vector2(at.X + 0.04f - Centre(meter).X, at.Y + 1200 - Centre(meter).Y);
        // About 25 of these 60 frames go on the remaining wait, which leaves some 35 for the
        // flight. That is far short of 200 steps, so the coin has to come from the x match.
        Assert.True(Headless.RunUntil(f.scene, () => !diamond.sceneObject.activeSelf, 60));
        Assert.Equal(coins + 1, f.player.coins);
        Assert.True(Centre(meter).Y - Centre(diamond).Y > 500);
    }

    [Fact]
    public void A_diamond_that_never_reaches_the_meter_counts_its_coin_after_its_200th_flight_step_and_once()
    {
        var (f, diamond, _) = Diamond(new Vector2(400, 900));
        using var __ = f;
        f.objects.levelWin.SetActive(true);
        f.scene.time.timeScale = 0; // frozen in game time: it never moves, while its real-time waits still pass
        diamond.sceneObject.SetActive(true);
        int coins = f.player.coins;
        int before = 30 + 25 + 30; // waits and scatter, a frame or two either way
        // 85 + 190 = 275 frames end near flight step 190, and the 20 after them near step 210. Ten
        // spare steps on each side absorb a wait that runs a frame long or short.
        f.Frames(before + 190);
        Assert.True(diamond.sceneObject.activeSelf);
        Assert.Equal(coins, f.player.coins);
        f.Frames(20);
        Assert.False(diamond.sceneObject.activeSelf);
        Assert.Equal(coins + 1, f.player.coins);
        f.Frames(100);
        Assert.Equal(coins + 1, f.player.coins);
    }

    [Fact]
    public void A_diamond_hidden_while_scattering_counts_nothing_and_shown_again_starts_over_from_the_centre()
    {
        var (f, diamond, _) = Diamond(new Vector2(420, 800));
        using var _ = f;
        f.objects.levelWin.SetActive(true);
        diamond.sceneObject.SetActive(true);
        int coins = f.player.coins;
        // Thirty frames of waiting and about ten of scattering, so the diamond is caught on its
        // way out.
        f.Frames(40);
        Assert.NotEqual(Vector2.Zero, diamond.GetComponent<RectTransform>()!.anchoredPosition);
        diamond.sceneObject.SetActive(false);
        // A full run to the 200th flight step takes about 285 frames, so a sequence still going
        // while hidden would have paid by now.
        f.Frames(400);
        Assert.Equal(coins, f.player.coins);
        diamond.sceneObject.SetActive(true);
        // No frame runs between showing the diamond and these two checks, so position and scale
        // must be reset by the time SetActive returns.
        Assert.Equal(Vector2.Zero, diamond.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(Vector3.Zero, diamond.transform.localScale);
        Assert.True(Headless.RunUntil(f.scene, () => !diamond.sceneObject.activeSelf, 500));
        Assert.Equal(coins + 1, f.player.coins);
    }

    private static (Scene scene, BtnPulse pulse) Pulse(bool combo, bool wait)
    {
        var scene = new Scene();
        var o = scene.CreateObject("Button");
        BtnPulse pulse;
        using (scene.Building())
        {
            pulse = o.AddComponent<BtnPulse>();
            pulse.combo = combo;
            pulse.wait = wait;
        }
        return (scene, pulse);
    }

    /// <summary>The size every frame until the element hides or the frames run out.</summary>
    private static List<float> Sizes(Scene scene, BtnPulse pulse, int frames)
    {
        var sizes = new List<float>();
        // The shown state is tested before each frame, so the frame in which the pulse hides still
        // adds its size. A list shorter than asked for means that it hid.
        for (int i = 0; i < frames && pulse.sceneObject.activeSelf; i++)
        {
            Headless.Run(scene, 1);
            sizes.Add(pulse.transform.localScale.X);
        }
        return sizes;
    }

    /// <summary>
    /// Entry 49 holds the size after frame 50. The result is -1 when nothing matches, and FindIndex
    /// throws if that -1 is passed on as the next start.
    /// </summary>
    private static int FirstAt(List<float> sizes, float v, int from = 0) => sizes.FindIndex(from, s => MathF.Abs(s - v) < 1e-4f);

    [Fact]
    public void A_plain_pulse_grows_to_2_in_50_frames_then_swings_to_half_and_back_in_75_and_never_pauses_or_hides()
    {
        var (scene, pulse) = Pulse(combo: false, wait: false);
        using var _ = scene;
        var sizes = Sizes(scene, pulse, 1200);
        Assert.Equal(1200, sizes.Count);
        int top = FirstAt(sizes, 2f);
        // From 1 to 2 at 0.02 a frame is 50 frames, so index 49; a swing of 1.5 between 2 and 0.5
        // is 75.
        Assert.InRange(top, 48, 50);
        int bottom = FirstAt(sizes, 0.5f, top);
        Assert.InRange(bottom - top, 74, 76);
        int top2 = FirstAt(sizes, 2f, bottom);
        Assert.InRange(top2 - bottom, 74, 76);
        for (int i = 1; i < sizes.Count; i++) Assert.NotEqual(sizes[i - 1], sizes[i]); // one rule a frame, and always one that moves
        Assert.All(sizes, s => Assert.InRange(s, 0.5f - 1e-4f, 2f + 1e-4f));
    }

    // 0.02 each 60 Hz frame from 1 towards 2: half a second takes it to 1.6, whatever the frame rate
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void A_pulse_grows_in_the_same_time_at_any_frame_rate(int fps)
    {
        var (scene, pulse) = Pulse(combo: false, wait: false);
        using var _ = scene;
        // Half of each listed rate is a whole number, so the ticks add up to half a second: 15 at
        // 30 fps, 120 at 240 fps.
        for (int i = 0; i < fps / 2; i++) scene.Tick(1f / fps);
        Assert.Equal(1.6f, pulse.transform.localScale.X, 0.01f);
    }

    [Fact]
    public void A_combo_pulse_grows_from_nothing_holds_at_2_after_its_third_growth_for_2_seconds_then_hides_and_starts_over_when_shown()
    {
        var (scene, pulse) = Pulse(combo: true, wait: true);
        using var _ = scene;
        var sizes = Sizes(scene, pulse, 2000);
        Assert.False(pulse.sceneObject.activeSelf);
        Assert.InRange(FirstAt(sizes, 2f), 98, 100); // from 0: 100 frames
        // three growths: 100, then two more after a swing down of 75 and up of 75
        int third = 0;
        // Steps from peak to trough; the peaks are due near index 99, 249 and 399. No trough
        // follows the third, so from turns -1 there and the loop ends before using it as a start.
        for (int k = 0, from = 0; k < 3; k++)
        {
            third = FirstAt(sizes, 2f, from);
            from = FirstAt(sizes, 0.5f, third);
            if (from < 0) break;
        }
        Assert.InRange(third, 98 + 300, 100 + 302);
        var pause = sizes.Skip(third).ToList();
        Assert.All(pause, s => Assert.Equal(2f, s, 1e-4f)); // still through the pause, then gone
        Assert.InRange(pause.Count, 120, 123);

        pulse.sceneObject.SetActive(true);
        Assert.Equal(0f, pulse.currentRatio);
        Assert.Equal(0, pulse.counter);
        Headless.Run(scene, 1);
        Assert.Equal(0.02f, pulse.transform.localScale.X, 1e-4f);
    }

    [Fact]
    public void A_waiting_pulse_without_combo_pauses_after_each_burst_and_stays_shown()
    {
        var (scene, pulse) = Pulse(combo: false, wait: true);
        using var _ = scene;
        var sizes = Sizes(scene, pulse, 1500);
        Assert.True(pulse.sceneObject.activeSelf);
        Assert.Equal(1500, sizes.Count);
        // the longest still run is the pause at 2, about 2 s long, and the pulse goes on after it
        int longest = 0, run = 0, end = 0;
        for (int i = 1; i < sizes.Count; i++)
        {
            // Counts equal neighbours, so 121 equal sizes in a row give a run of 120. The strict
            // comparison below keeps the earlier of two equally long runs.
            run = sizes[i] == sizes[i - 1] ? run + 1 : 0;
            if (run > longest) { longest = run; end = i; }
        }
        Assert.InRange(longest, 119, 122);
        Assert.Equal(2f, sizes[end], 1e-4f);
        Assert.True(sizes[end + 2] < 2f);
    }

    private static ShineImage Shine(GameFixture f, bool moveUp, bool stopOnGameOver)
    {
        ShineImage shine;
        // The fields are filled inside the Building scope because the crossing test expects the
        // shine at startPos as soon as this method returns, with no frame run.
        using (f.scene.Building())
        {
            var o = f.objects.levelWin.CreateChild("TestShine");
            o.AddComponent<RectTransform>().sizeDelta = new Vector2(40, 120);
            o.AddComponent<Image>();
            shine = o.AddComponent<ShineImage>();
            shine.moveUp = moveUp;
            shine.stopOnGameOver = stopOnGameOver;
            // 600 units a second is 10 a frame, so the way from -300 to the mirror point at 300
            // takes 60 frames.
            shine.moveSpeed = 600;
            shine.startPos = moveUp ? new Vector2(0, -300) : new Vector2(-300, 0);
        }
        return shine;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shine_crosses_in_a_second_and_jumps_back_to_its_start_once_past_the_mirror_point(bool moveUp)
    {
        using var f = new GameFixture();
        f.Frames();
        f.objects.levelWin.SetActive(true);
        var shine = Shine(f, moveUp, stopOnGameOver: false);
        float Along() => moveUp ? shine.rect.anchoredPosition.Y : shine.rect.anchoredPosition.X;
        float Across() => moveUp ? shine.rect.anchoredPosition.X : shine.rect.anchoredPosition.Y;
        Assert.Equal(-300f, Along());
        f.Frames(60);
        Assert.Equal(300f, Along(), 0.01f);
        int frames = 0;
        // Sixty float steps may end a hair below or above 300. If above, the next frame jumps
        // back; if not, the shine first goes on to about 310, hence one or two frames. The limit
        // of 5 ends the loop if no jump comes.
        while (Along() > 0 && frames < 5)
        {
            f.Frames(1);
            frames++;
            Assert.True(Along() < 310.01f); // never more than one step past the mirror point
        }
        Assert.InRange(frames, 1, 2);
        Assert.Equal(-290f, Along(), 0.01f); // back at the start and one frame on
        Assert.Equal(0f, Across());
    }

    [Fact]
    public void A_shine_parks_at_its_start_while_no_level_runs_only_if_asked()
    {
        using var f = new GameFixture();
        f.Frames();
        f.objects.levelWin.SetActive(true);
        var parked = Shine(f, false, stopOnGameOver: true);
        var free = Shine(f, false, stopOnGameOver: false);
        Assert.True(f.gm.gameOver); // the main menu
        f.Frames(20);
        Assert.Equal(new Vector2(-300, 0), parked.rect.anchoredPosition);
        Assert.NotEqual(-300f, free.rect.anchoredPosition.X);
        // Once a level runs, 20 frames at 10 units each take the parked shine from -300 to -100.
        f.gm.gameOver = false;
        f.Frames(20);
        Assert.Equal(-100f, parked.rect.anchoredPosition.X, 0.5f);
    }
}
