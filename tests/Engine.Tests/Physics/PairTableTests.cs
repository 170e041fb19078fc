using Jitter2;

namespace StorageRunner.Tests.Physics;

/// <summary>
/// The broad phase's pair table is kept small while a scene holds few pairs, grows by the table's own rules when
/// many things touch (and everything still collides), comes back down when they are gone, and is left as the
/// library makes it when the library is not the one this was written for.
/// </summary>
public class PairTableTests
{
    /// <summary>A run of level pieces: static floor tiles touching end to end, a trigger gate over every fourth.</summary>
    private static PhysicsTestScene Level(int tiles)
    {
        var t = new PhysicsTestScene();
        for (int i = 0; i < tiles; i++)
        {
            t.Box($"Tile{i}", new Vector3(0f, 0f, i * 2f), new Vector3(6f, 1f, 2f));
            if (i % 4 == 0) t.Box($"Gate{i}", new Vector3(0f, 1.5f, i * 2f), new Vector3(6f, 2f, 0.5f), trigger: true);
        }
        return t;
    }

    [Fact]
    public void A_level_keeps_a_small_table_and_its_bodies_still_land_and_cross_gates()
    {
        using var t = Level(120);
        var runner = t.Box("Runner", new Vector3(0f, 1.2f, 1f), body: true);
        runner.GetComponent<RigidBody>()!.freezeRotation = true;
        runner.AddComponent<Mover>().speed = new Vector3(0f, 0f, 8f);
        t.Record(runner);
        var crates = new List<SceneObject>();
        for (int i = 0; i < 10; i++) crates.Add(t.Box($"Crate{i}", new Vector3(2f, 2f + i, 20f + i * 10f), body: true));
        // spinning pickups: kinematic triggers sitting on the tiles
        for (int i = 0; i < 12; i++) t.Box($"Coin{i}", new Vector3(-2f, 0.8f, 30f + i * 3f), new Vector3(0.6f), body: true, trigger: true).GetComponent<RigidBody>()!.isKinematic = true;
        t.Run(1);
        // two static pieces or a trigger never make a contact: the tiles touching end to end, the gates over
        // them and the pickups on them leave no pairs behind; the runner on its two tiles does
        var first = t.world.broadPhase;
        Assert.True(first.pairs <= 4, $"{first.pairs} pairs after the first step");
        t.Run(149);

        Assert.True(t.world.pairTableTrimmed);
        var (slots, pairs, _) = t.world.broadPhase;
        Assert.Equal(PairTableTrim.Floor, slots);
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        foreach (var c in crates) Assert.InRange(c.transform.position.Y, 0.95f, 1.05f); // resting on a tile
        Assert.True(runner.transform.position.Z > 24f, $"the runner should have moved on, at {runner.transform.position}");
        Assert.Contains("Runner: trigger enter Gate8", t.log);
        Assert.Contains("Runner: trigger exit Gate8", t.log);
        Assert.Contains(t.log, l => l.StartsWith("Runner: collision enter Tile", StringComparison.Ordinal));
    }

    [Fact]
    public void Many_touching_bodies_grow_the_table_collide_as_ever_and_leave_it_small_again()
    {
        using var t = new PhysicsTestScene();
        t.Box("Floor", new Vector3(0f, 0f, 0f), new Vector3(60f, 1f, 60f));
        // a 20 × 20 yard of crates standing nearly side by side: each pair of neighbours is a candidate pair
        var crates = new List<SceneObject>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                crates.Add(t.Box($"Crate{x}.{z}", new Vector3(x * 1.05f - 10f, 1f, z * 1.05f - 10f), body: true));
        t.Run(1);
        int most = 0, largest = 0;
        for (int i = 0; i < 40; i++)
        {
            t.Run(1);
            var (slots, pairs, _) = t.world.broadPhase;
            Assert.True(slots >= 2 * pairs, $"step {i}: {pairs} pairs in {slots} slots");
            most = Math.Max(most, pairs);
            largest = Math.Max(largest, slots);
        }
        Assert.True(most > PairTableTrim.Floor / 2, $"the yard should hold more pairs than half the small table, held {most}");
        Assert.True(largest > PairTableTrim.Floor);

        // a crate dropped onto the yard while the table is large lands on top of it
        var dropped = t.Box("Dropped", new Vector3(0.02f, 4f, 0.02f), body: true);
        t.Record(dropped);
        t.Run(80);
        Assert.InRange(dropped.transform.position.Y, 1.9f, 2.1f);
        Assert.Contains(t.log, l => l.StartsWith("Dropped: collision enter Crate", StringComparison.Ordinal));
        foreach (var c in crates) Assert.InRange(c.transform.position.Y, 0.9f, 1.1f);

        foreach (var c in crates) t.scene.Destroy(c);
        t.Run(5);
        var (after, left, _) = t.world.broadPhase;
        Assert.Equal(PairTableTrim.Floor, after);
        Assert.True(left < PairTableTrim.Floor / 8, $"{left} pairs left");
        Assert.True(t.world.pairTableTrimmed);
    }

    [Theory]
    [InlineData("static crate gets a body")]
    [InlineData("trigger crate turns solid")]
    public void A_pair_left_out_while_it_could_not_touch_comes_in_when_it_can(string change)
    {
        // a crate resting on the track, first as something that takes no contact with it
        using var t = new PhysicsTestScene();
        t.Track();
        var crate = t.Box("Crate", new Vector3(0f, 1f, 0f), body: change == "trigger crate turns solid", trigger: change == "trigger crate turns solid");
        if (crate.GetComponent<RigidBody>() is { } held) held.useGravity = false;
        t.Record(crate);
        t.Run(5);
        if (change == "static crate gets a body") crate.AddComponent<RigidBody>();
        else
        {
            crate.GetComponent<BoxCollider>()!.isTrigger = false;
            crate.GetComponent<RigidBody>()!.useGravity = true;
        }
        t.Run(60);
        Assert.Equal(1f, crate.transform.position.Y, 0.05f);
        Assert.Contains("Crate: collision enter Track", t.log);
    }

    [Fact]
    public void A_collider_turned_trigger_takes_its_pairs_out_of_the_table()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var crate = t.Box("Crate", new Vector3(0f, 1f, 0f), body: true);
        t.Run(20);
        Assert.Equal(1, t.world.broadPhase.pairs);
        crate.GetComponent<RigidBody>()!.useGravity = false;
        crate.GetComponent<BoxCollider>()!.isTrigger = true;
        Assert.Equal(0, t.world.broadPhase.pairs);
        crate.GetComponent<BoxCollider>()!.isTrigger = false;
        Assert.Equal(1, t.world.broadPhase.pairs);
    }

    [Theory]
    [InlineData("noSuchTable", "Resize")]   // the tree's table renamed
    [InlineData("potentialPairs", "Grow")]  // the table's resize renamed
    [InlineData("potentialPairs", "Remove")] // a member of that name with another shape
    [InlineData("proxies", "Resize")]       // another field of the tree
    public void A_library_of_another_shape_is_left_alone(string table, string resize)
    {
        using var world = new World();
        var trim = new PairTableTrim(world.DynamicTree, table, resize);
        var before = world.DynamicTree.HashSetInfo;
        trim.Trim();
        Assert.False(trim.active);
        Assert.Equal(before, world.DynamicTree.HashSetInfo);

        var working = new PairTableTrim(world.DynamicTree);
        working.Trim();
        Assert.True(working.active);
        Assert.Equal((PairTableTrim.Floor, 0), world.DynamicTree.HashSetInfo);
    }
}

/// <summary>Bodies and shapes kept for the next piece let go of the object they came from, and serve it as new ones would.</summary>
public class SpareShapeTests
{
    [Theory]
    [InlineData(false, 0)] // a fresh body
    [InlineData(true, 0)] // the body of a piece destroyed a frame before
    [InlineData(true, 1)] // ... two frames before: the kept body still counted as awake, and hung in the air
    [InlineData(true, 2)]
    [InlineData(true, 30)] // ... long before
    public void A_body_that_takes_a_kept_one_falls_as_a_fresh_one_does(bool destroyFirst, int framesBetween)
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var piece = t.Box("Piece", new Vector3(0f, 3f, 0f), new Vector3(0.7f), body: true);
        t.Run(2);
        if (destroyFirst) t.scene.Destroy(piece);
        t.Run(framesBetween + 1);
        var next = t.Box("Next", new Vector3(0f, 3f, 5f), new Vector3(0.7f), body: true);
        t.Run(10);
        Assert.True(next.transform.position.Y < 2.9f, $"still at {next.transform.position.Y} after ten steps");
        t.Run(100);
        Assert.InRange(next.transform.position.Y, 0.8f, 0.9f);
    }

    [Theory]
    [InlineData(false)] // a static piece
    [InlineData(true)] // a body
    public void A_destroyed_pieces_kept_shape_does_not_keep_the_piece_alive(bool body)
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var gone = Place(t, body);
        t.Run(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the destroyed piece is still held");
        // and what it left serves the next piece of its size, which is solid where it stands
        t.Box("Next", new Vector3(0f, 0.85f, 5f), new Vector3(0.7f));
        var dropped = t.Box("Dropped", new Vector3(0f, 3f, 5f), new Vector3(0.7f), body: true);
        t.Run(100);
        Assert.Empty(t.notices);
        Assert.InRange(dropped.transform.position.Y, 1.5f, 1.6f);
    }

    // made in its own method, so no local of the test keeps it
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Place(PhysicsTestScene t, bool body)
    {
        var piece = t.Box("Piece", new Vector3(0f, 3f, 0f), new Vector3(0.7f), body: body);
        t.Run(2);
        t.scene.Destroy(piece);
        return new WeakReference(piece);
    }
}
