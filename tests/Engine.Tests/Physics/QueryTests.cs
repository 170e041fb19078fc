/*
 * Puts questions about space (rays, sphere checks, sphere overlaps, tree box queries) to the
 * physics world and compares the answers with layouts whose distances can be worked out by hand.
 * The tests that need a world build a PhysicsTestScene, place boxes with Box or Track, and query
 * t.world, stepping with Run only where movement or an engine pass is part of what is tested.
 * Queries asked with no step before them rely on a collider being found as soon as it is made.
 * Layers enter in two ways: as a bit mask given to a query, and as a pair in the world's ignore
 * matrix.
 */
namespace StorageRunner.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: queries take them shifted, so Stack is 1 &lt;&lt; 8 = 256 and
    /// Ground is 1 &lt;&lt; 9 = 512.
    /// </summary>
    private const int Stack = 8;
    private const int Ground = 9;

    /// <summary>
    /// The ray starts at y = 5 and the track's top is at 0.5, so the hit lies 4.5 away: a reach of
    /// 4.6 finds it and 4.4 does not.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(4.6f, true)]
    [InlineData(4.4f, false)]
    public void A_ray_hits_the_track_top_within_its_reach(float maxDistance, bool hits)
    {
        using var t = new PhysicsTestScene();
        var track = t.Track();

        // The direction has length 3 on purpose: reach and hit distance count in world units, not
        // in multiples of the direction. Otherwise 4.4 would reach 13.2 units down and hit, and
        // the distance would read 1.5.
        bool found = t.world.Raycast(new Vector3(1f, 5f, 2f), new Vector3(0f, -3f, 0f), out var hit, maxDistance);

        Assert.Equal(hits, found);
        if (!hits) return;
        Assert.Same(track.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(4.5f, hit.distance, 1e-3f);
        Assert.Equal(0.5f, hit.point.Y, 1e-3f);
        Assert.Equal(1f, hit.point.X, 1e-3f);
        Assert.True(hit.normal.Y > 0.99f, $"normal {hit.normal}");
    }

    /// <summary>
    /// Only the topmost object is moved, so the post's own local placement never changes and the
    /// move has to be noticed through its parents. With depth 2 the chain is Shelf, Bracket, Post.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)] // the post's parent moved once
    [InlineData(2, 1, false)] // its grandparent
    [InlineData(1, 2, false)] // moved twice before the next step
    [InlineData(2, 2, true)]  // and the post's placement read by someone between the moves
    public void A_static_piece_moved_through_an_object_above_it_is_found_where_it_went(int depth, int moves, bool readBetween)
    {
        using var t = new PhysicsTestScene();
        var top = t.scene.CreateObject("Shelf");
        var under = top;
        for (int i = 1; i < depth; i++)
        {
            var o = t.scene.CreateObject("Bracket");
            o.transform.SetParent(under.transform, false);
            under = o;
        }
        var post = t.Box("Post", Vector3.Zero);
        post.transform.SetParent(under.transform, false);
        t.Run(3);
        // Proves the post is found at the origin first, so that its absence there later means it
        // moved.
        Assert.True(t.world.CheckSphere(Vector3.Zero, 0.1f));

        for (int m = 1; m <= moves; m++)
        {
            top.transform.position = new Vector3(0f, 0f, 5f * m);
            // The value is thrown away; the read itself matters, since asking for the placement
            // between two moves must not hide the second one from the next step.
            if (readBetween) _ = post.transform.rotation;
        }
        t.Run(1);

        var at = new Vector3(0f, 0f, 5f * moves);
        Assert.False(t.world.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(t.world.CheckSphere(at, 0.1f), $"the post should be at {at}");
        Assert.True(t.world.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Post", hit.collider.name);
    }

    /// <summary>
    /// The boxes sit 3 apart (x = 0, 3, 6), so a small probe at one centre tells that shape from
    /// its neighbours. A switchedOff of -1 leaves them all on.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(3, -1)] // three shapes on one object, each a static piece of its own
    [InlineData(3, 0)]  // the first of them switched off before the move
    [InlineData(3, 1)]  // the middle one
    [InlineData(3, 2)]  // the last one
    public void Every_static_shape_on_an_object_moved_by_code_goes_with_it(int shapes, int switchedOff)
    {
        using var t = new PhysicsTestScene();
        var rack = t.scene.CreateObject("Rack");
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < shapes; i++)
        {
            var box = rack.AddComponent<BoxCollider>();
            box.center = new Vector3(3f * i, 0f, 0f);
            boxes.Add(box);
        }
        t.Run(3);
        if (switchedOff >= 0) boxes[switchedOff].enabled = false;
        t.Run(1);

        rack.transform.position = new Vector3(0f, 0f, 10f);
        t.Run(1);

        for (int i = 0; i < shapes; i++)
        {
            var at = new Vector3(3f * i, 0f, 10f);
            Assert.False(t.world.CheckSphere(new Vector3(3f * i, 0f, 0f), 0.1f), $"shape {i} was left behind");
            // A shape switched off must be missing at the new place too, while the others arrive,
            // whichever position in the list it held.
            Assert.Equal(i != switchedOff, t.world.CheckSphere(at, 0.1f));
        }
    }

    [Fact]
    public void The_trigger_pass_walks_the_tree_into_the_same_hits_in_the_same_order_as_the_trees_own_query()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        // The fixed seed repeats the same pieces and query boxes on each run; adding or reordering
        // a draw changes everything after it.
        var random = new Random(7);
        Vector3 Somewhere() => new((float)random.NextDouble() * 20f - 10f, (float)random.NextDouble() * 6f, (float)random.NextDouble() * 60f - 30f);
        for (int i = 0; i < 300; i++)
            t.Box($"Piece{i}", Somewhere(), new Vector3(0.5f + (float)random.NextDouble()), body: i % 5 == 0, trigger: i % 3 == 0);
        t.Run(30); // bodies fall and the tree reshapes itself as they move
        // The engine world is there because the scene has colliders; without any it would not be
        // made.
        var tree = t.world.engineWorld!.DynamicTree;
        var mine = new List<ColliderShape>();
        var theirs = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var stack = new int[2]; // too small to start with: it grows
        int most = 0;
        for (int q = 0; q < 60; q++)
        {
            var centre = Somewhere();
            var half = new Vector3(0.2f + (float)random.NextDouble() * 4f);
            var box = new Jitter2.LinearMath.JBoundingBox(PhysicsWorld.J(centre - half), PhysicsWorld.J(centre + half));
            mine.Clear();
            theirs.Clear();
            // The stack goes in by ref, so an array that has grown serves the queries after it.
            ContactTracker.Query(tree, in box, mine, ref stack);
            tree.Query(theirs, in box);
            // The sequences are compared element by element, so order counts as well as content.
            // Proxies of the tree that are not ColliderShape are dropped from its answer first.
            Assert.Equal(theirs.OfType<ColliderShape>(), mine);
            most = Math.Max(most, mine.Count);
        }
        // Two empty lists would also be equal, so at least one query must find more than ten
        // shapes for the comparison to mean something.
        Assert.True(most > 10, $"the largest query found {most}");
    }

    /// <summary>
    /// From y = 5 down the ray meets Volume (top 3.5), Crate (top 2.5), then the track (0.5).
    /// Volume shares the track's layer, so only its being a trigger can explain the ray passing it;
    /// Crate is passed only when the mask leaves out its layer.
    /// </summary>
    [Fact]
    public void A_ray_passes_through_triggers_and_layers_outside_its_mask()
    {
        using var t = new PhysicsTestScene();
        var track = t.Track(layer: Ground);
        t.Box("Volume", new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f), trigger: true, layer: Ground);
        t.Box("Crate", new Vector3(0f, 2f, 0f), layer: Stack);

        Assert.True(t.world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << Ground));
        Assert.Same(track.GetComponent<BoxCollider>(), hit.collider);
        Assert.True(t.world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal("Crate", hit.collider.name);
        // Nothing in the scene is on layer 3, so this mask matches no collider.
        Assert.False(t.world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, 1 << 3));
    }

    [Fact]
    public void A_sphere_overlap_finds_solid_colliders_and_skips_triggers()
    {
        using var t = new PhysicsTestScene();
        t.Track(layer: Ground);
        t.Box("Crate", new Vector3(0f, 1f, 0f), layer: Stack);
        t.Box("Volume", new Vector3(0.5f, 1f, 0f), trigger: true, layer: Stack);
        t.Box("Far", new Vector3(0f, 1f, 20f), layer: Stack);

        // The sphere reaches down to y = 1.2 - 0.9 = 0.3, below the track's top at 0.5, so it
        // touches both the track and the crate.
        var found = t.world.OverlapSphere(new Vector3(0f, 1.2f, 0f), 0.9f);
        var names = Array.ConvertAll(found, c => c.name);
        // Sorted so that the check does not hang on the order in which the overlap lists its
        // finds.
        Array.Sort(names, StringComparer.Ordinal);
        Assert.Equal(new[] { "Crate", "Track" }, names);

        var buffer = new Collider[4];
        Assert.Equal(1, t.world.OverlapSphereNonAlloc(new Vector3(0f, 1.2f, 0f), 0.9f, buffer, 1 << Stack));
        Assert.Equal("Crate", buffer[0].name);
        Assert.False(t.world.CheckSphere(new Vector3(0f, 1.2f, 0f), 0.9f, 1 << 3));
        // This sphere ends at y = 2.6, clear of the crate's top at 1.5.
        Assert.False(t.world.CheckSphere(new Vector3(0f, 3f, 0f), 0.4f));
    }

    [Fact]
    public void An_object_moved_to_layer_0_stops_matching_at_once()
    {
        using var t = new PhysicsTestScene();
        var piece = t.Box("Piece", new Vector3(0f, 1f, 0f), layer: Stack);
        Assert.True(t.world.CheckSphere(new Vector3(0f, 1f, 0f), 0.2f, 1 << Stack));

        // No step runs between this and the queries, so the new layer has to count at once. The
        // last check shows the piece is still there and only its layer changed.
        piece.layer = 0;

        Assert.False(t.world.CheckSphere(new Vector3(0f, 1f, 0f), 0.2f, 1 << Stack));
        Assert.False(t.world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, 1 << Stack));
        Assert.True(t.world.CheckSphere(new Vector3(0f, 1f, 0f), 0.2f, 1 << 0));
    }

    /// <summary>
    /// Body starts inside the gate and above the track, both on Ground, so one matrix entry governs
    /// a contact and a trigger alike. Allowed, it rests at 1 (track top 0.5 plus half its height);
    /// ignored, it falls past the track and the gate hears nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_layer_matrix_decides_whether_bodies_touch(bool ignore)
    {
        using var t = new PhysicsTestScene();
        t.world.IgnoreLayerCollision(Stack, Ground, ignore);
        t.Track(layer: Ground);
        var body = t.Box("Body", new Vector3(0f, 4f, 0f), body: true, layer: Stack);
        var gate = t.Box("Gate", new Vector3(0f, 4f, 0f), new Vector3(2f, 1f, 2f), trigger: true, layer: Ground);
        t.Record(gate);

        t.Run(60);

        // Asked with the layers the other way round from how they were set: the pair has no order.
        Assert.Equal(ignore, t.world.GetIgnoreLayerCollision(Ground, Stack));
        if (ignore)
        {
            Assert.True(body.transform.position.Y < -1f);
            Assert.Empty(t.log);
        }
        else
        {
            Assert.Equal(1f, body.transform.position.Y, 0.05f);
            Assert.Contains("Gate: trigger enter Body", t.log);
        }
    }

    [Fact]
    public void Layer_names_give_masks()
    {
        LayerMask.SetLayerName(Stack, "StackUp");
        LayerMask.SetLayerName(Ground, "Ground");

        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(Stack, LayerMask.NameToLayer("StackUp"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // The unknown name must add no bit. Its -1 cannot simply be shifted, as 1 << -1 in C# sets
        // the top bit; the expected mask is 256 + 512 + 1 = 769.
        Assert.Equal((1 << Stack) | (1 << Ground) | 1, LayerMask.GetMask("StackUp", "Ground", "Default", "Nowhere"));
        LayerMask mask = LayerMask.GetMask("Ground");
        Assert.True(mask.Contains(Ground));
        Assert.False(mask.Contains(Stack));
    }

    /// <summary>
    /// Neither setting gravity nor stepping may bring the engine world into being; queries then
    /// answer with nothing found instead of failing, and an object without a body stays put despite
    /// the gravity.
    /// </summary>
    [Fact]
    public void A_scene_without_colliders_has_no_engine_world_to_step()
    {
        using var t = new PhysicsTestScene();
        var o = t.scene.CreateObject("Plain");
        t.world.gravity = new Vector3(0f, -5f, 0f);

        t.Run(10);

        Assert.False(t.world.hasEngineWorld);
        Assert.False(t.world.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, t.world.OverlapSphereNonAlloc(Vector3.Zero, 5f, new Collider[2]));
        Assert.Equal(Vector3.Zero, o.transform.position);
    }
}
