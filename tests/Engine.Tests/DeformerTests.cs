/*
 * Checks how modifiers bend a mesh or pull it toward a point, and when that work is done again. A
 * Deformable sits beside a MeshRenderer and runs its modifiers in list order over an original mesh
 * that stays unchanged. Reading the renderer's mesh triggers the work and yields either the shared
 * original or a deformed copy. Host builds that pair, Headless.Run advances the scene, and the
 * tests compare the vertices with positions worked out separately. Mesh.version tells whether a
 * copy was rewritten, and object identity tells whether it was reused.
 */
namespace StorageRunner.Tests;

/// <summary>
/// xUnit runs classes of the same collection one after another, not in parallel with each other.
/// </summary>
[Collection(AloneCollection.Name)]
public class DeformerTests
{
    private const float Step = 0.5f;
    private const int Rows = 25; // heights 0 to 12

    /// <summary>A flat ladder column: row r holds a left (x −0.5) and a right (x +0.5) vertex at height r × 0.5, normals outward.</summary>
    private static Mesh Ladder()
    {
        // Row r owns indices 2r (left) and 2r + 1 (right); Mid and the checks on single vertices
        // rely on this layout.
        var v = new Vector3[Rows * 2];
        var n = new Vector3[Rows * 2];
        var tris = new List<int>();
        for (int r = 0; r < Rows; r++)
        {
            v[2 * r] = new Vector3(-0.5f, r * Step, 0f);
            v[2 * r + 1] = new Vector3(0.5f, r * Step, 0f);
            n[2 * r] = -Vector3.UnitX;
            n[2 * r + 1] = Vector3.UnitX;
            // Two triangles join each row to the one below, so row 0 adds none and 25 rows give 48
            // triangles.
            if (r > 0) tris.AddRange([2 * r - 2, 2 * r - 1, 2 * r + 1, 2 * r - 2, 2 * r + 1, 2 * r]);
        }
        return new Mesh("ladder") { vertices = v, normals = n, triangles = [.. tris] };
    }

    private static (Deformable host, MeshRenderer renderer) Host(SceneObject o, Mesh? mesh = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? Ladder();
        // Deforming waits for a read of the mesh, so the scene needs something that reads it each
        // frame. A renderer that is already there is kept, which lets several hosts share one
        // scene.
        o.scene.renderer ??= new MeshReader();
        return (o.AddComponent<Deformable>(), r);
    }

    /// <summary>
    /// The point on the column's centre line at this row; before any bending it is (0, row × 0.5,
    /// 0).
    /// </summary>
    private static Vector3 Mid(Vector3[] v, int row) => (v[2 * row] + v[2 * row + 1]) * 0.5f;

    [Fact]
    public void Deformers_share_the_scenes_working_arrays_and_each_keeps_only_its_own_copy()
    {
        var s = new Scene();
        // a mesh big enough that its arrays are most of what a deformer makes
        const int n = 4000;
        var mesh = new Mesh("big") { vertices = new Vector3[n], normals = new Vector3[n], triangles = [0, 1, 2] };
        for (int i = 0; i < n; i++) { mesh.vertices[i] = new Vector3(0, i * 0.01f, 0); mesh.normals[i] = Vector3.UnitX; }
        var hosts = new List<(Deformable host, MeshRenderer renderer)>();
        long[] made = new long[3];
        float[] factors = [0.3f, 0.9f, -0.6f];
        for (int k = 0; k < 3; k++)
        {
            var o = s.CreateObject("piece " + k);
            // The counter covers this thread only, so allocations on other threads do not disturb
            // the figures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var (host, r) = Host(o, mesh);
            var bend = o.AddComponent<BendModifier>();
            bend.Factor = factors[k];
            bend.Top = 100f;
            host.modifiers.Add(bend);
            made[k] = GC.GetAllocatedBytesForCurrentThread() - before;
            hosts.Add((host, r));
        }
        // A Vector3 is three 4-byte floats, so one array is 4000 × 12 = 48000 bytes. The limit of
        // three arrays, 144000, leaves one array's worth of room above the two that a copy needs.
        long array = n * 12;
        // the first sizes the scene's three working arrays; each one after makes its copy (vertices and normals)
        Assert.True(made[1] < 3 * array && made[2] < 3 * array, $"a second and third deformer made {made[1]} and {made[2]} B for arrays of {array} B");
        Headless.Run(s, 1);
        // sharing the working arrays mixes nothing up: each copy is bent by its own modifier
        var tops = hosts.Select(h => h.renderer.mesh!.vertices[^1].X).ToArray();
        // All three bend the same mesh, so only the factors can set the tops apart: 0.9 leans
        // further than 0.3, and -0.6 leans the other way.
        Assert.True(tops[0] > 0 && tops[1] > tops[0] && tops[2] < 0, string.Join(", ", tops));
        // The source mesh started with x at 0 throughout, so this shows that the bends went into
        // copies.
        Assert.Equal(0f, mesh.vertices[^1].X);
    }

    /// <summary>
    /// The column follows an arc of radius top / factor up to the top limit and a straight line
    /// beyond it. The cases cover no bend, both directions, a strong bend, and a limit near the
    /// column's upper end.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(0.5f, 4f)]
    [InlineData(-0.5f, 4f)]
    [InlineData(1.2f, 4f)]
    [InlineData(0.8f, 10f)]
    public void Bend_curves_the_column_from_its_base_and_goes_straight_above_the_top_limit(float factor, float top)
    {
        var s = new Scene();
        var o = s.CreateObject("column");
        var (host, r) = Host(o);
        var bend = o.AddComponent<BendModifier>();
        bend.Factor = factor;
        bend.Top = top;
        host.modifiers.Add(bend);
        Headless.Run(s, 1);

        var before = host.OriginalMesh!.vertices;
        var after = r.mesh!.vertices;
        // an idle bend leaves the shared original on show
        if (factor == 0f) Assert.Same(host.OriginalMesh, r.mesh);
        else Assert.NotSame(host.OriginalMesh, r.mesh);
        // Row 0 lies at the base of the bend, so both its vertices stay where they were.
        Kit.Near(before[0], after[0]);
        Kit.Near(before[1], after[1]);
        if (factor == 0f)
        {
            for (int i = 0; i < after.Length; i++) Kit.Near(before[i], after[i]);
            // An idle bend stops here: the sign of 0 is 0, so the growing shift demanded below
            // could not be met.
            return;
        }

        // The row at the limit: 4 / 0.5 = 8, or 10 / 0.5 = 20.
        int topRow = (int)(top / Step);
        float lastShift = 0f;
        for (int row = 1; row < Rows; row++)
        {
            var mid = Mid(after, row);
            // Multiplying by the factor's sign makes the shift positive for either direction, so
            // one check serves both.
            float shift = mid.X * MathF.Sign(factor);
            Assert.True(shift > lastShift, $"row {row} moved {shift}, the row below {lastShift}");
            lastShift = shift;
            // Lengths along the column hold (the chord of a gentle arc is nearly the arc).
            Assert.Equal(Step, Vector3.Distance(mid, Mid(after, row - 1)), 0.01f);
            // Across the column stays square to it, and the normals follow.
            var across = Vector3.Normalize(after[2 * row + 1] - after[2 * row]);
            Kit.Near(across, r.mesh.normals[2 * row + 1], 1e-3f);
            Kit.Near(-across, r.mesh.normals[2 * row], 1e-3f);
            // The slope is taken from the rows on either side. At the top row one side is arc and
            // the other straight, so that slope is not the tangent, and the last row has nothing
            // above it.
            if (row == topRow || row == Rows - 1) continue;
            var along = Vector3.Normalize(Mid(after, row + 1) - Mid(after, row - 1));
            Assert.Equal(0f, Vector3.Dot(across, along), 1e-3f);
        }
        // Past the top limit the column goes on straight, turned by the factor.
        for (int row = topRow + 1; row < Rows; row++)
        {
            // With factor 0.5 each step here points along (0.479, 0.878), the direction the arc
            // had reached at the limit.
            var dir = Vector3.Normalize(Mid(after, row) - Mid(after, row - 1));
            Kit.Near(new Vector3(MathF.Sin(factor), MathF.Cos(factor), 0f), dir, 1e-3f);
        }
    }

    /// <summary>
    /// The bend belongs to the parent object and both hosts list the same modifier, so heights are
    /// measured from the column's base and not from each mesh's own.
    /// </summary>
    [Fact]
    public void Bend_on_the_column_root_bends_stacked_meshes_as_one_column_and_ignores_the_run()
    {
        var s = new Scene();
        var runner = s.CreateObject("runner");
        var column = s.CreateObject("column", runner);
        var bend = column.AddComponent<BendModifier>();
        bend.Factor = 0.6f;
        bend.Top = 20f;
        var lower = s.CreateObject("lower", column);
        var upper = s.CreateObject("upper", column);
        // 12 is the height of the lower ladder's last row, so the two meshes meet exactly before
        // bending.
        upper.transform.localPosition = new Vector3(0f, 12f, 0f);
        var (a, ra) = Host(lower);
        var (b, rb) = Host(upper);
        a.modifiers.Add(bend);
        b.modifiers.Add(bend);
        Headless.Run(s, 1);

        // The upper mesh starts where the lower one ends, already bent over.
        var joinLower = lower.transform.TransformPoint(Mid(ra.mesh!.vertices, Rows - 1));
        var joinUpper = upper.transform.TransformPoint(Mid(rb.mesh!.vertices, 0));
        Kit.Near(joinLower, joinUpper, 1e-3f);
        // Unbent meshes would also meet, but at x 0. Here the angle at height 12 is 0.6 × 12 / 20
        // = 0.36 and the radius 20 / 0.6 = 33.3, which puts the join near x 2.14.
        Assert.True(joinUpper.X > 1f, $"join at {joinUpper}");

        // The runner moving the whole column changes nothing to redraw.
        int va = ra.mesh.version, vb = rb.mesh.version;
        for (int i = 0; i < 120; i++)
        {
            // Only the runner moves and turns, so the pieces keep their place relative to the bend
            // and their versions must hold still.
            runner.transform.localPosition += new Vector3(0.37f, 0f, 13.1f);
            runner.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.Sin(i * 0.1f) * 0.3f, 0f, 0f);
            Headless.Run(s, 1);
        }
        Assert.Equal((va, vb), (ra.mesh.version, rb.mesh.version));
    }

    /// <summary>Where a vertex lands in the world: factor world units nearer the centre, never past it.</summary>
    private static Vector3 Pulled(Vector3 world, Vector3 centre, float factor)
    {
        // A vertex 10 units away with factor 2.5 keeps 7.5 / 10 of its offset. Testing d against
        // the factor first also keeps a vertex already at the centre from dividing by zero.
        float d = Vector3.Distance(world, centre);
        return d <= factor ? centre : centre + (world - centre) * ((d - factor) / d);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(6f, 1f)] // about halfway for the nearer rows
    [InlineData(100f, 1f)] // all at the centre
    [InlineData(3f, 2f)] // a scaled mesh is still pulled by world units
    public void Magnet_pulls_every_vertex_factor_units_toward_the_centre(float factor, float scale)
    {
        var s = new Scene();
        var o = s.CreateObject("piece");
        o.transform.localPosition = new Vector3(1f, 0f, -2f);
        // Doubling the scale makes 3 world units only 1.5 units in the mesh's own space, so a pull
        // measured locally would miss the expected points.
        o.transform.localScale = new Vector3(scale, scale, scale);
        var (host, r) = Host(o);
        var target = s.CreateObject("cap");
        target.transform.localPosition = new Vector3(0f, 3f, 9f);
        var magnet = target.AddComponent<MagnetModifier>();
        magnet.Factor = factor;
        host.modifiers.Add(magnet);
        Headless.Run(s, 1);

        var before = host.OriginalMesh!.vertices;
        for (int i = 0; i < before.Length; i++)
        {
            // Both sides are compared in world space, because the centre is a separate object and
            // the piece is moved and scaled.
            var expected = Pulled(o.transform.TransformPoint(before[i]), target.transform.position, factor);
            Kit.Near(expected, o.transform.TransformPoint(r.mesh!.vertices[i]), 1e-3f);
        }
        // Normals stay unit length; an idle magnet keeps the mesh's own.
        foreach (var n in r.mesh!.normals) Assert.Equal(1f, n.Length(), 1e-3f);
        if (factor == 0f) Assert.Equal(host.OriginalMesh.normals, r.mesh.normals);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Magnet_follows_a_moving_centre_only_with_its_per_frame_switch_on(bool everyFrame)
    {
        var s = new Scene();
        var o = s.CreateObject("piece");
        var (host, r) = Host(o);
        var centre = s.CreateObject("magnet", o);
        centre.transform.localPosition = new Vector3(0f, 2f, 5f);
        var magnet = centre.AddComponent<MagnetModifier>();
        magnet.updateEveryFrame = everyFrame;
        magnet.Factor = 2f;
        host.modifiers.Add(magnet);
        Headless.Run(s, 2);
        // A snapshot is needed, since comparing the live array later could compare it with itself.
        var first = (Vector3[])r.mesh!.vertices.Clone();
        int version = r.mesh.version;

        centre.transform.localPosition = new Vector3(0f, 2f, -5f);
        Headless.Run(s, 2);
        var v0 = host.OriginalMesh!.vertices[0];
        // The piece stays at the origin unscaled, so world and mesh coordinates agree and no
        // conversion is needed.
        var followed = Pulled(v0, centre.transform.position, 2f);
        if (everyFrame) Kit.Near(followed, r.mesh.vertices[0], 1e-3f);
        else
        {
            Assert.Equal(version, r.mesh.version);
            Assert.Equal(first, r.mesh.vertices);
            magnet.Factor = 2.0001f; // any change of the factor picks up the new centre
            Headless.Run(s, 1);
            // The extra 0.0001 of pull is far below the tolerance, so the point worked out for
            // factor 2 still serves.
            Kit.Near(followed, r.mesh.vertices[0], 1e-3f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Modifiers_run_in_list_order(bool magnetLast)
    {
        var s = new Scene();
        var o = s.CreateObject("column");
        var (host, r) = Host(o);
        var bend = o.AddComponent<BendModifier>();
        bend.Factor = 1f;
        bend.Top = 6f;
        var centre = s.CreateObject("magnet", o);
        centre.transform.localPosition = new Vector3(0f, 6f, 0f);
        var magnet = centre.AddComponent<MagnetModifier>();
        // Larger than any distance in the ladder, so the magnet gathers all vertices at its
        // centre.
        magnet.Factor = 100f;
        host.modifiers.AddRange(magnetLast ? [bend, magnet] : [magnet, bend]);
        Headless.Run(s, 1);

        // Gathered last, everything sits at the centre; bent last, the gathered point is bent over too.
        var centreLocal = new Vector3(0f, 6f, 0f);
        // The gathered point lies at height 6, exactly the top limit, so it turns by the full
        // factor of 1 on a radius of 6 and lands near (2.76, 5.05).
        var bentCentre = new Vector3((1f - MathF.Cos(1f)) * 6f, MathF.Sin(1f) * 6f, 0f);
        var expected = magnetLast ? centreLocal : bentCentre;
        foreach (var v in r.mesh!.vertices) Kit.Near(expected, v, 1e-3f);
    }

    [Fact]
    public void The_drawn_mesh_changes_version_only_when_its_vertices_change()
    {
        var s = new Scene();
        var o = s.CreateObject("column");
        var (host, r) = Host(o);
        var bend = o.AddComponent<BendModifier>();
        var magnet = o.AddComponent<MagnetModifier>();
        host.modifiers.Add(bend);
        host.modifiers.Add(magnet);
        Headless.Run(s, 1);
        var original = host.OriginalMesh!;
        Assert.Same(original, r.mesh); // nothing bends yet: the shared original is drawn
        bend.Factor = 0.2f;
        Headless.Run(s, 1);
        var mesh = r.mesh!;
        Assert.NotSame(original, mesh);
        // Reads the version of the deformed copy held in mesh, even while the renderer is showing
        // the original. Five frames give a needless redraw time to show itself.
        int Settled() { Headless.Run(s, 5); return mesh.version; }

        int v = Settled();
        Assert.Equal(v, Settled());
        bend.Factor = 0.4f;
        Assert.True(Settled() > v, "a new bend was not drawn");
        v = mesh.version;
        // Assigning the values already held must not count as a change.
        bend.Factor = 0.4f;
        bend.Top = bend.Top;
        Assert.Equal(v, Settled());
        Assert.NotEqual(original.vertices, mesh.vertices);

        // With the bend off the original is shown again, yet the copy is kept and must return as
        // the same object.
        bend.enabled = false;
        Settled();
        Assert.Same(original, r.mesh);
        bend.enabled = true;
        Settled();
        Assert.Same(mesh, r.mesh);
        v = mesh.version;

        host.modifiers.Remove(bend);
        Settled();
        Assert.Same(original, r.mesh);
        host.modifiers.Insert(0, bend);
        // The list is back as it was with the same factor, so the kept copy is still right and its
        // version must not rise.
        Assert.Equal(v, Settled());
        Assert.Same(mesh, r.mesh);
        bend.Factor = 0.5f;
        Assert.True(Settled() > v, "a bend after a pause was not drawn");
        // Compared with a freshly built ladder, because checking the original against itself would
        // prove nothing.
        Assert.Equal(Ladder().vertices, original.vertices);
    }

    [Fact]
    public void A_spawned_piece_deforms_with_its_own_magnet()
    {
        var s = new Scene();
        var template = s.CreateTemplate("piece");
        var (host, _) = Host(template);
        var centre = template.CreateChild("magnet");
        centre.transform.localPosition = new Vector3(0f, 0f, 4f);
        var magnet = centre.AddComponent<MagnetModifier>();
        magnet.Factor = 50f;
        host.modifiers.Add(magnet);

        var copy = s.Spawn(template);
        // Moved away from the template so that the two magnets differ in place: gathering at the
        // template's magnet would give x -10 in the copy's own space.
        copy.transform.localPosition = new Vector3(10f, 0f, 0f);
        Headless.Run(s, 1);

        var copyHost = copy.GetComponent<Deformable>()!;
        Assert.NotSame(magnet, copyHost.modifiers[0]);
        Assert.Equal(50f, ((MagnetModifier)copyHost.modifiers[0]).Factor);
        // Factor 50 exceeds every distance here, so any vertex would do; index 7 is the right one
        // of row 3.
        Kit.Near(new Vector3(0f, 0f, 4f), copy.GetComponent<MeshRenderer>()!.mesh!.vertices[7], 1e-3f);
        // Spawning copies the components but shares the source mesh.
        Assert.Same(template.GetComponent<MeshRenderer>()!.mesh, copyHost.OriginalMesh);
    }

    [Fact]
    public void Deforming_every_frame_allocates_nothing()
    {
        var s = new Scene();
        var runner = s.CreateObject("runner");
        var column = s.CreateObject("column", runner);
        var bend = column.AddComponent<BendModifier>();
        bend.Top = 8f;
        var magnet = s.CreateObject("magnet", column).AddComponent<MagnetModifier>();
        var pieces = new Deformable[4];
        for (int i = 0; i < pieces.Length; i++)
        {
            var o = s.CreateObject("segment", column);
            o.transform.localPosition = new Vector3(0f, i * 3f, 0f);
            pieces[i] = Host(o).host;
            pieces[i].modifiers.AddRange([bend, magnet]);
        }
        // Changes both factors, the magnet's place and the runner's place, so the hosts have new
        // work from frame to frame.
        void Frame(int i)
        {
            bend.Factor = MathF.Sin(i * 0.1f);
            magnet.Factor = (i % 50) * 0.1f;
            magnet.transform.localPosition = new Vector3(0f, 4f, i % 7);
            runner.transform.localPosition = new Vector3(0f, 0f, i * 0.2f);
            Headless.Run(s, 1);
        }
        // Warm-up: arrays and copies made on first use are allocated here, outside the
        // measurement.
        for (int i = 0; i < 30; i++) Frame(i);
        int version = pieces[3].DeformedMesh!.version;

        int next = 30;
        var (allocated, _) = Kit.Allocated(() =>
        {
            // The frame number carries on from the last one, so running this action again would
            // continue the motion and not replay it.
            for (int end = next + 300; next < end; next++) Frame(next);
        });
        Assert.Equal(0, allocated);
        // Guards the zero above, which would also come out if nothing had been deformed at all.
        Assert.True(pieces[3].DeformedMesh!.version > version + 250, "the column was not redrawn each frame");
    }

    [Fact]
    public void Nothing_is_deformed_until_the_mesh_is_read_and_the_copy_goes_to_the_next_host_of_its_mesh()
    {
        var s = new Scene(); // headless: nothing draws
        var o = s.CreateObject("column");
        // Built by hand and not through Host, which would give the scene a reader and start the
        // deforming during Run.
        var r = o.AddComponent<MeshRenderer>();
        var ladder = Ladder();
        r.mesh = ladder;
        var host = o.AddComponent<Deformable>();
        var bend = o.AddComponent<BendModifier>();
        bend.Factor = 0.5f;
        bend.Top = 4f;
        host.modifiers.Add(bend);
        Headless.Run(s, 5);
        Assert.Null(host.OriginalMesh);

        // This read does the first deforming; only after it does the host have an original mesh.
        var drawn = r.mesh!;
        Assert.NotSame(ladder, drawn);
        Assert.Same(ladder, host.OriginalMesh);
        // The last vertex started at x 0.5. The arc moves the centre line by about 0.98 up to
        // height 4 and the straight part adds 8 × sin 0.5, so it ends near x 5.25.
        Assert.True(drawn.vertices[^1].X > 1f, "the read mesh was not bent");
        int version = drawn.version;
        Headless.Run(s, 3);
        bend.Factor = 0.8f;
        Headless.Run(s, 3);
        Assert.Equal(version, drawn.version);
        // The value is thrown away, but the read itself brings the copy up to date; without it the
        // version would not rise.
        _ = r.mesh;
        Assert.True(drawn.version > version, "a read after a change did not deform again");

        // A disabled host freezes its result: a read still returns the copy, but the new factor is
        // not applied.
        host.enabled = false;
        version = drawn.version;
        bend.Factor = 0.2f;
        Assert.Same(drawn, r.mesh);
        Assert.Equal(version, drawn.version);

        Assert.False(drawn.released);
        s.Destroy(o);
        Headless.Run(s, 1);
        // The source mesh may serve other hosts, so destroying one of them must leave it alive.
        Assert.False(ladder.released);
        // the copy is kept for the next host of the same mesh (the next level's piece), not made again
        var next = s.CreateObject("next column");
        // Passing the same ladder object is what makes the kept copy fit. Host also adds the
        // scene's reader, so from here on Run itself deforms.
        var (nextHost, nextRenderer) = Host(next, ladder);
        var nextBend = next.AddComponent<BendModifier>();
        nextBend.Factor = 0.5f;
        nextBend.Top = 4f;
        nextHost.modifiers.Add(nextBend);
        Headless.Run(s, 1);
        Assert.Same(drawn, nextRenderer.mesh);
        Assert.False(drawn.released);
        Assert.True(drawn.vertices[^1].X > 1f, "the kept copy was not bent for its new host");
        // a host of another mesh makes its own
        var other = s.CreateObject("other column");
        // With no mesh passed, Host builds a new ladder with equal numbers, which is still a
        // different mesh object.
        var (otherHost, otherRenderer) = Host(other);
        var otherBend = other.AddComponent<BendModifier>();
        otherBend.Factor = 0.5f;
        otherBend.Top = 4f;
        otherHost.modifiers.Add(otherBend);
        Headless.Run(s, 1);
        Assert.NotSame(drawn, otherRenderer.mesh);
    }
}
