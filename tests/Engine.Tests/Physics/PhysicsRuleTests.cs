namespace StorageRunner.Tests.Physics;

/// <summary>Rules of bodies and colliders that the game leans on without saying so.</summary>
public class PhysicsRuleTests
{
    private const int Falling = 8, Ground = 9;

    // a box dropped from y = 3 onto the track (top at 0.5): resting, its centre is at 1
    private static (PhysicsTestScene t, SceneObject box, SceneObject track) Drop()
    {
        // The caller takes over the scene and has to dispose it, hence the extra using variable in
        // the tests that call this.
        var t = new PhysicsTestScene();
        var track = t.Track(Ground);
        var box = t.Box("Box", new Vector3(0, 3, 0), body: true, layer: Falling);
        return (t, box, track);
    }

    /// <summary>
    /// The first 5 steps last 0.1 s, too short for the box to land, so the setting can still change
    /// in flight. The following 100 steps give it 2 s to come to rest or to fall past the track.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)] // ignored, then allowed again before it lands
    public void A_layer_pair_allowed_again_collides_again(bool ignore, bool allowAgain, bool lands)
    {
        var (t, box, _) = Drop();
        using var owned = t;
        if (ignore) t.world.IgnoreLayerCollision(Falling, Ground);
        t.Run(5);
        // The pair is named in the opposite order here, so the last row passes only if the layer
        // rule is symmetric.
        if (allowAgain) t.world.IgnoreLayerCollision(Ground, Falling, false);
        t.Run(100);
        Assert.Equal(lands, MathF.Abs(box.transform.position.Y - 1f) < 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_a_live_collider_to_a_trigger_and_back_changes_what_it_does(bool startAsTrigger)
    {
        var (t, box, track) = Drop();
        using var owned = t;
        var floor = track.GetComponent<BoxCollider>()!;
        floor.isTrigger = startAsTrigger;
        t.Record(box);
        t.Run(2);
        floor.isTrigger = !startAsTrigger; // now solid: it lands; now a trigger: it falls through
        t.Run(100);
        // The flag doubles as the expected result: a floor that starts as a trigger ends up solid,
        // so the box must rest at 1.
        Assert.Equal(startAsTrigger, MathF.Abs(box.transform.position.Y - 1f) < 0.05f);
        // The switch comes after 2 steps, while the box is still above the floor. A floor that was
        // a trigger only until then must therefore never log a trigger call.
        if (!startAsTrigger) Assert.Contains("Box: trigger enter Track", t.log);
        else Assert.DoesNotContain(t.log, l => l.Contains("trigger", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_resting_body_taken_away_gives_the_ground_its_collision_exit(string how)
    {
        var (t, box, track) = Drop();
        using var owned = t;
        // The recorder sits on the track because the box is the one switched off or destroyed.
        t.Record(track);
        t.Run(100);
        Assert.Contains("Track: collision enter Box", t.log);
        // Clearing the log lets the final comparison be exact: one exit and nothing else, with the
        // box's name still readable after it is destroyed.
        t.log.Clear();
        switch (how)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.enabled = false; break;
            case "destroy": t.scene.DestroyImmediate(box); break;
            default: box.SetActive(false); break;
        }
        t.Run(3);
        Assert.Equal(["Track: collision exit Box"], t.log);
    }

    [Fact]
    public void A_move_to_a_position_leaves_no_speed_behind()
    {
        using var t = new PhysicsTestScene();
        var box = t.Box("Box", new Vector3(0, 5, 0), body: true);
        var rb = box.GetComponent<RigidBody>()!;
        rb.useGravity = false;
        var mover = box.AddComponent<Mover>();
        mover.speed = new Vector3(10, 0, 0);
        t.Run(10); // 0.2 s at 10 units a second
        Assert.Equal(2f, box.transform.position.X, 2);
        // Without the mover nothing calls MovePosition any more, so any further travel would come
        // from speed left in the body.
        mover.enabled = false;
        t.Run(10);
        Assert.Equal(2f, box.transform.position.X, 2); // it stays where the last move put it
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(RigidBodyConstraints.FreezeRotationX, 0)]
    [InlineData(RigidBodyConstraints.FreezeRotationY, 1)]
    [InlineData(RigidBodyConstraints.FreezeRotationZ, 2)]
    public void Freezing_one_rotation_axis_stops_that_axis_only(RigidBodyConstraints freeze, int axis)
    {
        using var t = new PhysicsTestScene();
        var box = t.Box("Box", new Vector3(0, 5, 0), body: true);
        var rb = box.GetComponent<RigidBody>()!;
        rb.useGravity = false;
        // Without drag the two free axes keep their spin, which starts at 1 or more and so stays
        // clear of the 0.5 limit below.
        rb.angularDrag = 0;
        rb.constraints = freeze;
        rb.angularVelocity = new Vector3(1, 2, 3);
        t.Run(3);
        var w = rb.angularVelocity;
        float[] spin = [w.X, w.Y, w.Z];
        for (int i = 0; i < 3; i++)
        {
            if (i == axis) Assert.Equal(0f, spin[i], 4);
            else Assert.True(MathF.Abs(spin[i]) > 0.5f, $"axis {i} stopped: {w}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // B takes the shape a body that left had, older than A's: the library then lists the pair B first
    public void Both_bodies_of_a_collision_hear_it_with_opposite_normals_and_speeds_the_first_joined_first(bool bTakesAKeptShape)
    {
        using var t = new PhysicsTestScene();
        var gone = bTakesAKeptShape ? t.Box("Gone", new Vector3(0, 20, 0), body: true) : null;
        t.Run(1);
        var a = t.Box("A", new Vector3(-2, 5, 0), body: true);
        t.Run(1);
        gone?.SetActive(false);
        // made bare, so it keeps the shape it takes (a size set afterwards would make a new one)
        var b = t.scene.CreateObject("B");
        b.transform.position = new Vector3(2, 5, 0);
        b.AddComponent<RigidBody>();
        b.AddComponent<BoxCollider>();
        foreach (var o in new[] { a, b }) o.GetComponent<RigidBody>()!.useGravity = false;
        a.GetComponent<RigidBody>()!.velocity = new Vector3(4, 0, 0);
        var ra = t.Record(a);
        var rb = t.Record(b);
        var speeds = new Dictionary<string, Vector3>();
        a.AddComponent<SpeedProbe>().seen = speeds;
        b.AddComponent<SpeedProbe>().seen = speeds;
        t.Run(60);
        Assert.Equal(["A: collision enter B", "B: collision enter A"], t.log);
        // each normal points from the other towards itself
        Assert.True(ra.lastNormal.X < -0.9f, ra.lastNormal.ToString());
        Assert.True(rb.lastNormal.X > 0.9f, rb.lastNormal.ToString());
        Assert.Equal(-4f, speeds["A"].X, 1); // B, standing, comes at A at 4 a second
        Assert.Equal(4f, speeds["B"].X, 1);
        Assert.Equal(4f, speeds["B"].X, 1);
    }

    /// <summary>
    /// Stores the relative velocity under its object's name, so two probes can share one
    /// dictionary. A second collision would overwrite the first entry.
    /// </summary>
    private sealed class SpeedProbe : Behaviour
    {
        public Dictionary<string, Vector3> seen = null!;

        protected internal override void OnCollisionEnter(Collision collision) => seen[name] = collision.relativeVelocity;
    }
}
