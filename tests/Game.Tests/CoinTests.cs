/*
 * Checks coins laid out in lines: a stick running through them counts each once and hides it,
 * coins off its path or off the coins layer stay, and the collect effects are reused in turn. The
 * first tests lay a line ahead of the stick with Line on a StorageFixture, step frames until a
 * condition on the stick or the coins holds, then compare the state left behind. The placement
 * test needs no play, and the last test starts a GameFixture from the menu and runs its hand-built
 * track.
 */
namespace StorageRunner.Tests;

public sealed class CoinTests
{
    private static Vector3 Ground(float z, float x = 0) => new(x, RunnerContent.TrackTop, z);

    private static List<SceneObject> Line(StorageFixture f, float ahead, int count, float spacing, float x = 0)
    {
        // The parent is never moved, so the local start given to PlaceLine serves as a world
        // place: the stick's Z plus ahead, at the track's top.
        var parent = f.scene.CreateObject("Coins").transform;
        return CoinContent.PlaceLine(f.scene, f.game.objects.run.coins.diamond, parent, Ground(f.stick.position.Z + ahead, x), count, spacing);
    }

    [Fact]
    public void A_line_of_coins_run_through_is_counted_once_each_and_the_coins_are_gone()
    {
        using var f = new StorageFixture();
        var coins = Line(f, 4, 5, 1.6f);
        // Three units past the last coin, so the whole line is behind the stick before anything is
        // counted. Coins lie 4, 5.6, 7.2, 8.8 and 10.4 ahead, so the run ends 13.4 ahead.
        float end = coins[^1].transform.position.Z + 3;
        Assert.True(f.RunUntil(() => f.stick.position.Z > end));
        f.Frames(30);

        Assert.Equal(5, f.game.gm.currentLevelCoins);
        Assert.Equal(5, f.game.player.coins);
        Assert.Equal("5", f.game.gm.coinsText!.text);
        Assert.All(coins, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void Coins_beside_the_stick_and_objects_off_the_coins_layer_are_not_counted()
    {
        using var f = new StorageFixture();
        var beside = Line(f, 4, 3, 1.6f, x: 1.9f); // the stick runs at x 0 without steering
        var decoy = Line(f, 4, 3, 1.6f);
        // These coins lie right in the stick's path, so the layer is the one thing that keeps them
        // from being taken.
        foreach (var d in decoy) d.layer = Layers.Default;
        Assert.True(f.RunUntil(() => f.stick.position.Z > decoy[^1].transform.position.Z + 3));

        Assert.Equal(0, f.game.gm.currentLevelCoins);
        Assert.All(beside, c => Assert.True(c.activeSelf));
        Assert.All(decoy, c => Assert.True(c.activeSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_collect_effects_take_turns_and_the_oldest_jumps_to_the_newest_coin(int count)
    {
        using var f = new StorageFixture();
        var coins = Line(f, 3, count, 0.6f); // closer than an effect lasts
        // Copied to an array so that index i names the same effect throughout, whatever order the
        // pool puts them in later.
        var effects = f.game.objects.run.coins.collect.collectPool.ToArray();
        Assert.Equal(3, effects.Length);
        Assert.All(effects, e => Assert.False(e.sceneObject.activeSelf));

        var at = new List<Vector3>[3];
        for (int i = 0; i < 3; i++) at[i] = new();
        int seen = 0;
        Assert.True(f.RunUntil(() =>
        {
            int taken = coins.Count(c => !c.activeSelf);
            // Looks at the effects only when another coin has gone, and notes an effect's place if
            // it is showing and has moved since its last note. The Count test comes first because
            // at[i][^1] would throw on an empty list.
            for (; seen < taken; seen++)
                for (int i = 0; i < 3; i++)
                    if (at[i].Count == 0 || at[i][^1] != effects[i].transform.position)
                        if (effects[i].sceneObject.activeSelf) at[i].Add(effects[i].transform.position);
            return taken == count;
        }));

        // effect i plays at coins i, i + 3, ... in the order they were taken
        for (int i = 0; i < 3; i++)
        {
            var expected = new List<Vector3>();
            // With 5 coins, effect 0 plays at coins 0 and 3, effect 1 at 1 and 4, effect 2 at 2.
            // With 1 coin the other two lists are empty and those effects must still be off.
            for (int c = i; c < count; c += 3) expected.Add(coins[c].transform.position);
            Assert.Equal(expected, at[i]);
            Assert.Equal(expected.Count > 0, effects[i].sceneObject.activeSelf && effects[i].isPlaying);
        }
    }

    [Fact]
    public void A_line_is_placed_under_its_parent_from_the_local_start_at_the_spacing()
    {
        using var f = new StorageFixture(play: false);
        var parent = f.scene.CreateObject("Parent");
        parent.transform.position = new Vector3(1, 2, 50);
        var line = CoinContent.PlaceLine(f.scene, f.game.objects.run.coins.diamond, parent.transform, new Vector3(0.5f, 0, 3), 4, 2f);
        Assert.Equal(4, line.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(parent.transform, line[i].transform.parent);
            // Parent (1, 2, 50) plus start (0.5, 0, 3) gives (1.5, 2, 53), then Z 55, 57 and 59.
            Assert.Equal(new Vector3(1.5f, 2, 53 + 2 * i), line[i].transform.position);
            Assert.Equal(Layers.Coins, line[i].layer);
            Assert.NotNull(line[i].GetComponent<Coin>());
        }
        Assert.Empty(CoinContent.PlaceLine(f.scene, f.game.objects.run.coins.diamond, parent.transform, Vector3.Zero, 0));
    }

    [Fact]
    public void The_track_has_coin_lines_before_the_finish_and_a_stick_running_straight_takes_the_first()
    {
        using var f = new GameFixture();
        f.Frames();
        f.Click(f.objects.tapToPlay);
        var lines = f.testTrack!.coinLines;
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(l.transform.GetChild(0).position.Z < RunnerContent.FinishZ));
        int first = lines[0].transform.childCount;
        // Stops one unit past the first line's last coin, so the count is compared before a later
        // line can add to it.
        Assert.True(Headless.RunUntil(f.scene, () => f.objects.run.body.position.Z > lines[0].transform.GetChild(first - 1).position.Z + 1, 60 * 10));
        Assert.Equal(first, f.gm.currentLevelCoins);
    }
}
