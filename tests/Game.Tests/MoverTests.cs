/*
 * Checks the small components that move objects: a swing between two markers, a glide to a target,
 * a rise, a spinner and a blast. Each test puts one component on an object in a bare scene, sets
 * its fields and lets time pass, then compares the result with a value worked out by hand. Frames
 * advances by sixtieths of a second and Steps by physics steps of 0.02 s, so 60 frames or 50 steps
 * make one second.
 */
namespace StorageRunner.Tests;

public sealed class MoverTests
{
    /// <summary>
    /// Sets up a swing from X = -2 to X = 2 whose fields are filled in before the first frame runs.
    /// The caller owns the scene and has to dispose of it.
    /// </summary>
    private static (BareScene s, MoveBetweenPoints mover) Swing(bool randomStart = false)
    {
        var s = new BareScene();
        var left = s.Object("Left", new Vector3(-2, 0, 0));
        var right = s.Object("Right", new Vector3(2, 0, 0));
        var o = s.Object("Hacker");
        var m = o.AddComponent<MoveBetweenPoints>();
        m.leftBoundary = left.transform;
        m.rightBoundary = right.transform;
        m.randomStart = randomStart;
        return (s, m);
    }

    [Fact]
    public void A_swing_between_markers_runs_there_in_one_second_and_back_in_the_next()
    {
        var (s, m) = Swing();
        using var _ = s;
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Thirty frames are half a second, a quarter of the full cycle, so the samples fall on
            // the middle, the right end, the middle and the left end.
            s.Frames(30);
            seen.Add(m.transform.position.X);
        }
        Assert.Equal([0f, 2f, 0f, -2f], seen.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void A_random_start_begins_somewhere_on_the_sweep_from_the_shared_generator()
    {
        var (s, m) = Swing(randomStart: true);
        using var _ = s;
        int before = s.scene.services.random.draws;
        s.Frames(1);
        Assert.Equal(before + 1, s.scene.services.random.draws);
        // The start lies between 0 and 1, and the one frame already run adds a sixtieth.
        Assert.InRange(m.t, 1f / 60, 1f + 1f / 60);
        // A swing that ignored the random start would be here after one frame: four units in sixty
        // frames, begun at -2.
        Assert.NotEqual(-2f + 4f / 60, m.transform.position.X, 3);
    }

    [Fact]
    public void A_win_removes_the_swing_but_leaves_the_object_where_it_stopped()
    {
        var (s, m) = Swing();
        using var _ = s;
        s.Frames(15);
        var stopped = m.transform.position;
        s.scene.RaiseWin();
        s.Frames(30);
        Assert.Equal(stopped, m.transform.position);
        Assert.False(m.isAlive);
        Assert.True(m.sceneObject.isAlive && m.sceneObject.activeSelf);
        Assert.Equal(stopped, m.transform.position);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(3, false)]
    public void A_body_of_a_stop_layer_that_hits_the_swing_ends_it(int layer, bool stops)
    {
        var (s, m) = Swing();
        using var _ = s;
        // The mask has only bit 7 set, so a crate on layer 7 ends the swing and one on layer 3
        // does not.
        m.stopLayer = 1 << 7;
        m.sceneObject.AddComponent<RigidBody>().isKinematic = true;
        m.sceneObject.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        // a loose crate dropped onto the swing's middle
        s.Box("Crate", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, layer: layer);
        s.Frames(60);
        Assert.Equal(!stops, m.isAlive);
        Assert.True(m.sceneObject.isAlive);
    }

    [Fact]
    public void A_glide_switches_off_in_the_first_frame_closer_than_the_arrival_distance()
    {
        using var s = new BareScene();
        var target = s.Object("Target", new Vector3(1, 0, 0));
        var door = s.Object("Door");
        var o = s.Object("Block");
        var m = o.AddComponent<MoveToTarget>();
        m.target = target.transform;
        m.speed = 10;
        m.disableOnReach = [door];
        s.Frames(5);
        Assert.Equal(Vector3.Zero, o.transform.position); // not told to move yet
        m.MoveObject();
        // a sixth of the way each frame: (5/6)^n · 1 falls below √0.001 at n = 19
        s.Frames(18);
        // After 18 frames the distance is about 0.0376, still more than √0.001, about 0.0316. One
        // frame later it is about 0.0313, and both the block and the door go off.
        Assert.True(o.activeSelf && door.activeSelf);
        s.Frames(1);
        Assert.False(o.activeSelf);
        Assert.False(door.activeSelf);
        Assert.True((o.transform.position - target.transform.position).LengthSquared() < 0.001f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1.2704f)] // 2 · (1 − (59/60)^60)
    public void A_rise_eases_up_by_dy_and_never_sinks(float dy, float risen)
    {
        using var s = new BareScene();
        var o = s.Object("Lift", new Vector3(1, 3, 0));
        // Each frame covers a sixtieth of the way that is left, so after a second 2 units have
        // become 1.27 and not the full 2. A negative dy leaves the object at its height of 3.
        o.AddComponent<MoveUp>().dy = dy;
        s.Frames(60);
        Assert.Equal(3 + risen, o.transform.position.Y, 3);
        Assert.Equal(1f, o.transform.position.X, 5);
    }

    [Fact]
    public void A_rise_starts_again_from_where_it_is_each_time_it_is_enabled()
    {
        using var s = new BareScene();
        var o = s.Object("Lift");
        var up = o.AddComponent<MoveUp>();
        up.dy = 1;
        up.moveSpeed = 60; // lands in one frame
        s.Frames(2);
        Assert.Equal(1f, o.transform.position.Y, 4);
        // Switching the component off and on makes it take its present height as the new base. The
        // object therefore goes from 1 to 2; with the old base it would stay at 1.
        up.enabled = false;
        up.enabled = true;
        s.Frames(2);
        Assert.Equal(2f, o.transform.position.Y, 4);
    }

    /// <summary>
    /// The speed has two meanings. In the first mode it multiplies the vector, so 90 times 2 gives
    /// 180 degrees a second; with fixOneAxis and optionTwo it is itself the degrees a second, here
    /// 45.
    /// </summary>
    public static TheoryData<bool, bool, Vector3, int, float> Spins => new()
    {
        // fixOneAxis, optionTwo, directionVector, speed, yaw after 1 s from a yaw of 30
        { false, false, new Vector3(0, 90, 0), 2, 30 + 180 },
        { true, true, Vector3.Zero, 45, 30 + 45 },
        { false, false, new Vector3(0, 90, 0), 0, 30 },
        { true, true, Vector3.Zero, 0, 30 },
        { true, false, Vector3.Zero, 0, 30 },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_spinner_turns_per_physics_step_and_not_at_all_at_speed_zero(bool fixOneAxis, bool optionTwo, Vector3 direction, int speed, float yaw)
    {
        using var s = new BareScene();
        var o = s.Object("Fan");
        // Starting from a yaw of 30 shows that the turn is added to the rotation the object
        // already has.
        o.transform.rotation = GameMath.Euler(0, 30, 0);
        var r = o.AddComponent<Rotate>();
        r.fixOneAxis = fixOneAxis;
        r.optionTwo = optionTwo;
        r.directionVector = direction;
        r.speed = speed;
        s.Steps(50);
        var expected = GameMath.Euler(0, yaw, 0);
        Assert.True(GameMath.Angle(expected, o.transform.rotation) < 0.05f, $"yaw {GameMath.ToEuler(o.transform.rotation)}");
    }

    [Theory]
    // what changes after half a second of 90° a second about y from a yaw of 30, and the yaw after the second half
    [InlineData("nothing", 30 + 90)]
    [InlineData("speed doubled", 30 + 45 + 90)]
    [InlineData("axis turned over", 30)]
    [InlineData("stopped", 30 + 45)]
    [InlineData("step time halved", 30 + 45 + 22.5f)]
    public void A_spinner_turns_at_its_new_rate_from_the_step_after_a_change(string change, float yaw)
    {
        // The first 25 steps always turn the object by 45 degrees, from 30 to 75. The change then
        // has to count from the very next step, so a rate worked out once and kept would fail
        // every case but "nothing".
        using var s = new BareScene();
        var o = s.Object("Fan");
        o.transform.rotation = GameMath.Euler(0, 30, 0);
        var r = o.AddComponent<Rotate>();
        r.directionVector = new Vector3(0, 90, 0);
        r.speed = 1;
        s.Steps(25);
        switch (change)
        {
            case "nothing": break;
            case "speed doubled": r.speed = 2; break;
            case "axis turned over": r.directionVector = new Vector3(0, -90, 0); break;
            case "stopped": r.speed = 0; break;
            case "step time halved": s.scene.time.fixedDeltaTime = 0.01f; break;
            default: throw new ArgumentException(change);
        }
        // the second half: 25 more steps of the step time
        for (int i = 0; i < 25; i++) s.scene.Tick(s.scene.time.fixedDeltaTime);
        var expected = GameMath.Euler(0, yaw, 0);
        Assert.True(GameMath.Angle(expected, o.transform.rotation) < 0.05f, $"yaw {GameMath.ToEuler(o.transform.rotation)}");
    }

    [Fact]
    public void A_blast_pushes_each_body_once_per_enabling_fading_with_distance_and_mostly_upwards()
    {
        using var s = new BareScene();
        var centre = s.Object("Centre");
        var near = s.Box("Near", new Vector3(5, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true).GetComponent<RigidBody>()!;
        var far = s.Box("Far", new Vector3(0, 0, 25), new Vector3(0.3f, 0.3f, 0.3f), body: true).GetComponent<RigidBody>()!;
        var outside = s.Box("Outside", new Vector3(60, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true).GetComponent<RigidBody>()!;
        // Without gravity, the velocity of a body comes from the blast alone.
        foreach (var b in new[] { near, far, outside }) b.useGravity = false;
        var holder = s.Object("Fragments");
        // The blast goes off when the object is enabled, so the holder stays inactive until the
        // bodies, the force and the centre are set.
        holder.SetActive(false);
        var force = holder.AddComponent<RandomForce>();
        force.rb = [near, far, outside];
        force.maxForce = 100;
        force.center = centre.transform;
        holder.SetActive(true);
        s.Steps(5);
        // a force of 100 on a mass of 1 over one step of 0.02 s, fading linearly to nothing at 50
        Assert.Equal(2f * (1 - 5f / 50), near.velocity.Length(), 3);
        Assert.Equal(2f * (1 - 25f / 50), far.velocity.Length(), 3);
        Assert.Equal(Vector3.Zero, outside.velocity);
        // from 500 below the centre the push points almost straight up
        Assert.True(Vector3.Normalize(near.velocity).Y > 0.99f);
        Assert.True(near.velocity.X > 0);
        s.Steps(5);
        // Unchanged after five more steps: the push came once and is not repeated while the object
        // stays enabled.
        Assert.Equal(1.8f, near.velocity.Length(), 3);
        holder.SetActive(false);
        holder.SetActive(true);
        s.Steps(1);
        // A second enabling adds another push of about 1.8. The body has drifted a little in the
        // meantime, so the sum is compared less strictly than before.
        Assert.Equal(3.6f, near.velocity.Length(), 2);
    }
}
