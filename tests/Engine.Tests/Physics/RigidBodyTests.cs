/*
 * Checks how rigid bodies rest, get pushed, react to forces and explosions, refuse non-finite
 * input and follow or ignore their transforms. Each test builds its own scene and steps it for a
 * known time, so expected values follow from speed × steps × 0.02 s. Some results are read before
 * a step runs, to show that a change takes effect at once. A separate class measures the memory
 * allocated by a step that has contacts and overlaps going on.
 */
namespace StorageRunner.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Heights of the object's origin at rest, with the track's top at 0.5. The box and the sphere
    /// reach 0.5 below their centre and the capsule 1. The child box rests with its centre at 1,
    /// which puts its parent at 2.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        { "box", 1.0f },
        { "sphere", 1.0f },
        { "capsule", 1.5f },
        { "child box", 2.0f },
    };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void A_body_comes_to_rest_on_the_track(string shape, float restHeight)
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var o = t.scene.CreateObject("Body");
        o.transform.position = new Vector3(1f, 4f, 2f);
        var rb = o.AddComponent<RigidBody>();
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            case "child box":
                // The body's object stands 1 above the box that carries it.
                var child = o.CreateChild("Foot");
                // The collider is on the child only, so the case passes only if the parent's body
                // takes over shapes from below it.
                child.transform.localPosition = new Vector3(0f, -1f, 0f);
                child.AddComponent<BoxCollider>();
                break;
        }

        t.Run(150);

        Assert.Equal(restHeight, o.transform.position.Y, 0.05f);
        Assert.Equal(1f, o.transform.position.X, 0.05f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
    }

    /// <summary>
    /// The runner travels at 5 units a second for 2 s and would reach z = 10 unhindered. It meets
    /// the crate after 2 units, and the lower limit of 8.5 leaves room for being slowed by it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moved_body_pushes_a_loose_box_ahead_of_it(bool kinematic)
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var runner = t.Box("Runner", new Vector3(0f, 1f, 0f), body: true);
        var rb = runner.GetComponent<RigidBody>()!;
        rb.isKinematic = kinematic;
        // Keeps the push from tipping the runner, whose rotation is compared exactly at the end.
        rb.freezeRotation = true;
        runner.AddComponent<Mover>().speed = new Vector3(0f, 0f, 5f);
        var box = t.Box("Crate", new Vector3(0f, 1f, 3f), body: true);

        t.Run(100);

        var r = runner.transform.position;
        var b = box.transform.position;
        Assert.InRange(r.Z, 8.5f, 10.05f);
        // Two unit boxes that touch have centres 1 apart; 0.9 tolerates a slight overlap.
        Assert.True(b.Z > r.Z + 0.9f, $"the crate at {b} was not pushed ahead of the runner at {r}");
        Assert.Equal(1f, r.Y, 0.05f);
        Assert.Equal(0f, r.X, 0.05f);
        Assert.Equal(Quaternion.Identity, runner.transform.rotation);
    }

    [Fact]
    public void A_runner_slides_along_a_wall_it_presses_against()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        // The wall's near face is at x = 1, so a runner 0.5 wide on each side stops at about 0.5.
        // It must still cover nearly all of its 10 units along z.
        t.Box("Wall", new Vector3(1.5f, 1.5f, 10f), new Vector3(1f, 2f, 40f));
        var runner = t.Box("Runner", new Vector3(0f, 1f, 0f), body: true);
        runner.GetComponent<RigidBody>()!.freezeRotation = true;
        runner.AddComponent<Mover>().speed = new Vector3(3f, 0f, 5f);

        t.Run(100);

        var r = runner.transform.position;
        Assert.InRange(r.X, 0.4f, 0.55f);
        Assert.InRange(r.Z, 9f, 10.05f);
    }

    /// <summary>
    /// VelocityChange and Acceleration ignore the mass, while Impulse and Force divide by it. Force
    /// and Acceleration also act over the step's time: a force of 2 on mass 4 gives 2 / 4 × 0.02 =
    /// 0.01.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Pushes => new()
    {
        // mode, mass, x velocity after a push of 2 along x and one step
        { ForceMode.VelocityChange, 1f, 2f },
        { ForceMode.VelocityChange, 4f, 2f },
        { ForceMode.Impulse, 1f, 2f },
        { ForceMode.Impulse, 4f, 0.5f },
        { ForceMode.Force, 1f, 2f * PhysicsTestScene.Step },
        { ForceMode.Force, 4f, 0.5f * PhysicsTestScene.Step },
        { ForceMode.Acceleration, 4f, 2f * PhysicsTestScene.Step },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Pushes_follow_their_mode_and_mass(ForceMode mode, float mass, float expected)
    {
        using var t = new PhysicsTestScene();
        var o = t.Box("Ball", new Vector3(0f, 10f, 0f), body: true, mass: mass);
        var rb = o.GetComponent<RigidBody>()!;
        // With gravity off, the push is the only source of speed, so y has to stay at zero.
        rb.useGravity = false;

        rb.AddForce(new Vector3(2f, 0f, 0f), mode);
        t.Run(1);

        Assert.Equal(expected, rb.velocity.X, 1e-4f);
        Assert.Equal(0f, rb.velocity.Y, 1e-4f);
    }

    [Fact]
    public void A_velocity_change_is_immediate_and_wakes_a_resting_body()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var o = t.Box("Body", new Vector3(0f, 1f, 0f), body: true);
        var rb = o.GetComponent<RigidBody>()!;
        t.Run(150);
        // The body has to be asleep first, or the test would say nothing about waking.
        Assert.True(rb.isSleeping);

        rb.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        // Read before any step, which shows that the change isn't held back until the next one.
        Assert.Equal(5f, rb.velocity.Y, 1e-4f);
        // In 0.2 s the body rises by about 1 unit, less what gravity takes, which is enough to
        // pass 1.5.
        t.Run(10);

        Assert.True(o.transform.position.Y > 1.5f, $"the body stayed at {o.transform.position}");
    }

    /// <summary>
    /// A radius of 0 means no limit, so the second body is pushed. An upwards modifier of 3 acts as
    /// if the centre were 3 lower: from (0, -3, 0) to (3, 0, 0) the push is along (1, 1, 0). The
    /// last body, 20 away, is outside the radius of 10.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> Explosions => new()
    {
        // body position, upwards modifier, radius, expected direction of the push (zero: none)
        { new Vector3(3f, 0f, 0f), 0f, 10f, Vector3.UnitX },
        { new Vector3(0f, 0f, -2f), 0f, 0f, -Vector3.UnitZ },
        { new Vector3(3f, 0f, 0f), 3f, 10f, Vector3.Normalize(new Vector3(1f, 1f, 0f)) },
        { new Vector3(20f, 0f, 0f), 0f, 10f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void An_explosion_pushes_away_from_its_centre(Vector3 at, float upwards, float radius, Vector3 direction)
    {
        using var t = new PhysicsTestScene();
        var o = t.Box("Body", at, body: true);
        var rb = o.GetComponent<RigidBody>()!;
        rb.useGravity = false;

        // No step is needed, since a velocity change shows in the body at once.
        rb.AddExplosionForce(100f, Vector3.Zero, radius, upwards, ForceMode.VelocityChange);

        var v = rb.velocity;
        if (direction == Vector3.Zero)
        {
            Assert.Equal(Vector3.Zero, v);
            return;
        }
        // The length comes first because normalizing a zero vector gives NaN, which would hide the
        // plain reason for a failure.
        Assert.True(v.Length() > 1f, $"no push: {v}");
        Assert.True(Vector3.Dot(Vector3.Normalize(v), direction) > 0.999f, $"pushed along {v}");
    }

    [Fact]
    public void An_explosion_fades_with_distance()
    {
        using var t = new PhysicsTestScene();
        var near = t.Box("Near", new Vector3(2f, 0f, 0f), body: true).GetComponent<RigidBody>()!;
        var far = t.Box("Far", new Vector3(8f, 0f, 0f), body: true).GetComponent<RigidBody>()!;

        near.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);
        far.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);

        // The push falls off linearly with the distance to the body's position: 10 × (1 - 2 / 10)
        // = 8 here and 10 × (1 - 8 / 10) = 2 for the far one.
        Assert.Equal(8f, near.velocity.X, 1e-4f);
        Assert.Equal(2f, far.velocity.X, 1e-4f);
    }

    [Fact]
    public void Non_finite_input_never_reaches_the_world_and_is_reported_once_per_object()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var o = t.Box("Stick", new Vector3(0f, 1f, 0f), body: true);
        var other = t.Box("Crate", new Vector3(3f, 1f, 0f), body: true);
        var rb = o.GetComponent<RigidBody>()!;
        t.Run(5);
        var before = rb.position;

        // Each way of feeding a body is tried with a bad value: velocity, position, move and
        // force. All four calls go to the same object and may produce only one notice between
        // them.
        rb.velocity = new Vector3(float.NaN, 0f, 0f);
        rb.position = new Vector3(0f, float.PositiveInfinity, 0f);
        rb.MovePosition(new Vector3(float.NaN, 1f, 0f));
        rb.AddForce(new Vector3(0f, float.NegativeInfinity, 0f), ForceMode.Impulse);
        other.GetComponent<RigidBody>()!.velocity = new Vector3(0f, float.NaN, 0f);
        t.Run(5);

        Assert.Equal(before.X, rb.position.X, 1e-3f);
        Assert.Equal(before.Y, rb.position.Y, 1e-2f);
        Assert.True(PhysicsWorld.IsFinite(rb.velocity) && PhysicsWorld.IsFinite(o.transform.position));
        // Assert.Collection wants exactly one item per check, so this fixes both the number of
        // notices and their order.
        Assert.Collection(t.notices,
            n => Assert.Contains("'Stick'", n, StringComparison.Ordinal),
            n => Assert.Contains("'Crate'", n, StringComparison.Ordinal));
    }

    [Fact]
    public void A_non_finite_transform_is_not_pushed_to_its_body()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var o = t.Box("Stick", new Vector3(0f, 1f, 0f), body: true);
        t.Run(2);

        // The transform takes the bad value; the step that would copy it to the body has to refuse
        // it.
        o.transform.position = new Vector3(float.NaN, 1f, 0f);
        t.Run(3);

        Assert.True(PhysicsWorld.IsFinite(o.GetComponent<RigidBody>()!.position));
        // Three steps see the same bad transform, yet it is reported once.
        Assert.Single(t.notices);
    }

    [Fact]
    public void Two_identical_runs_end_in_identical_poses()
    {
        static List<Vector3> Run()
        {
            using var t = new PhysicsTestScene();
            t.Track();
            var bodies = new List<SceneObject>();
            // The crates start 0.05 apart in height and shifted by 0.3 in turn, so they collide
            // while settling. The runner reaches them after about 0.75 s, which adds many contacts
            // whose order could change the outcome.
            for (int i = 0; i < 6; i++)
                bodies.Add(t.Box($"Crate{i}", new Vector3(0.3f * (i % 2), 1f + 1.05f * i, 4f), body: true));
            var runner = t.Box("Runner", new Vector3(0f, 1f, 0f), body: true);
            runner.GetComponent<RigidBody>()!.freezeRotation = true;
            runner.AddComponent<Mover>().speed = new Vector3(0.5f, 0f, 4f);
            bodies.Add(runner);
            t.Run(120);
            var result = new List<Vector3>();
            foreach (var b in bodies) result.Add(b.transform.position);
            return result;
        }

        // Each call builds a fresh scene, and the positions are compared without tolerance, so the
        // smallest difference in order or rounding fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_follows_on_the_next_step()
    {
        using var t = new PhysicsTestScene();
        var wall = t.Box("Wall", new Vector3(0f, 0f, 5f));
        t.Run(1);

        wall.transform.position = new Vector3(0f, 0f, 8f);
        // The step carries the new transform over to the collider. The near face is then at 8 -
        // 0.5 = 7.5; a wall left behind would give 4.5.
        t.Run(1);

        Assert.True(t.world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.distance, 1e-3f);
    }

    [Fact]
    public void Becoming_kinematic_stops_a_falling_body_where_it_is()
    {
        using var t = new PhysicsTestScene();
        var o = t.Box("Block", new Vector3(0f, 10f, 0f), body: true);
        var rb = o.GetComponent<RigidBody>()!;
        t.Run(20);
        Assert.True(rb.velocity.Y < -1f);

        rb.isKinematic = true;
        var y = o.transform.position.Y;
        t.Run(20);

        Assert.Equal(Vector3.Zero, rb.velocity);
        // Compared exactly: the body may not sink even slightly once it is kinematic.
        Assert.Equal(y, o.transform.position.Y);
    }
}

/// <summary>
/// xUnit runs tests of the same collection one after another, so none of them overlaps with this
/// measurement.
/// </summary>
[Collection(AloneCollection.Name)]
public class PhysicsStepAllocationTests
{
    [Fact]
    public void A_running_step_with_contacts_and_overlaps_allocates_nothing()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        t.Box("Crate", new Vector3(2f, 1f, 0f), body: true);
        var runner = t.Box("Runner", new Vector3(0f, 1f, 0f), body: true);
        runner.GetComponent<RigidBody>()!.freezeRotation = true;
        // The zone spans z from -30 to 30. The runner covers 110 × 0.1 = 11 units in all, so it
        // stays inside and keeps getting stay calls.
        t.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 60f), trigger: true);
        var stays = runner.AddComponent<StayCounter>();
        var rb = runner.GetComponent<RigidBody>()!;
        // A warm-up: buffers reach their working size and code gets compiled before anything is
        // measured.
        for (int i = 0; i < 60; i++)
        {
            rb.MovePosition(rb.position + new Vector3(0f, 0f, 0.1f));
            // Steps the physics world directly, which keeps the rest of the scene's frame out of
            // the measurement.
            t.world.Step(PhysicsTestScene.Step);
        }
        // Proves that overlap calls really arrive; a step without them could allocate nothing for
        // the wrong reason.
        Assert.True(stays.count > 0);

        var (allocated, _) = Kit.Allocated(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                rb.MovePosition(rb.position + new Vector3(0f, 0f, 0.1f));
                t.world.Step(PhysicsTestScene.Step);
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only counts, because a Recorder would build a string on each call and spoil the result.
    /// </summary>
    private sealed class StayCounter : Behaviour
    {
        public int count;

        protected internal override void OnTriggerStay(Collider other) => count++;
    }
}
