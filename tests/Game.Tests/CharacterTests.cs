/*
 * Puts the figure components on a floor whose top is at y = 0 and compares their motion with
 * values worked out by hand. StairClimb is driven by a small Push behaviour or left on a kinematic
 * crate, and Character is built by Walker and steered with keys. RigidbodyInteraction is tested
 * through single controller moves, and ArmControl through a dragged pointer while Shove and
 * LateNudge work against its limits. Tests of physics use Steps, one physics step a tick; tests of
 * input and walking use Frames of 1/60 s.
 */
namespace StorageRunner.Tests;

public sealed class CharacterTests
{
    /// <summary>
    /// A layer index, not a mask: the components' ground fields take 1 &lt;&lt; GroundLayer, while
    /// Box takes the index.
    /// </summary>
    private const int GroundLayer = 8;

    /// <summary>A floor whose top is at y = 0, on the ground layer.</summary>
    private static SceneObject Floor(BareScene s) => s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 40), layer: GroundLayer);

    // ---- stair climbing ------------------------------------------------------------------

    private sealed class Push : Behaviour
    {
        public float speed = 1.5f;

        /// <summary>
        /// Sets the forward speed anew in each physics step, so only contact can hold the body
        /// back. The vertical speed is kept, or gravity would be cancelled.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.velocity = new Vector3(0, rb.velocity.Y, speed);
        }
    }

    [Theory]
    [InlineData(0.2f, true)]  // under the upper probe: climbed
    [InlineData(1.0f, false)] // a wall taller than the upper probe: both probes hit
    public void A_body_rises_over_a_low_step_but_not_a_wall(float obstacle, bool climbs)
    {
        using var s = new BareScene();
        Floor(s);
        // The front face is at z = 6.5 − 5 = 1.5 and the top at the obstacle's height, since the
        // centre is at half of it.
        s.Box("Step", new Vector3(0, obstacle / 2, 6.5f), new Vector3(6, obstacle, 10), layer: GroundLayer);
        // a round-footed body: the last lip under the lower probe is taken by the solver
        var body = s.Object("Walker", new Vector3(0, 0.41f, 0));
        var rb = body.AddComponent<RigidBody>();
        rb.freezeRotation = true;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = 0.25f;
        capsule.height = 0.8f;
        // Object sets the world position even under a parent, so the probes are 0.04 and 0.36
        // above the floor. The low step of 0.2 lies between them.
        var lower = s.Object("Lower", new Vector3(0, 0.04f, 0), body.transform);
        var upper = s.Object("Upper", new Vector3(0, 0.36f, 0), body.transform);
        var climb = body.AddComponent<StairClimb>();
        climb.groundLayer = 1 << GroundLayer;
        climb.stepRayLower = lower;
        climb.stepRayUpper = upper;
        climb.maxDist = 0.5f;
        body.AddComponent<Push>();
        Assert.Equal(0.3f, climb.stepHeight);

        // Four seconds at 1.5 a second would cover 6 units on open floor, so a climber has ample
        // time to pass z = 2.2.
        s.Steps(200);
        var p = body.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 2.2f, $"on the step, got {p}");
            // The capsule is 0.8 high, so its centre rests 0.4 above whatever it stands on.
            Assert.Equal(obstacle + 0.4f, p.Y, 0.05f);
        }
        else
        {
            Assert.True(p.Z < 1.5f, $"stopped at the wall, got {p}");
            Assert.Equal(0.4f, p.Y, 0.05f);
        }
    }

    [Fact]
    public void The_lift_is_the_step_height_per_second_however_many_probes_see_the_step()
    {
        using var s = new BareScene();
        Floor(s);
        // a wide low step right in front: all three probes hit low and miss high
        s.Box("Step", new Vector3(0, 0.1f, 0.6f), new Vector3(10, 0.2f, 0.4f), layer: GroundLayer);
        // A kinematic body is moved by neither gravity nor contacts, so the change in height is
        // the lift alone.
        var body = s.Box("Crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true);
        var climb = body.AddComponent<StairClimb>();
        climb.groundLayer = 1 << GroundLayer;
        climb.stepRayLower = s.Object("Lower", new Vector3(0, 0.05f, 0), body.transform);
        climb.stepRayUpper = s.Object("Upper", new Vector3(0, 0.4f, 0), body.transform);
        climb.maxDist = 2f;
        s.Steps(10);
        // ten lifts of 0.3 × 0.02, not thirty
        Assert.Equal(0.25f + 10 * 0.006f, body.transform.position.Y, 3);
    }

    // ---- the walking figure ----------------------------------------------------------------

    private static (BareScene s, Character c) Walker(Vector3 drag)
    {
        // The scene is handed back undisposed, so each caller takes it over with a using.
        var s = new BareScene();
        Floor(s);
        SceneObject o;
        using (s.scene.Building())
        {
            // The controller is 1.8 high, so with its centre at 0.92 its lower end is 0.02 above
            // the floor.
            o = s.Object("Walker", new Vector3(0, 0.92f, 0));
            s.Object("Feet", new Vector3(0, 0.05f, 0)).transform.SetParent(o.transform, false);
            var cc = o.AddComponent<CharacterController>();
            cc.radius = 0.3f;
            cc.height = 1.8f;
            var c = o.AddComponent<Character>();
            c.Ground = 1 << GroundLayer;
            c.Drag = drag;
        }
        // The Feet child goes to the same 0.02 in world space, just above the floor, before the
        // first step runs.
        o.transform.GetChild(0).position = new Vector3(0, 0.02f, 0);
        s.Steps(1);
        return (s, o.GetComponent<Character>()!);
    }

    [Fact]
    public void The_axes_walk_the_figure_at_its_speed_and_turn_it_to_face_the_way()
    {
        var (s, c) = Walker(Vector3.Zero);
        using var _ = s;
        s.input.SetKey(Key.D, true);
        s.Frames(30);
        // Thirty frames are half a second, so 2.5 units mean a speed of 5.
        Assert.Equal(2.5f, c.transform.position.X, 0.1f);
        Assert.True(Vector3.Dot(c.transform.forward, Vector3.UnitX) > 0.999f);
        Assert.True(c._isGrounded);
    }

    [Theory]
    [InlineData(0f, 0f)]
    // 5 · ln(1 / (1 + 2/60)) / −(1/60), then one frame of drag: / (1 + 2/60)
    [InlineData(2f, 9.5209f)]
    public void A_dash_follows_the_drag_and_zero_drag_gives_none(float drag, float dashSpeed)
    {
        var (s, c) = Walker(new Vector3(drag, 0, drag));
        using var _ = s;
        // Two frames without input come first, so the dash is added to a figure at rest.
        s.Frames(2);
        s.input.SetKey(Key.LeftShift, true);
        s.Frames(1);
        // Zero drag gives ln(1) = 0 and so no speed, but the key press is still announced, as the
        // notice below shows for both rows.
        Assert.Equal(dashSpeed, c._velocity.Z, 2);
        Assert.Equal(0f, c._velocity.X, 4);
        Assert.Equal(["Dash"], s.notices);
    }

    [Fact]
    public void A_dash_in_a_frame_without_time_stays_finite()
    {
        var (s, c) = Walker(new Vector3(2, 0, 2));
        using var _ = s;
        s.Frames(2);
        s.input.SetKey(Key.LeftShift, true);
        // With a frame time of zero, the dash formula taken literally is 0 / 0. ln(1 + 2t) / t
        // tends to 2 as t goes to 0, hence 5 · 2 = 10, and a frame without time takes off no drag.
        s.scene.Tick(0);
        Assert.True(GameMath.IsFinite(c._velocity));
        // the rate's limit at no time is the drag itself: 5 · 2
        Assert.Equal(10f, c._velocity.Z, 3);
    }

    [Fact]
    public void A_jump_on_the_ground_gives_the_speed_for_its_height()
    {
        var (s, c) = Walker(Vector3.Zero);
        using var _ = s;
        s.Frames(2);
        s.input.SetKey(Key.Space, true);
        s.Frames(1);
        // √(2 · g · h) for a height of 2 is about 6.26; the same frame already takes off 9.81 /
        // 60, about 0.16.
        Assert.Equal(MathF.Sqrt(2 * 2 * 9.81f) - 9.81f / 60, c._velocity.Y, 3);
        s.Frames(20);
        Assert.True(c.transform.position.Y > 1.5f);
        Assert.False(c._isGrounded);
    }

    // ---- shoving loose bodies ----------------------------------------------------------------

    [Theory]
    [InlineData(false, 0f, 3f)]  // a loose body is shoved along the walk
    [InlineData(true, 0f, 0f)]   // a kinematic one is not
    [InlineData(false, -1f, 0f)] // coming down onto it does not shove
    public void A_walker_shoves_loose_bodies_it_runs_into(bool kinematic, float down, float expected)
    {
        using var s = new BareScene();
        Floor(s);
        // The box spans z from 0.7 to 1.7 with its top at y = 1.
        var box = s.Box("Box", new Vector3(0, 0.5f, 1.2f), new Vector3(1, 1, 1), body: true, kinematic: kinematic);
        var o = s.Object("Walker", new Vector3(0, 0.92f, 0));
        var cc = o.AddComponent<CharacterController>();
        cc.radius = 0.3f;
        cc.height = 1.8f;
        o.AddComponent<RigidbodyInteraction>().pushPower = 3;
        s.Steps(2);
        // For the downward case the walker is put above the box, with its lower end at 1.4, so a
        // drop of 0.5 meets the top.
        if (down < 0) o.transform.position = new Vector3(0, 2.3f, 1.2f);
        // The level move brings the walker's front to z = 0.8, past the box's face at 0.7. The
        // downward move keeps a little forward motion, so a shove that ignored the fall would show
        // in z.
        cc.Move(down < 0 ? new Vector3(0, -0.5f, 0.05f) : new Vector3(0, 0, 0.5f));
        var v = box.GetComponent<RigidBody>()!.velocity;
        Assert.Equal(expected, v.Z, 3);
        Assert.Equal(0f, v.Y, 3);
    }

    // ---- the arm ----------------------------------------------------------------------------

    private sealed class Shove : Behaviour
    {
        /// <summary>
        /// At 40 a second one physics step covers 0.8, enough to carry the arm past its limit of 1
        /// within a few steps.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<RigidBody>()!.velocity = new Vector3(40, 0, 0);
    }

    /// <summary>Another frame's work that moves the arm after the arm's own update.</summary>
    private sealed class LateNudge : Behaviour
    {
        /// <summary>
        /// It is added after ArmControl and moves the arm by more than the whole allowed range of
        /// 2.
        /// </summary>
        protected override void Update() => transform.position += new Vector3(-5, 0, 0);
    }

    [Fact]
    public void The_arm_follows_the_finger_and_is_put_back_at_its_limit_after_the_frame()
    {
        using var s = new BareScene();
        s.scene.services.screen = GameFixture.ReferenceScreen; // a pixel dragged is a canvas unit
        var arm = s.Box("Arm", Vector3.Zero, new Vector3(0.3f, 0.3f, 1), body: true);
        var rb = arm.GetComponent<RigidBody>()!;
        rb.useGravity = false;
        var control = arm.AddComponent<ArmControl>();
        control.minLimit = -1;
        control.maxLimit = 1;
        s.Frames(1);
        Assert.True(control.canMove);

        s.input.SetPointer(new Vector2(100, 100), true);
        s.Frames(1);
        s.input.SetPointer(new Vector2(130, 100), true);
        s.Frames(1);
        Assert.Equal(30f, control.xMovement);
        Assert.Equal(3f, rb.velocity.X, 4); // 30 px over a damping of 10

        // The finger lets go first, so that Shove alone drives the arm against its limit.
        s.input.SetPointer(new Vector2(130, 100), false);
        arm.AddComponent<Shove>();
        for (int i = 0; i < 10; i++)
        {
            s.Frames(1);
            Assert.True(arm.transform.position.X <= 1f, $"frame {i}: {arm.transform.position.X}");
        }
        // Exact equality: the arm is set onto the limit, not merely kept near it.
        Assert.Equal(1f, arm.transform.position.X);

        // work later in the frame cannot leave it outside either
        arm.GetComponent<Shove>()!.enabled = false;
        // Shove is off by now, so the nudge decides: from 1 it leads to −4, and the arm must still
        // end the frame at −1.
        arm.AddComponent<LateNudge>();
        for (int i = 0; i < 3; i++)
        {
            s.Frames(1);
            Assert.Equal(-1f, arm.transform.position.X);
        }
    }
}
