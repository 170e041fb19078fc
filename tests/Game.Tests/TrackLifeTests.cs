namespace StorageRunner.Tests;

public sealed class TrackLifeTests
{
    internal static List<LightBulbColor> Lamps(GameFixture g) =>
        g.objects.life.track.container!.GetComponentsInChildren<LightBulbColor>().ToList();

    internal static bool Lit(LightBulbColor lamp) => lamp.m_lightbulbMesh.All(r => r.sharedMaterial == lamp.m_lightMat);

    [Fact]
    public void Lamps_along_the_track_light_as_the_stick_passes_and_start_dark_each_level()
    {
        using var g = new GameFixture();
        g.Frames(2);
        var lamps = Lamps(g);
        Assert.Equal(7, lamps.Count); // every 16 units from 8, short of the finish at 120
        Assert.All(lamps, l => Assert.False(Lit(l)));

        g.Click(g.objects.tapToPlay);
        g.ClearTrack();
        var stick = g.objects.run.stick.transform;
        // Lamps stand at 8, 24, 40 and so on, so a stick just past 26 has passed exactly two.
        Assert.True(Headless.RunUntil(g.scene, () => stick.position.Z > 26, 600));
        var lit = lamps.Select(Lit).ToList();
        Assert.Equal([true, true, false, false, false, false, false], lit);

        g.gm.LevelFinish(false);
        g.Click(g.objects.playAgainButton);
        g.Frames(2);
        Assert.All(Lamps(g), l => Assert.False(Lit(l)));
        Assert.False(lamps[0].isAlive); // last level's lamps are gone
    }

    [Fact]
    public void A_hacker_paces_across_every_hacker_zone_of_the_level()
    {
        using var g = new GameFixture();
        g.Frames(2);
        var zones = g.testTrack!.pieces.Where(p => p.kind == TrackPieceKind.DownZone).Select(p => p.obj.transform).ToList();
        var found = new List<MoveBetweenPoints>();
        g.scene.FindObjectsOfType(found);
        // Other objects may use the same mover, so hackers are picked by name prefix.
        var hackers = found.Where(m => m.name.StartsWith("Hacker", StringComparison.Ordinal)).ToArray();
        Assert.Equal(zones.Count, hackers.Length);
        // Equal counts would also hold at zero and zero; this rules that out.
        Assert.NotEmpty(zones);
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            g.Frames(1);
            seen.Add(hackers[0].transform.position.X);
        }
        // The search order of the hackers need not match the order of the zones, so the zone is
        // found by distance.
        var zone = zones.OrderBy(z => Vector3.Distance(z.position, hackers[0].transform.position)).First();
        float half = zone.lossyScale.X / 2;
        Assert.All(seen, x => Assert.InRange(x, zone.position.X - half, zone.position.X + half));
        // The sweep has to exceed half the zone's width: in a zone 4 wide, more than 2 units
        // between the extremes.
        Assert.True(seen.Max() - seen.Min() > half, "the hacker stands still");
        Assert.Equal(zone.position.Z, hackers[0].transform.position.Z, 3);

        // the next level's track brings its own
        g.gm.Prepare();
        g.Frames(2);
        Assert.False(hackers[0].isAlive);
    }

    [Fact]
    public void A_drained_data_source_bursts_into_fragments_that_fly_up_and_fall()
    {
        using var f = new StorageFixture();
        f.Fill(10, 10);
        f.Place(f.objects.templates.dataSource, f.Ahead(2.5f), 1);
        // the broken version waits hidden beside the source until it is drained
        static bool Shown(SceneObject r) => r.activeInHierarchy && r.name.StartsWith("DataSourceBroken", StringComparison.Ordinal);
        Assert.True(f.RunUntil(() => f.scene.roots.Any(Shown), 400));
        var broken = f.scene.roots.First(Shown);
        var shards = broken.GetComponentsInChildren<RigidBody>();
        Assert.Equal(8, shards.Length);
        // Heights are taken when the broken version first shows, so the next 20 frames, a third of
        // a second, measure only the throw.
        var start = shards.Select(s => s.transform.position.Y).ToArray();
        f.Frames(20);
        Assert.All(shards.Zip(start), p => Assert.True(p.First.transform.position.Y > p.Second + 0.3f, "a shard was not thrown"));
        Assert.All(shards, s => Assert.Equal(LifeContent.Debris, s.sceneObject.layer));
    }

    [Fact]
    public void The_cable_trails_behind_the_running_stick()
    {
        using var f = new StorageFixture();
        f.Frames(120);
        var links = f.game.objects.life.cable._allBodyParts;
        var stick = f.stick.position;
        // The first link sits at the stick's rear end: its centre less half its length.
        Assert.Equal(stick.Z - RunnerContent.StickSize.Z / 2, links[0].transform.position.Z, 2);
        Assert.True(links[^1].transform.position.Z < stick.Z - 2f, $"tail at {links[^1].transform.position}, stick at {stick}");
        // Each link must lie strictly behind the one before, so a folded or bunched cable fails
        // even if its tail is far enough back.
        for (int i = 1; i < links.Count; i++)
            Assert.True(links[i].transform.position.Z < links[i - 1].transform.position.Z, $"link {i} is not behind link {i - 1}");
    }

    [Fact]
    public void The_spectator_collapses_once_when_a_level_is_lost_and_stands_at_the_next_preparation()
    {
        using var g = new GameFixture();
        g.Frames(2);
        g.Click(g.objects.tapToPlay);
        var life = g.objects.life;
        Assert.True(life.figure.activeSelf);
        g.gm.LevelFinish(false);
        g.Frames(30);
        Assert.False(life.figure.activeSelf);
        // The ragdoll is a separate object shown in place of the hidden figure. The reference is
        // kept to prove later that the replay destroys it rather than hiding it.
        var limbs = life.ragdoll.tmpRagdoll!;
        Assert.True(limbs.activeInHierarchy);
        Assert.Equal(6, limbs.GetComponent<RagdollBones>()!.bones.Count);

        g.Click(g.objects.playAgainButton);
        g.Frames(2);
        Assert.True(life.figure.activeSelf);
        Assert.False(limbs.isAlive);
        Assert.Equal(9999f, life.limiter.MaxFrames);
        Assert.Equal(0, g.scene.services.sleeper.count);
    }

    // The spectator stands beside the road, past its edge: its limbs fall onto its own stand, at any frame rate.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_lost_levels_spectator_collapses_where_it_stood(int fps)
    {
        using var g = new GameFixture();
        g.Frames(2);
        g.Click(g.objects.tapToPlay);
        g.Frames(30);
        var life = g.objects.life;
        var stood = life.figure.transform.position;
        g.gm.LevelFinish(false);
        for (int i = 0; i < 2 * fps; i++) g.scene.Tick(1f / fps);
        foreach (var limb in life.ragdoll.tmpRagdoll!.GetComponent<RagdollBones>()!.bones)
        {
            var at = limb.position;
            // lying down: standing, the torso is at 1 and the head at 1.55 over the figure's feet
            Assert.True(at.Y > stood.Y && at.Y < stood.Y + 0.5f, $"{limb.name} at {at}, the figure stood at {stood}");
            Assert.True(new Vector2(at.X - stood.X, at.Z - stood.Z).Length() < 1.2f, $"{limb.name} at {at}, the figure stood at {stood}");
        }
    }
}

[Collection(AloneCollection.Name)]
public sealed class TrackLifeAllocationTests
{
    /// <summary>Bytes allocated over four seconds of running (with a press), the track's life on or switched off.</summary>
    private static (long bytes, int lit) RunAllocating(bool life)
    {
        using var f = new StorageFixture();
        var o = f.game.objects.life;
        if (!life)
        {
            o.track.container!.SetActive(false);
            o.cable.enabled = false;
            o.cable.allParts.SetActive(false);
            o.figure.SetActive(false);
        }
        f.Frames(60); // the first lamp lit, every path warmed
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(240);
        f.game.input.SetPointer(new Vector2(200, 300), true);
        f.Frames(3);
        f.game.input.SetPointer(new Vector2(200, 300), false);
        f.Frames(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, life ? TrackLifeTests.Lamps(f.game).Count(TrackLifeTests.Lit) : 0);
    }

    [Fact]
    public void Lamps_fans_the_cable_and_the_spectator_add_no_allocation_to_a_running_level()
    {
        // what the process makes once, on first use (shared number texts, type look-ups), is made by a first run,
        // so the measured ones start alike whatever ran before them; and the least of two runs counts: on a busy
        // machine one run now and then costs a few kB more, alike with the track's life on or off
        RunAllocating(life: true);
        long without = Math.Min(RunAllocating(life: false).bytes, RunAllocating(life: false).bytes);
        var (with, lit) = RunAllocating(life: true);
        with = Math.Min(with, RunAllocating(life: true).bytes);
        Assert.Equal(without, with);
        Assert.Equal(3, lit); // two more lamps passed while measuring
    }
}
