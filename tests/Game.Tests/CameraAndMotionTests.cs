/*
 * Runs camera follow, camera shake, the motion formulas and finger or key reading against values
 * worked out by hand. The camera and input cases set a state, step frames of 1/60 s or of a chosen
 * length, then read public fields, so the expected numbers depend on how many frames ran.
 * CameraRig gives the follow cases a target and a camera; the touch and arrow cases use a
 * GameFixture in which play has begun. Pointer movement is the difference between two frames, so
 * those cases run one frame after pressing before they move the pointer.
 */
using Morvick.Utils;

namespace StorageRunner.Tests;

public sealed class CameraAndMotionTests
{
    /// <summary>A bare scene with a target and a following camera; the manager's events are plain statics.</summary>
    private sealed class CameraRig : IDisposable
    {
        public readonly Scene scene = new();
        public readonly Transform target;
        public readonly CameraFollow follow;

        /// <summary>
        /// The target is assigned before the settings callback runs, and both happen inside the
        /// Building block, so a case's limits, speeds and offsets are in place before the first
        /// frame.
        /// </summary>
        public CameraRig(Action<CameraFollow> settings)
        {
            target = scene.CreateObject("Target").transform;
            using (scene.Building())
            {
                var cam = scene.CreateObject("Camera");
                follow = cam.AddComponent<CameraFollow>();
                follow.target = target;
                settings(follow);
            }
        }

        public void Dispose() => scene.Dispose();
    }

    /// <summary>
    /// LevelEnding starts a gradual change that needs frames to show, whereas RaisePrepare must
    /// restore the offset at once: the second time, it is read back before any frame runs.
    /// </summary>
    [Fact]
    public void Past_the_finish_the_offset_eases_to_the_level_end_one_and_the_next_preparation_puts_it_back()
    {
        using var rig = new CameraRig(c =>
        {
            c.minX = -10; c.maxX = 10; c.lerpSpeed = 1f; c.xLerp = 0;
            // Y and Z both have 4 units to go to the level end offset, so one step formula serves
            // for both: after one frame Y is about 4.067 and Z about -5.933.
            c.offset = new Vector3(0, 4, -6);
            c.levelEndOffset = new Vector3(0, 8, -2);
        });
        rig.scene.RaisePrepare();
        Headless.Run(rig.scene, 1);
        Assert.Equal(new Vector3(0, 4, -6), rig.follow.m_offset);

        rig.follow.LevelEnding();
        Headless.Run(rig.scene, 1);
        // one 1/60 s frame at a speed of 1 a second covers 1/60 of the way
        Assert.Equal(4f + 4f / 60f, rig.follow.m_offset.Y, 4);
        Assert.Equal(-6f + 4f / 60f, rig.follow.m_offset.Z, 4);
        // Ten seconds at 1/60 of the remaining way a frame leaves 4 × (59/60)^600, about 0.0002,
        // which vanishes at two decimals.
        Headless.Run(rig.scene, 600);
        Assert.Equal(8f, rig.follow.m_offset.Y, 2);

        rig.scene.RaisePrepare();
        Assert.Equal(new Vector3(0, 4, -6), rig.follow.m_offset);
        Assert.False(rig.follow.levelEnd);
        Headless.Run(rig.scene, 30);
        Assert.Equal(new Vector3(0, 4, -6), rig.follow.m_offset); // and it stays there
    }

    /// <summary>
    /// The target stands at x = 3, beyond maxX = 1, so the camera must rest on the limit itself. Y
    /// and Z have no such limit here and settle at the plain offset of 4 and -6.
    /// </summary>
    [Fact]
    public void The_camera_settles_inside_its_x_limits_while_the_stick_runs_outside()
    {
        using var rig = new CameraRig(c => { c.minX = -1; c.maxX = 1; c.lerpSpeed = 0.3f; c.xLerp = 5; c.offset = new Vector3(0, 4, -6); });
        rig.target.position = new Vector3(3, 0, 0);
        // Sideways the camera covers only 0.3 × 5/60 = 0.025 of the way in a frame; 15 seconds of
        // that leaves nothing visible at three decimals.
        Headless.Run(rig.scene, 900);
        Assert.Equal(1f, rig.follow.transform.position.X, 3);
        Assert.Equal(4f, rig.follow.transform.position.Y, 3);
        Assert.Equal(-6f, rig.follow.transform.position.Z, 3);
    }

    /// <summary>
    /// The 2.5 case shows that the share covered in a frame stops at the whole way: without that
    /// limit the camera would overshoot its aim.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void A_lerp_speed_of_one_or_more_jumps_to_the_aim_and_zero_freezes(float lerp)
    {
        using var rig = new CameraRig(c => { c.minX = -10; c.maxX = 10; c.lerpSpeed = lerp; c.xLerp = 0; c.offset = new Vector3(0, 4, -6); });
        rig.target.position = new Vector3(0, 1, 20);
        Headless.Run(rig.scene, 1);
        // The aim is target plus offset: (0, 1, 20) + (0, 4, -6) = (0, 5, 14).
        Assert.Equal(new Vector3(0, 5, 14), rig.follow.transform.position);
        rig.follow.lerpSpeed = 0;
        // The target moves on by 20, so a camera that still followed at all would leave (0, 5, 14)
        // within these ten frames.
        rig.target.position = new Vector3(0, 1, 40);
        Headless.Run(rig.scene, 10);
        Assert.Equal(new Vector3(0, 5, 14), rig.follow.transform.position);
    }

    // lerpSpeed 0.1 covers a tenth of the way in each 60 Hz frame: half a second leaves 0.9^30 of it,
    // whatever the frame rate
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void The_camera_closes_in_on_its_aim_in_the_same_time_at_any_frame_rate(int fps)
    {
        using var rig = new CameraRig(c => { c.minX = -10; c.maxX = 10; c.lerpSpeed = 0.1f; c.xLerp = 0; c.offset = Vector3.Zero; });
        // With no offset and the target still at the origin, this frame leaves the camera at rest
        // there, so the measured half second starts exactly 10 units from the aim.
        rig.scene.Tick(1f / fps);
        rig.target.position = new Vector3(0, 0, 10);
        // fps / 2 frames of 1/fps are half a second at any of the rates, from 15 long frames at 30
        // to 72 short ones at 144. A fixed share per frame would give a different result for each.
        for (int i = 0; i < fps / 2; i++) rig.scene.Tick(1f / fps);
        // What is compared is the distance still to go: 10 × 0.9^30, about 0.42.
        Assert.Equal(10f * MathF.Pow(0.9f, 30), 10f - rig.follow.transform.position.Z, 0.01f);
    }

    // The game's camera (lerpSpeed 0.25, xLerp 4) towards a sideways step of 0.8: in 60 Hz frames each one
    // covers 0.25 × 4/60 of the way, so half a second leaves (1 − 1/60)^30 of it, whatever the frame rate.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void The_sideways_follow_takes_the_same_time_at_any_frame_rate(int fps)
    {
        using var rig = new CameraRig(c => { c.minX = -10; c.maxX = 10; c.lerpSpeed = 0.25f; c.xLerp = 4f; c.offset = Vector3.Zero; });
        rig.scene.Tick(1f / fps);
        rig.target.position = new Vector3(0.8f, 0, 0);
        for (int i = 0; i < fps / 2; i++) rig.scene.Tick(1f / fps);
        // (59/60)^30 is about 0.604, so the camera should stand near 0.8 × 0.396 = 0.317, well
        // short of the target. That makes a dependence on frame rate easy to see.
        Assert.Equal(0.8f * (1f - MathF.Pow(1f - 1f / 60f, 30)), rig.follow.transform.position.X, 0.002f);
    }

    /// <summary>
    /// 45 degrees in 1.5 s is 30 degrees a second, or half a degree a frame. The turn runs at a
    /// constant rate, unlike the offset, which slows as it nears its end: 45 frames add 22.5 to the
    /// starting 20.
    /// </summary>
    [Fact]
    public void A_45_degree_turn_between_the_views_takes_one_and_a_half_seconds()
    {
        using var rig = new CameraRig(c => { c.normalRot = new Vector3(20, 0, 0); c.levelEndRot = new Vector3(65, 0, 0); c.minX = -1; c.maxX = 1; });
        // More than three seconds of frames bring the camera to its normal view at 20 degrees, so
        // that the timed turn starts from a known angle.
        Headless.Run(rig.scene, 200);
        Assert.Equal(20f, GameMath.ToEuler(rig.follow.transform.rotation).X, 2);
        rig.follow.LevelEnding();
        Headless.Run(rig.scene, 45); // 0.75 s: half way
        Assert.Equal(42.5f, GameMath.ToEuler(rig.follow.transform.rotation).X, 1);
        Headless.Run(rig.scene, 45);
        Assert.Equal(65f, GameMath.ToEuler(rig.follow.transform.rotation).X, 1);

        // preparing the next level turns back at the same rate, without a jump
        rig.scene.RaisePrepare();
        Assert.False(rig.follow.levelEnd);
        Headless.Run(rig.scene, 1);
        Assert.Equal(65f - 0.5f, GameMath.ToEuler(rig.follow.transform.rotation).X, 1);
    }

    /// <summary>
    /// The win sets the duration immediately, and the component counts it down over the following
    /// frames. The rest position is deliberately not the origin, so returning to zero instead of to
    /// the starting place would fail.
    /// </summary>
    [Fact]
    public void A_win_shakes_the_camera_for_a_quarter_second_then_returns_it_to_rest()
    {
        using var scene = new Scene();
        var cam = scene.CreateObject("Camera");
        cam.transform.localPosition = new Vector3(1, 2, 3);
        var shake = cam.AddComponent<CameraShake>();
        Headless.Run(scene, 2);
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.localPosition); // no shake holds it outside a shake

        scene.RaiseWin();
        Assert.Equal(0.25f, shake.shakeDuration);
        float furthest = 0;
        int frames = 0;
        // The loop ends when the duration is exactly zero. The cap of 100 frames turns a shake
        // that never ends into a failed range check instead of a hang.
        while (shake.shakeDuration != 0 && frames < 100)
        {
            Headless.Run(scene, 1);
            frames++;
            furthest = MathF.Max(furthest, Vector3.Distance(cam.transform.localPosition, new Vector3(1, 2, 3)));
        }
        Assert.InRange(frames, 15, 17); // 0.25 s at 60 frames a second, then one frame to settle
        // The lower bound proves that the camera moved at all; the upper one is the 0.005 reach
        // plus room for rounding.
        Assert.InRange(furthest, 1e-5f, 0.005f + 1e-6f);
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.localPosition);
    }

    /// <summary>
    /// The expected values fit e^(-decay × t) × cos(swing × t + omega). At t = 0 only the phase
    /// counts, giving cos(π/2) = 0 and cos 0 = 1; without decay the third row is cos π = -1;
    /// without swing the last is e^-1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 5f, 1.5707964f, 0f)]
    [InlineData(0f, 9f, 2f, 0f, 1f)]
    [InlineData(1f, 0f, 1.5707964f, 1.5707964f, -1f)]
    [InlineData(2f, 0.5f, 0f, 0f, 0.36787944f)]
    public void The_damped_wave_starts_at_its_phase_and_dies_away(float t, float decay, float swing, float omega, float expected)
    {
        Assert.Equal(expected, MorvickUtils.DampedSineWave(t, decay, swing, omega), 5);
    }

    [Fact]
    public void The_ballistic_velocity_at_45_degrees_reaches_the_target()
    {
        using var scene = new Scene();
        var v = MorvickUtils.BallisticVel(Vector3.Zero, new Vector3(10, 0, 0), 45);
        // On level ground at 45 degrees the range is v²/g, so a range of 10 needs v = √98.1, about
        // 9.9, split equally between X and Y.
        Assert.Equal(MathF.Sqrt(10 * 9.81f), v.Length(), 3);
        Assert.Equal(v.X, v.Y, 3);
        Assert.Equal(0f, v.Z, 5);
        // The overload without a start point must agree with a start at the origin.
        Assert.Equal(v, MorvickUtils.BallisticVel(new Vector3(10, 0, 0), 45));
        // and it lands there: time of flight 2 vy / g
        float t = 2 * v.Y / 9.81f;
        Assert.Equal(10f, v.X * t, 2);
    }

    [Fact]
    public void The_linear_forecast_ignores_gravity()
    {
        // Position plus time × velocity: 5 + 2 × 1 = 7 and 5 + 2 × 3 = 11. Y has no velocity and
        // stays at 5, where gravity would have lowered it.
        Assert.Equal(new Vector3(7, 5, 11), MorvickUtils.FutureRigidbodyPosition(2, new Vector3(1, 0, 3), new Vector3(5, 5, 5)));
    }

    /// <summary>
    /// Plot returns its runs one after another in a single array, here 3 runs of 10 points. Within
    /// a run the points are one sub-step apart; before each run a varying number of sub-steps is
    /// skipped.
    /// </summary>
    [Fact]
    public void Plot_fills_every_run_after_gaps_of_40_to_79_sub_steps()
    {
        using var scene = new Scene();
        var utils = scene.CreateObject("Utils").AddComponent<MorvickUtils>();
        var body = scene.CreateObject("Body").AddComponent<RigidBody>();
        body.drag = 0;
        var v = new Vector3(3, 0, 0);
        var points = utils.Plot(body, Vector3.Zero, v, 10, 3);
        Assert.Equal(30, points.Length);
        // A slot that was never filled would still hold the zero vector, and the path starts there
        // too, so no real point after a gap can equal it.
        Assert.DoesNotContain(Vector3.Zero, points);
        // without drag each sub-step moves x by v × s, so a point's x counts the sub-steps before it:
        // s is the 0.02 s step over the 6 solver iterations the physics world starts with
        Assert.Equal(6, PhysicsWorld.Of(scene).solverIterations);
        const float s = 0.02f / 6;
        // One sub-step moves x by 3 × 0.02 / 6 = 0.01, so x = 0.41 means 41 sub-steps. Rounding
        // absorbs the float error that builds up along the path.
        int SubSteps(Vector3 p) => (int)MathF.Round(p.X / (v.X * s));
        for (int run = 0; run < 3; run++)
        {
            int first = SubSteps(points[run * 10]);
            int before = run == 0 ? 0 : SubSteps(points[run * 10 - 1]);
            // The point itself takes one sub-step, hence the -1: if the last point was at 50 and
            // the next run starts at 91, 40 were skipped.
            Assert.InRange(first - before - 1, 40, 79);
            for (int j = 1; j < 10; j++) Assert.Equal(first + j, SubSteps(points[run * 10 + j]));
        }
        // Asking for no runs gives an empty array.
        Assert.Empty(utils.Plot(body, Vector3.Zero, v, 10, 0));
    }

    [Fact]
    public void The_pointer_reading_is_the_first_touchs_movement_while_held()
    {
        using var scene = new Scene(new EngineServices { screen = GameFixture.ReferenceScreen });
        var input = scene.input;
        input.SetPointer(new Vector2(100, 100), true);
        Headless.Run(scene, 1);
        input.SetPointer(new Vector2(112, 103), true);
        Headless.Run(scene, 1);
        using var _ = scene.MakeCurrent(); // the static reading reads the scene being run
        Assert.Equal(new Vector2(12, 3), MorvickUtils.GetMouseInput());
        Assert.Equal(12f, MorvickUtils.xMovement);
        Headless.Run(scene, 1);
        Assert.Equal(Vector2.Zero, MorvickUtils.GetMouseInput()); // held still
        // The pointer also jumps by 38 in the frame of its release; that movement must not be
        // reported, because the pointer is no longer held.
        input.SetPointer(new Vector2(150, 103), false);
        Headless.Run(scene, 1);
        Assert.Equal(Vector2.Zero, MorvickUtils.GetMouseInput()); // released
    }

    /// <summary>
    /// In touch mode the larger axis decides the direction; a tie or a tiny movement gives none,
    /// while delta is 5 in all these rows. In mouse mode delta is the size of the movement up to 5
    /// (8 becomes 5, 2 stays 2), and direction keeps its initial none.
    /// </summary>
    [Theory]
    [InlineData(InputType.Touch, 0.05f, 0f, Direction.none, 5f)]
    [InlineData(InputType.Touch, -3f, 1f, Direction.left, 5f)]
    [InlineData(InputType.Touch, 1f, -3f, Direction.down, 5f)]
    [InlineData(InputType.Touch, -1f, 3f, Direction.up, 5f)] // y grows upwards: an upward swipe
    [InlineData(InputType.Touch, 2f, 2f, Direction.none, 5f)]
    [InlineData(InputType.Touch, 4f, 1f, Direction.right, 5f)]
    [InlineData(InputType.Mouse, -8f, 0f, Direction.none, 5f)]
    [InlineData(InputType.Mouse, 2f, 0f, Direction.none, 2f)]
    public void Touch_movement_classifies_the_finger(InputType mode, float dx, float dy, Direction direction, float delta)
    {
        using var f = new GameFixture(screen: GameFixture.ReferenceScreen);
        f.Frames();
        f.Click(f.objects.tapToPlay);
        var touch = f.scene.CreateObject("Touch").AddComponent<TouchMovement>();
        f.Frames();
        touch.inputType = mode;
        f.input.SetPointer(new Vector2(200, 200), true);
        f.Frames();
        f.input.SetPointer(new Vector2(200 + dx, 200 + dy), true);
        f.Frames();
        Assert.Equal(direction, touch.direction);
        Assert.Equal(delta, touch.delta, 4);
    }

    [Fact]
    public void Arrow_keys_pick_the_first_held_in_order_left_right_up_down()
    {
        using var f = new GameFixture();
        f.Frames();
        f.Click(f.objects.tapToPlay);
        var touch = f.scene.CreateObject("Touch").AddComponent<TouchMovement>();
        f.Frames();
        touch.inputType = InputType.Arrows;
        // Right is pressed before left, yet left wins: the choice follows a fixed order of
        // checking, not the order of pressing.
        f.input.SetKey(Key.Right, true);
        f.input.SetKey(Key.Left, true);
        f.Frames();
        Assert.Equal(Direction.left, touch.direction);
        f.input.SetKey(Key.Left, false);
        f.Frames();
        Assert.Equal(Direction.right, touch.direction);
        f.input.SetKey(Key.Right, false);
        f.Frames();
        Assert.Equal((Direction.none, 0f), (touch.direction, touch.delta));
    }

    [Fact]
    public void Without_a_finger_touch_mode_reads_none_and_mouse_mode_keeps_the_last_direction()
    {
        using var f = new GameFixture(screen: GameFixture.ReferenceScreen);
        f.Frames();
        f.Click(f.objects.tapToPlay);
        var touch = f.scene.CreateObject("Touch").AddComponent<TouchMovement>();
        f.input.SetPointer(new Vector2(200, 200), true);
        f.Frames();
        f.input.SetPointer(new Vector2(190, 200), true);
        f.Frames();
        Assert.Equal((Direction.left, 5f), (touch.direction, touch.delta));
        f.input.SetPointer(new Vector2(190, 200), false);
        f.Frames(2);
        Assert.Equal((Direction.none, 0f), (touch.direction, touch.delta));

        f.input.SetPointer(new Vector2(190, 200), true);
        f.Frames();
        // This second touch swipe sets the direction to left again, so the mouse reading below has
        // a previous direction to keep.
        f.input.SetPointer(new Vector2(180, 200), true);
        f.Frames();
        touch.inputType = InputType.Mouse;
        // The pointer now moves right by 3: delta follows it, but the direction stays left, since
        // mouse mode does not set it.
        f.input.SetPointer(new Vector2(183, 200), true);
        f.Frames();
        Assert.Equal((Direction.left, 3f), (touch.direction, touch.delta));
        f.input.SetPointer(new Vector2(183, 200), false);
        f.Frames(2);
        Assert.Equal((Direction.left, 0f), (touch.direction, touch.delta));
    }
}
