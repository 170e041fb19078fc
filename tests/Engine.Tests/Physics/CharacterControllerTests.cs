/*
 * Drives a CharacterController through small physics scenes and checks where its capsule ends up,
 * which colliders it reports and which collision flags it sets. Walker builds the scene and hands
 * it to the test, which disposes it. A test may then add shapes, and runs a step so that they can
 * be hit, before it moves the capsule through Walk, Move or StepWalker. HitLog gathers the hits of
 * those moves. Expected places follow from the track's top at y = 0.5, the obstacle's face at z =
 * 2, and the capsule's radius of 0.4 and half height of 0.9.
 */
namespace StorageRunner.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>A walker (radius 0.4, height 1.8, step 0.3) standing on the track at z = 0, a platform of the given height ahead from z = 2 to 12.</summary>
    private static (PhysicsTestScene t, CharacterController cc, HitLog hits) Walker(float obstacleHeight, float stepOffset = 0.3f)
    {
        var t = new PhysicsTestScene();
        t.Track();
        // A height of 0 leaves the track bare. Otherwise the box is raised by half its height, so
        // that its underside lies on the track's top at 0.5.
        if (obstacleHeight > 0)
            t.Box("Obstacle", new Vector3(0, 0.5f + obstacleHeight / 2, 7f), new Vector3(4, obstacleHeight, 10f));
        var o = t.scene.CreateObject("Walker");
        // Track top 0.5 plus half height 0.9 puts the foot on the floor; the extra 0.03 starts the
        // capsule just clear of it.
        o.transform.position = new Vector3(0, 0.5f + 0.9f + 0.03f, 0);
        var cc = o.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        cc.stepOffset = stepOffset;
        var hits = o.AddComponent<HitLog>();
        t.Run(1); // the static shapes enter the world's tree
        return (t, cc, hits);
    }

    /// <summary>
    /// Makes one Move per frame without stepping the world. Each move also goes 0.05 down, which
    /// presses the walker to the floor, so that the floor is hit and grounding can be checked after
    /// a level walk.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++) cc.Move(perFrame + new Vector3(0, -0.05f, 0));
    }

    [Theory]
    [InlineData(0.2f, true)]   // a low step: climbed
    [InlineData(0.29f, true)]
    [InlineData(0.6f, false)]  // taller than the step height: a wall
    [InlineData(1.5f, false)]
    public void A_step_up_to_the_step_height_is_climbed_and_a_higher_one_stops_the_walker(float height, bool climbs)
    {
        var (t, cc, hits) = Walker(height);
        using var _ = t;
        // Sixty moves ask for 6 units, far more than the 1.6 that bring the capsule to the
        // obstacle's face.
        Walk(cc, new Vector3(0, 0, 0.1f), 60);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 3.5f, $"the walker should be over the step, got {p}");
            // On the platform the centre stands at track top, plus step, plus half height: 0.5 +
            // 0.2 + 0.9 = 1.6 for the lowest step.
            Assert.Equal(0.5f + height + 0.9f, p.Y, 0.06f);
        }
        else
        {
            // the capsule's front (z + 0.4) stays at the wall's face at z = 2, its round foot a little further back
            Assert.InRange(p.Z, 1.4f, 1.65f);
            Assert.Equal(1.4f, p.Y, 0.06f);
            Assert.Contains(hits.names, n => n == "Obstacle");
            // Only the Sides bit is tested, because the same move also presses on the floor and
            // may set other flags.
            Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.True(cc.isGrounded);
        Assert.Contains(hits.names, n => n == "Track");
    }

    [Fact]
    public void A_move_against_a_wall_at_an_angle_slides_along_it()
    {
        var (t, cc, hits) = Walker(1.5f);
        using var _ = t;
        // Asks for 2 units sideways and 4 forward. The wall takes the forward share beyond z =
        // 1.6, while nearly all of the sideways share must remain.
        Walk(cc, new Vector3(0.05f, 0, 0.1f), 40);
        var p = cc.transform.position;
        Assert.True(p.Z <= 1.601f, $"stopped at the wall, got {p}");
        Assert.True(p.X > 1.5f, $"the sideways share carries on along the wall, got {p}");
        Assert.Contains("Obstacle", hits.names);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void Walking_into_an_inside_corner_stops_there_and_never_backs_out(float sideways)
    {
        var (t, cc, _) = Walker(1.5f);
        using var _ = t;
        // a second wall along z, its face at x = 1, meeting the first at the corner (1, 2)
        t.Box("Side", new Vector3(1.5f, 1.25f, 0f), new Vector3(1f, 1.5f, 4f));
        // The side wall was added after Walker's own step, so it needs another one before moves
        // can hit it.
        t.Run(1);
        var last = cc.transform.position;
        // Moves one frame at a time to compare each place with the one before. A check of the
        // final place alone would miss a walker that is pushed back and returns. The 1e-3 allows
        // for rounding.
        for (int i = 0; i < 40; i++)
        {
            Walk(cc, new Vector3(sideways, 0, 0.1f), 1);
            var p = cc.transform.position;
            Assert.True(p.X >= last.X - 1e-3f && p.Z >= last.Z - 1e-3f, $"backed out of the corner: {last} -> {p}");
            last = p;
        }
        // Each centre coordinate rests one radius from its wall: 1 - 0.4 = 0.6 and 2 - 0.4 = 1.6.
        Assert.Equal(0.6f, last.X, 0.05f);
        Assert.Equal(1.6f, last.Z, 0.05f);
    }

    [Fact]
    public void Falling_lands_on_the_floor_and_reports_it_below()
    {
        var (t, cc, _) = Walker(0);
        using var scope = t;
        cc.transform.position = new Vector3(0, 4, 0);
        // The fall from 4 to 1.4 takes about 13 of the 30 moves. The rest push straight into the
        // floor, so the last move's flags are exactly Below.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.Equal(1.4f, cc.transform.position.Y, 0.05f);
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
    }

    [Fact]
    public void Triggers_and_layers_outside_the_mask_do_not_stop_the_walker()
    {
        var (t, cc, hits) = Walker(0);
        using var _ = t;
        // Both boxes stand across the path, from y = 0.5 to 2.5, so a walker that they stopped
        // could not get past z = 7.
        t.Box("Gate", new Vector3(0, 1.5f, 2.6f), new Vector3(4, 2, 1), trigger: true);
        t.Box("Ghost", new Vector3(0, 1.5f, 5f), new Vector3(4, 2, 1), layer: 5);
        // Every layer but 5 stays in the mask, which takes out the ghost only; the gate must be
        // passed because it is a trigger.
        cc.layerMask = ~(1 << 5);
        t.Run(1);
        Walk(cc, new Vector3(0, 0, 0.1f), 80);
        Assert.True(cc.transform.position.Z > 7f, $"got {cc.transform.position}");
        Assert.DoesNotContain("Gate", hits.names);
        Assert.DoesNotContain("Ghost", hits.names);
    }

    [Theory]
    [InlineData(0f, 1f, 1.8f, 1.4f)]     // the capsule about the object's place
    [InlineData(0.9f, 1f, 1.8f, 0.5f)]   // raised by its centre: the object stands at the foot
    [InlineData(0f, 2f, 1.8f, 2.3f)]     // a tall object makes a tall capsule
    [InlineData(0.45f, 2f, 1.8f, 1.4f)]  // the centre is scaled with the object
    public void The_capsule_lands_by_its_centre_and_the_object_scale(float centreY, float scaleY, float height, float expectedY)
    {
        var (t, cc, _) = Walker(0);
        using var scope = t;
        cc.center = new Vector3(0, centreY, 0);
        cc.height = height;
        cc.transform.localScale = new Vector3(1, scaleY, 1);
        cc.transform.position = new Vector3(0, 5, 0);
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.2f, 0));
        // The resting height is 0.5 + scaleY * (height / 2 - centreY). For the last case that is
        // 0.5 + 2 * (0.9 - 0.45) = 1.4.
        Assert.Equal(expectedY, cc.transform.position.Y, 0.05f);
        Assert.True(cc.isGrounded);
    }

    [Theory]
    [InlineData(1f, 1.6f)]  // radius 0.4 keeps the centre 0.4 before the wall at z = 2
    [InlineData(2f, 1.2f)]  // twice as wide an object, twice the radius
    public void A_wall_stops_the_walker_a_radius_away_scaled_with_the_object(float scaleXZ, float expectedZ)
    {
        var (t, cc, _) = Walker(1.5f);
        using var _ = t;
        cc.transform.localScale = new Vector3(scaleXZ, 1, scaleXZ);
        Walk(cc, new Vector3(0, 0, 0.1f), 40);
        // The centre stops at 2 - 0.4 * scaleXZ, so a scale of 2 gives 1.2.
        Assert.Equal(expectedZ, cc.transform.position.Z, 0.05f);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_wall_stops_the_walker_only_on_a_layer_in_its_mask(int wallLayer, bool stops)
    {
        var (t, cc, hits) = Walker(0);
        using var _ = t;
        t.Box("Wall", new Vector3(0, 1.5f, 4f), new Vector3(4, 2, 1), layer: wallLayer);
        // The mask holds layers 0 and 5, so a wall on 5 is met and one on 6 is walked through.
        cc.layerMask = (1 << 0) | (1 << 5);
        t.Run(1);
        Walk(cc, new Vector3(0, 0, 0.1f), 60);
        // The wall's face is at z = 3.5. A stopped centre stays about a radius before it, while a
        // free walk of 6 units ends well beyond.
        Assert.Equal(stops, cc.transform.position.Z < 3.5f);
        Assert.Equal(stops, hits.names.Contains("Wall"));
    }

    [Fact]
    public void Off_the_ground_it_is_not_grounded_and_touches_nothing()
    {
        var (t, cc, hits) = Walker(0);
        using var _ = t;
        // At y = 6 the foot is more than 4 units above the track, so a single short move can reach
        // nothing.
        cc.transform.position = new Vector3(0, 6, 0);
        cc.Move(new Vector3(0.1f, -0.05f, 0.1f));
        Assert.False(cc.isGrounded);
        Assert.Equal(CollisionFlags.None, cc.collisionFlags);
        Assert.Empty(hits.names);
    }

    [Theory]
    [InlineData(8f, 0.5f)]   // open air: rises the whole way asked for
    [InlineData(3f, 0.17f)]  // a ceiling 0.19 above the capsule (its underside at 2.5): stops a skin short of it
    public void A_rise_goes_up_as_far_as_asked_or_to_a_ceiling(float ceilingY, float expectedRise)
    {
        var (t, cc, _) = Walker(0);
        using var _ = t;
        // The slab is 1 thick, so its underside lies half a unit below ceilingY: 7.5 in the first
        // case and 2.5 in the second.
        t.Box("Ceiling", new Vector3(0, ceilingY, 0), new Vector3(4, 1, 4));
        t.Run(1);
        float y0 = cc.transform.position.Y;
        cc.Move(new Vector3(0, 0.5f, 0));
        Assert.Equal(expectedRise, cc.transform.position.Y - y0, 0.03f);
        // Only the low ceiling, at 3, should set Above; the rise of 0.5 never reaches the one at
        // 8.
        Assert.Equal(ceilingY < 5f, (cc.collisionFlags & CollisionFlags.Above) != 0);
    }

    [Fact]
    public void A_hit_reports_the_whole_move_as_a_unit_direction_and_its_length_and_the_speed_is_per_second()
    {
        var (t, cc, hits) = Walker(1.5f);
        using var _ = t;
        var walker = cc.sceneObject.AddComponent<StepWalker>();
        // There is no downward share here, so the reported direction and length come from the
        // forward 0.3 alone.
        walker.perFrame = new Vector3(0, 0, 0.3f);
        t.Run(1);
        Assert.Equal(0.3f / PhysicsTestScene.Step, cc.velocity.Z, 0.01f);
        // With the first step this makes 11 moves of 0.3, or 3.3 units asked for, so the wall at
        // 1.6 is reached on the way and the last moves are blocked.
        t.Run(10);
        Assert.True(hits.obstacle.HasValue, "the wall was never reported");
        var hit = hits.obstacle.Value;
        Assert.Equal(1f, hit.moveDirection.Length(), 0.001f);
        // The length is that of the move asked for, even though the wall cuts it short. The
        // velocity below instead follows the distance covered and falls to 0.
        Assert.Equal(0.3f, hit.moveLength, 0.001f);
        Assert.True(hit.normal.Z < -0.9f, $"the wall's normal points back at the walker, got {hit.normal}");
        Assert.Equal(0f, cc.velocity.Z, 0.01f);
    }

    /// <summary>
    /// Moves the controller from the scene's own update, so that its velocity can be checked
    /// against the length of a step. It needs a CharacterController on the same object.
    /// </summary>
    private sealed class StepWalker : Behaviour
    {
        public Vector3 perFrame;

        protected internal override void Update() => GetComponent<CharacterController>()!.Move(perFrame);
    }

    /// <summary>
    /// Keeps the name of each collider hit, repeats included, and the details of the latest hit on
    /// the obstacle. A null obstacle means it was never hit.
    /// </summary>
    private sealed class HitLog : Behaviour, IControllerColliderHitHandler
    {
        public readonly List<string> names = new();
        public (Vector3 moveDirection, float moveLength, Vector3 normal)? obstacle;

        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            names.Add(hit.collider.name);
            if (hit.collider.name == "Obstacle") obstacle = (hit.moveDirection, hit.moveLength, hit.normal);
        }
    }
}
