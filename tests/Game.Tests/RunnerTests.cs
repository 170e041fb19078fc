/*
 * Plays the runner through a headless game and checks how the stick moves, jumps, finishes and is
 * put back. Most tests start from Playing(), which passes the menu and empties the track, then
 * reach the runner's objects through Run(). Input is set on f.input first and takes effect in the
 * frames run after it. Frames last 1/60 s while physics steps last 0.02 s, so a frame may hold no
 * step, and positions are compared only after enough frames for the steps to have run.
 */
namespace StorageRunner.Tests;

public sealed class RunnerTests
{
    /// <summary>
    /// Enters play as a player would, by a frame and a click on tap-to-play, and asserts the page
    /// so that a broken start fails here and not in a later check. The track is cleared only once
    /// play has begun. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static GameFixture Playing()
    {
        var f = new GameFixture(screen: GameFixture.ReferenceScreen);
        f.Frames();
        f.Click(f.objects.tapToPlay);
        Assert.Equal(PageState.Play, f.gm.pageState);
        f.ClearTrack(); // the runner alone on the track
        return f;
    }

    private static RunnerObjects Run(GameFixture f) => f.objects.run;

    [Fact]
    public void The_stick_advances_forward_speed_times_the_step_each_physics_step()
    {
        // The distance is measured per physics step, not per frame: speed 10 over a step of 0.02 s
        // is 0.2. Three frames pass before the first reading, so the new speed is already in
        // force. Thirty frames are half a second, about 25 steps, and the check for more than 20
        // keeps the test from passing on a scene that hardly stepped.
        using var f = Playing();
        var run = Run(f);
        run.runner.forwardSpeed = 10;
        f.Frames(3);
        float z0 = run.body.position.Z;
        int steps0 = f.scene.time.physicsStepCount;
        f.Frames(30);
        int steps = f.scene.time.physicsStepCount - steps0;
        Assert.True(steps > 20);
        Assert.Equal(0.2f * steps, run.body.position.Z - z0, 3);
    }

    [Fact]
    public void The_stick_stands_at_its_start_in_the_menu_and_while_stopped()
    {
        using var f = new GameFixture(screen: GameFixture.ReferenceScreen);
        f.Frames(30);
        var run = Run(f);
        Assert.Equal(1f, run.runner.m_speed); // prepared, but the menu holds it
        Assert.Equal(RunnerContent.StartPos.Z, run.body.position.Z, 3);
        Assert.Equal(RunnerContent.StartPos.X, run.body.position.X, 3);

        f.Click(f.objects.tapToPlay);
        // Only the speed factor is set to zero; the page stays in play. That separates a stopped
        // stick from one held by the menu, which the first half covers.
        run.runner.m_speed = 0; // plugged in
        run.runner.xSpeed = 0.25f;
        var at = run.body.position;
        // The value is 5 after each of the twenty frames instead of growing towards 100, so
        // _inputs holds one frame's drag and not a running sum.
        for (int i = 0; i < 20; i++)
        {
            f.input.AddVirtualDrag(new Vector2(20, 0));
            f.Frames();
            // the frame work still follows the finger (the column's swing reads it), but the stick stands
            Assert.Equal(5f, run.runner._inputs.X, 3); // 20 px × 0.25
        }
        Assert.Equal(at.Z, run.body.position.Z, 3);
        Assert.Equal(at.X, run.body.position.X, 3);
    }

    [Fact]
    public void A_frames_drag_is_moved_whole_by_the_next_steps_and_drags_between_two_steps_add_up()
    {
        using var f = Playing();
        var run = Run(f);
        run.runner.xSpeed = 0.5f;
        f.Frames(2);
        // a 60 Hz frame with a drag of 12 pixels: 12 × 0.5 / 60 = 0.1 sideways, shared by the next frame's five steps
        f.input.AddVirtualDrag(new Vector2(12, 0));
        f.Frames();
        Assert.Equal(6f, run.runner._inputs.X, 3);
        float x0 = run.body.position.X;
        // One long tick of 0.1 s holds five steps. The drag before it must be spent once across
        // them, not once per step, which would give 0.5. The tick itself brings no new drag, so
        // _inputs is back at zero after it.
        f.scene.Tick(0.1f);
        Assert.Equal(x0 + 0.1f, run.body.position.X, 4);
        Assert.Equal(0f, run.runner._inputs.X);

        // three short frames without a step, each dragging 12 pixels in its 1/240 s: the step after them moves all three
        f.scene.Tick(0.02f - (f.scene.time.time - f.scene.time.fixedTime) + 0.0001f); // a step has just run
        x0 = run.body.position.X;
        int steps = f.scene.time.physicsStepCount;
        for (int i = 0; i < 3; i++)
        {
            f.input.AddVirtualDrag(new Vector2(12, 0));
            f.scene.Tick(1f / 240);
        }
        // Four frames of 1/240 s make 0.0167 s, still short of a step; the fifth brings 0.0208 s
        // and the one step. The drags of the first three frames have to wait for it, and each is
        // worth 12 × 0.5 / 60 = 0.1 whatever its frame's length.
        f.scene.Tick(1f / 240);
        Assert.Equal(steps, f.scene.time.physicsStepCount);
        f.scene.Tick(1f / 240);
        Assert.Equal(1, f.scene.time.physicsStepCount - steps);
        Assert.Equal(x0 + 3 * 0.1f, run.body.position.X, 4);
    }

    // A finger drawn across a twentieth of the screen's width in about a second is 54 canvas units: the stick
    // moves 54 / 60 × xSpeed sideways at any frame rate, with frames of uneven length and an uneven hand, on any
    // screen.
    [Theory]
    [InlineData(30, 1080, 1920, false)]
    [InlineData(60, 1080, 1920, false)]
    [InlineData(120, 1080, 1920, false)]
    [InlineData(144, 1080, 1920, false)]
    [InlineData(30, 540, 960, false)]
    [InlineData(60, 540, 960, true)]
    [InlineData(120, 540, 960, true)]
    [InlineData(144, 540, 960, true)]
    [InlineData(240, 1080, 1920, true)]
    [InlineData(120, 1080, 1080, true)]
    [InlineData(240, 1920, 1080, true)]
    public void The_same_drag_moves_the_stick_the_same_distance_at_any_frame_rate_and_screen(int fps, int width, int height, bool uneven)
    {
        // This test builds its own fixture because Playing() fixes the screen to the reference
        // size.
        using var f = new GameFixture(screen: new Screen(width, height));
        f.Frames();
        f.Click(f.objects.tapToPlay);
        f.ClearTrack();
        var run = Run(f);
        f.Frames(10);
        float x0 = run.body.position.X;
        // The seed comes from the case's own numbers, so an uneven case repeats the same frame
        // lengths and moves on every run.
        var random = new Random(fps + width);
        // An uneven frame lasts between half and one and a half times the nominal length.
        float Frame() => uneven ? (0.5f + (float)random.NextDouble()) / fps : 1f / fps;
        var moves = new float[fps];
        for (int i = 0; i < fps; i++) moves[i] = uneven ? (float)random.NextDouble() : 1f;
        // Scales the moves so that they add up to a twentieth of the width however uneven they
        // are: 54 pixels on a 1080 wide screen, 27 on a 540 wide one. Both are 54 canvas units.
        float scale = width * 0.05f / moves.Sum();
        var at = new Vector2(width * 0.4f, height * 0.3f);
        f.input.SetPointer(at, true);
        // The finger goes down and rests for a frame before it moves, so the whole path is
        // measured from the press point.
        f.scene.Tick(Frame());
        for (int i = 0; i < fps; i++)
        {
            at.X += moves[i] * scale;
            f.input.SetPointer(at, true);
            f.scene.Tick(Frame());
        }
        f.input.SetPointer(at, false);
        // About a quarter of a second after the release lets a physics step pick up the drag of
        // the last frames. Without it the high frame rates could end between two steps and come
        // out short.
        for (int i = 0; i < fps / 4; i++) f.scene.Tick(Frame());

        float expected = 54f / 60f * run.runner.xSpeed;
        Assert.Equal(expected, run.body.position.X - x0, 3);
    }

    [Theory]
    [InlineData(40f, 2f)]
    [InlineData(-40f, -2f)]
    public void A_drag_past_the_lane_edge_stops_exactly_at_the_edge_and_comes_back_at_once(float pixels, float edge)
    {
        using var f = Playing();
        var run = Run(f);
        // Thirty drags of 40 pixels push far beyond the edge at 2. If that overshoot were stored,
        // the single drag back below would only eat into it and the stick would stay at the edge.
        for (int i = 0; i < 30; i++) { f.input.AddVirtualDrag(new Vector2(pixels, 0)); f.Frames(); }
        Assert.Equal(edge, run.body.position.X, 4);
        f.input.AddVirtualDrag(new Vector2(-pixels, 0));
        // Two frames are 0.033 s, enough to hold at least one physics step.
        f.Frames(2);
        Assert.True(MathF.Abs(run.body.position.X) < MathF.Abs(edge));
    }

    [Fact]
    public void The_finger_held_still_or_released_gives_no_sideways_motion()
    {
        using var f = Playing();
        var run = Run(f);
        run.runner.xSpeed = 0.25f;
        // Putting the finger down is not a drag, wherever it lands; only a change of position
        // while it is held counts.
        f.input.SetPointer(new Vector2(100, 200), true);
        f.Frames(10);
        Assert.Equal(0f, run.runner._inputs.X);
        Assert.Equal(0f, run.body.position.X, 4);
        f.input.SetPointer(new Vector2(160, 200), true);
        f.Frames();
        Assert.Equal(60f * 0.25f, run.runner._inputs.X, 3); // 60 px × 0.25
        // The release happens where the finger already is, so the drag of the frame before must
        // not linger in _inputs.
        f.input.SetPointer(new Vector2(160, 200), false);
        f.Frames(2);
        Assert.Equal(0f, run.runner._inputs.X);
    }

    [Fact]
    public void A_jump_adds_the_velocity_for_its_height_on_the_ground_and_nothing_in_the_air()
    {
        using var f = Playing();
        var run = Run(f);
        f.input.BindButton("Jump", Key.Space); // level data that gives the runner a jump button
        // The jump needs ground contact, so the stick is given ten frames to settle before the key
        // goes down.
        f.Frames(10);
        Assert.True(run.runner._isGrounded);
        f.input.SetKey(Key.Space, true);
        f.Frames();
        f.input.SetKey(Key.Space, false);
        // √(2 × 2 × 9.81), less one step of gravity by the time the frame's step has run
        Assert.InRange(run.body.velocity.Y, 6.26f - 9.81f * 0.04f, 6.27f);
        // After 0.1 s the stick is well off the ground. A second jump would raise the vertical
        // speed, while gravity alone lowers it, so comparing with vy tells the two apart.
        f.Frames(6);
        Assert.False(run.runner._isGrounded);
        float vy = run.body.velocity.Y;
        f.input.SetKey(Key.Space, true);
        f.Frames();
        Assert.True(run.body.velocity.Y < vy); // still falling back: no second jump
        f.input.SetKey(Key.Space, false);
        // A flight that starts at 6.26 lasts about 2 × 6.26 / 9.81 = 1.3 s; 120 frames are 2 s, so
        // the stick has landed by then.
        f.Frames(120);
        Assert.True(run.runner._isGrounded);
        Assert.Equal(RunnerContent.StartPos.Y, run.body.position.Y, 1);
    }

    public static TheoryData<string, bool> SpaceJumps => new()
    {
        { "main game", false }, // a jump would pass over rows of sources, computers and stack-ups
        { "characters showcase", true },
    };

    [Theory]
    [MemberData(nameof(SpaceJumps))]
    public void Space_jumps_in_the_characters_showcase_and_not_in_the_main_game(string where, bool jumps)
    {
        // Stays null for the showcase and so decides who is disposed at the end. In the main game
        // the scene belongs to the fixture, which is why the spare scene is dropped at once and
        // only the fixture is disposed in the finally block.
        GameFixture? game = null;
        var scene = new Scene();
        Transform jumper;
        if (where == "main game")
        {
            scene.Dispose();
            game = Playing();
            scene = game.scene;
            jumper = Run(game).stick.transform;
        }
        else jumper = CharactersShowcase.BuildObjects(scene).walker.transform;
        try
        {
            Headless.Run(scene, 10);
            float ground = jumper.position.Y, top = ground;
            scene.input.SetKey(Key.Space, true);
            Headless.Run(scene, 1);
            scene.input.SetKey(Key.Space, false);
            // The highest point is kept over all forty frames, because the jumper may be on its
            // way down again by the last one.
            for (int i = 0; i < 40; i++)
            {
                Headless.Run(scene, 1);
                top = MathF.Max(top, jumper.position.Y);
            }
            // A rise of more than 1 counts as a jump, which leaves small movements of the walker
            // out. Where no jump is expected the height must not rise at all, to three decimals.
            Assert.Equal(jumps, top > ground + 1f);
            if (!jumps) Assert.Equal(ground, top, 3);
        }
        finally
        {
            if (game is not null) game.Dispose();
            else scene.Dispose();
        }
    }

    [Fact]
    public void Space_pressed_all_through_a_level_without_steering_ends_it_as_it_ends_without()
    {
        // level 4 of seed 1 holds rows of sources, computers and an escalator row: a stick left in the middle loses there
        (PageState page, float z, float capacity) Play(bool space)
        {
            // Each run gets its own preferences, so the first run's result cannot change the level
            // the second one plays.
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(Player.levelKey, 4);
            using var f = new GameFixture(prefs: prefs, screen: GameFixture.ReferenceScreen, testTrack: false, seed: 1);
            f.Frames();
            f.Click(f.objects.tapToPlay);
            // The limit of 7200 frames is 120 s of play and stops the loop if the level does not
            // end.
            for (int i = 0; i < 60 * 120 && !f.gm.gameOver; i++)
            {
                f.input.SetKey(Key.Space, space && i % 12 == 0); // every 0.2 s
                f.Frames();
            }
            return (f.gm.pageState, Run(f).body.position.Z, Run(f).storage.maxFreeSpace);
        }

        // The same seed and frame lengths make the two runs comparable exactly, floats included.
        // Any effect of the key on page, distance or capacity shows as a difference.
        Assert.Equal(Play(space: false), Play(space: true));
    }

    [Fact]
    public void Crossing_the_finish_turns_the_camera_and_the_stick_runs_the_stretch_to_its_last_block_where_it_wins_once()
    {
        using var f = Playing();
        using var current = f.scene.MakeCurrent();
        var run = Run(f);
        var wins = 0;
        GameManager.OnLevelWin.Add(() => wins++);
        // The finish has two stages: crossing the line sets levelEnding and turns the camera while
        // the game still runs, and reaching the final block ends it. The waits, 30 s and then 12
        // s, only bound a run that gets stuck.
        bool crossed = Headless.RunUntil(f.scene, () => run.storage.levelEnding, 60 * 30);
        Assert.True(crossed);
        Assert.True(run.follow.levelEnd);
        Assert.True(run.body.position.Z >= RunnerContent.FinishZ - 1.5f);
        Assert.False(f.gm.gameOver);

        var last = run.ending.finalBlock!;
        // The position is the block's centre, so half its depth is taken off to get the face the
        // stick meets first.
        float lastFront = last.transform.position.Z - last.transform.lossyScale.Z / 2;
        Assert.True(lastFront > RunnerContent.FinishZ + 40); // a stretch, not a fixed run-out
        Assert.True(Headless.RunUntil(f.scene, () => f.gm.gameOver, 60 * 12));
        Assert.Equal(PageState.LevelWin, f.gm.pageState);
        Assert.Equal(1, wins);
        Assert.True(last.hit);
        // won on reaching the last block, not before
        Assert.InRange(run.body.position.Z + RunnerContent.StickSize.Z / 2, lastFront - 0.01f, lastFront + 0.5f);
        Assert.True(run.meta.particles[0].isPlaying);
        float z = run.body.position.Z;
        // Half a second more shows that the stick stays put and that touching the block does not
        // win a second time.
        f.Frames(30);
        Assert.Equal(z, run.body.position.Z, 3); // stopped at the end
        Assert.Equal(1, wins);

        // the camera eases to the level-end view
        f.Frames(120);
        var angles = GameMath.ToEuler(f.objects.camera.transform.rotation);
        Assert.Equal(run.follow.levelEndRot.X, angles.X, 1);
    }

    [Fact]
    public void Entering_the_finish_after_the_level_has_ended_changes_nothing()
    {
        using var f = Playing();
        var run = Run(f);
        f.gm.LevelFinish(false);
        // The lost level has stopped the stick, so it is moved by hand to just before the line,
        // well within the 1.5 that the crossing test allows.
        run.body.position = new Vector3(0, RunnerContent.StartPos.Y, RunnerContent.FinishZ - 0.5f);
        f.Frames(10);
        Assert.False(run.storage.levelEnding);
        Assert.False(run.follow.levelEnd);
        Assert.Equal(PageState.GameOver, f.gm.pageState);
    }

    [Fact]
    public void Preparing_the_next_level_puts_the_stick_back_at_its_start()
    {
        using var f = Playing();
        var run = Run(f);
        // A second of running takes the stick away from its start, so the position checked at the
        // end can only come from the reset.
        f.Frames(60);
        f.gm.LevelFinish(false);
        Assert.Equal(0f, run.runner.m_speed);
        f.Click(f.objects.playAgainButton);
        Assert.Equal(1f, run.runner.m_speed);
        Assert.Equal(RunnerContent.StartPos.Z, run.body.position.Z, 2);
        Assert.False(run.follow.levelEnd);
    }

    [Fact]
    public void The_floating_joystick_shows_under_the_finger_and_hides_when_the_level_ends()
    {
        using var f = Playing();
        var ring = Run(f).joystick.background.sceneObject;
        Assert.False(ring.activeSelf);
        f.input.SetPointer(new Vector2(270, 300), true);
        f.Frames(2);
        Assert.True(ring.activeSelf);
        f.input.SetPointer(new Vector2(300, 300), true);
        f.Frames();
        Assert.True(Run(f).joystick.Horizontal > 0);
        // The finger is still down and no frame follows, so the ring and the axis must be reset
        // within the LevelFinish call itself.
        f.gm.LevelFinish(true);
        Assert.False(ring.activeSelf);
        Assert.Equal(0f, Run(f).joystick.Horizontal);
    }

    /// <summary>
    /// Two points far apart show that the ring follows the touch and has no fixed place.
    /// </summary>
    [Theory]
    [InlineData(270f, 300f)]
    [InlineData(800f, 1100f)]
    public void The_joystick_ring_appears_where_the_finger_goes_down(float x, float y)
    {
        using var f = Playing(); // the screen is the canvas: a pixel is an interface unit
        var ring = Run(f).joystick.background;
        f.input.SetPointer(new Vector2(x, y), true);
        f.Frames(2);
        Assert.True(ring.sceneObject.activeSelf);
        Assert.Equal(x, ring.anchoredPosition.X, 1);
        Assert.Equal(y, ring.anchoredPosition.Y, 1);
    }

    // the celebration plays on every call; only a level still running is won by it
    [Theory]
    [InlineData(false, PageState.LevelWin, 1)]
    [InlineData(true, PageState.GameOver, 0)]
    public void The_finish_celebrates_on_every_call_and_wins_only_a_running_level(bool lostBefore, PageState page, int wins)
    {
        using var f = Playing();
        using var current = f.scene.MakeCurrent();
        var meta = Run(f).meta;
        int won = 0;
        GameManager.OnLevelWin.Add(() => won++);
        if (lostBefore) f.gm.LevelFinish(false);
        meta.WinAnimation();
        meta.WinAnimation();
        Assert.Equal(page, f.gm.pageState);
        Assert.Equal(wins, won);
        // The player starts on level 1. A win moves on to level 2, and the second call must not
        // make it 3; a level lost before stays at 1.
        Assert.Equal(lostBefore ? 1 : 2, f.player.level);
        // Two calls leave two bursts in each particle system, also when the level was already
        // lost.
        Assert.All(meta.particles, p => Assert.Equal(2 * p.burstCount, p.count));
    }
}
