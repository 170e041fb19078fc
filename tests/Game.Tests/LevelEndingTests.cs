/*
 * Checks the finish stretch: how LevelEnding lays out multiplier blocks and diamonds, what a block
 * does when the stick hits it, and that a new level gets a new stretch. The layout tests build a
 * bare stretch through the Stretch helper, which seeds the scene's random source and lays out on
 * activation, and then read blocks and diamonds sorted by distance. The block tests put a copy of
 * the game's own block ahead of the running stick in a StorageFixture. Layout draws come in a
 * fixed order from one source, so an added or moved draw changes the result for a given seed.
 */
namespace StorageRunner.Tests;

public sealed class LevelEndingTests
{
    /// <summary>
    /// The entries differ in red, so a wrong index shows up. A side block takes the entry at its
    /// multiplier modulo 4.
    /// </summary>
    private static readonly Color[] Colors = [Color.FromRgb(10, 0, 0), Color.FromRgb(20, 0, 0), Color.FromRgb(30, 0, 0), Color.FromRgb(40, 0, 0)];

    /// <summary>A bare stretch: a block template with a label and a material, a diamond template, the given gaps.</summary>
    private static LevelEnding Stretch(Scene scene, float minDz, float maxDz, float maxZ, int maxMultipl = 10, int minMultipl = 1, int seed = 5)
    {
        // Seeded before the layout runs, since the layout draws from this source; a second
        // generator with the same seed can then repeat it.
        scene.services.random.InitState(seed);
        var blockT = scene.CreateTemplate("Block");
        // The block template stays inactive, so the layout has to switch its copies on, which the
        // first test checks.
        blockT.SetActive(false);
        blockT.AddComponent<MeshRenderer>().sharedMaterial = new Material("Block", Color.White);
        var block = blockT.AddComponent<LevelEndingMultipl>();
        block.text = blockT.CreateChild("Label").AddComponent<WorldText>();
        block.lvlEndConfetti = blockT.CreateChild("Confetti");
        var diamondT = scene.CreateTemplate("Diamond");
        diamondT.AddComponent<Coin>();
        var o = scene.CreateObject("Stretch");
        // Kept inactive while the fields are filled, because activation lays out at once and would
        // otherwise work with unset gaps and templates.
        o.SetActive(false);
        var ending = o.AddComponent<LevelEnding>();
        ending.colors = Colors;
        ending.levelEndingMultipl = block;
        ending.diamond = diamondT;
        ending.minDz = minDz;
        ending.maxDz = maxDz;
        ending.maxZ = maxZ;
        ending.maxMultipl = maxMultipl;
        ending.minMultipl = minMultipl;
        o.SetActive(true); // lays out on enable
        return ending;
    }

    /// <summary>
    /// Passing true includes inactive blocks, so one left switched off is still counted. Sorting by
    /// Z puts the final block last.
    /// </summary>
    private static List<LevelEndingMultipl> Blocks(LevelEnding e) =>
        e.GetComponentsInChildren<LevelEndingMultipl>(true).OrderBy(b => b.transform.localPosition.Z).ToList();

    /// <summary>
    /// Takes active diamonds only, and sorting by Z keeps those in front of the same block
    /// together.
    /// </summary>
    private static List<Vector3> Diamonds(LevelEnding e) =>
        e.GetComponentsInChildren<Coin>().Select(c => c.transform.localPosition).OrderBy(p => p.Z).ToList();

    [Theory]
    // gaps fixed: blocks from 20 + gap up to the first at or past maxZ, then the final one gap on
    [InlineData(5f, 100f, 16, 1)]   // a 5 gap holds one diamond at its middle
    [InlineData(12f, 100f, 7, 2)]   // a 12 gap: diamonds 6 and 4 before the block
    [InlineData(4f, 100f, 20, 0)]   // a 4 gap holds none
    [InlineData(8f, 20f, 0, 0)]     // a stretch of 20 or less: only the final block
    [InlineData(8f, 21f, 1, 1)]     // just over 20: one side block; a diamond 4 before it, none at 2
    public void Blocks_alternate_sides_at_each_gap_with_a_diamond_line_before_each_and_a_wide_last_block(float gap, float maxZ, int sideBlocks, int perGap)
    {
        using var scene = new Scene();
        // With the gap as both smallest and largest step, the random draw cannot change the
        // distances. A gap of 12 up to 100 gives blocks at 32, 44 and so on to 104, seven in all,
        // and the final one at 116.
        var e = Stretch(scene, gap, gap, maxZ);
        var blocks = Blocks(e);
        Assert.Equal(sideBlocks + 1, blocks.Count);
        for (int i = 0; i < sideBlocks; i++)
        {
            var p = blocks[i].transform.localPosition;
            Assert.Equal(20 + gap * (i + 1), p.Z, 3);
            if (i % 2 == 0) Assert.InRange(p.X, -7f, -3f);
            else Assert.InRange(p.X, 3f, 7f);
            Assert.Equal(0f, p.Y);
            Assert.True(blocks[i].sceneObject.activeSelf);
        }
        var last = blocks[^1];
        Assert.Equal(new Vector3(0, 0, 20 + gap * (sideBlocks + 1)), last.transform.localPosition);
        Assert.Equal(10, last.multiPl);
        Assert.Equal("x10", last.text.text);
        Assert.Equal(new Vector3(15, 0.1f, 15), last.transform.localScale);
        // The final block takes the last colour and does not follow the modulo rule, under which
        // 10 % 4 = 2 would pick the third.
        Assert.Equal(Colors[^1], last.GetComponent<MeshRenderer>()!.GetDrawnMaterial(0).GetColor("_BaseColor"));
        Assert.Same(last, e.finalBlock);

        var diamonds = Diamonds(e);
        Assert.Equal(sideBlocks * perGap, diamonds.Count);
        for (int i = 0; i < sideBlocks; i++)
        {
            float d = 20 + gap * (i + 1);
            // A line lies wholly between two neighbouring blocks, so the sorted list splits into
            // runs of perGap. For a gap of 12 and a block at 32 the run is 26 and 28; 30 is not
            // below 32 - 2.
            var line = diamonds.Skip(i * perGap).Take(perGap).ToList();
            for (int k = 0; k < line.Count; k++)
            {
                Assert.Equal(d - gap / 2 + 2 * k, line[k].Z, 3); // 2 apart from the gap's middle on
                Assert.True(line[k].Z < d - 2);
                Assert.Equal(line[0].X, line[k].X); // one straight line
                Assert.InRange(line[k].X, -3f, 3f);
            }
        }
    }

    [Fact]
    public void Every_block_up_the_cap_grows_and_the_first_reads_x1()
    {
        using var scene = new Scene();
        // every = round(100 / 10 × 0.5 / 10) = round(0.5) = 0, so 1: the cap grows at every block
        var blocks = Blocks(Stretch(scene, 5, 5, 100));
        Assert.Equal(1, blocks[0].multiPl);
        Assert.Equal("x1", blocks[0].text.text);
        // The cap at block i is i + 2 and the draw leaves out its upper bound, so the block reads
        // at most i + 1. The value 10 is left to the final block.
        for (int i = 0; i < blocks.Count - 1; i++) Assert.InRange(blocks[i].multiPl, 1, Math.Min(i + 1, 9));
        Assert.Contains(blocks.Take(blocks.Count - 1), b => b.multiPl > 2);

        // every = round(400 / 10 × 0.5 / 4) = 5: the cap reaches 2 at the fifth block and 3 at the tenth
        using var scene2 = new Scene();
        var slow = Blocks(Stretch(scene2, 5, 5, 400, maxMultipl: 4));
        // Blocks 0 to 8 can only read 1. From there the whole-number division sets the bound: i =
        // 9 gives 1 + 2 - 1 = 2, and i = 14 gives 3, the highest value below the final 4.
        for (int i = 0; i < slow.Count - 1; i++)
            Assert.InRange(slow[i].multiPl, 1, i < 9 ? 1 : Math.Min(1 + (i + 1) / 5 - 1, 3));
        Assert.Contains(slow.Take(slow.Count - 1), b => b.multiPl == 3);
        Assert.Equal(4, slow[^1].multiPl);
    }

    [Fact]
    public void The_draws_come_step_side_multiplier_diamond_lane_per_block_then_the_last_gap()
    {
        using var scene = new Scene();
        var e = Stretch(scene, 6, 11, 60, seed: 9);
        // The twin must make the same draws in the same order and with the same bounds, or its
        // later values drift away from the layout's.
        var twin = new GameRandom(9);
        var blocks = Blocks(e);
        var diamonds = Diamonds(e);
        float d = 20;
        // 17 is the sum of the two gap limits. 60 / 17 × 0.5 / 10 is about 0.18 and rounds to 0;
        // Math.Max lifts it to 1, which also keeps the modulo below from dividing by zero.
        int count = 0, cap = 1, every = Math.Max(1, (int)MathF.Round(60f / 17f * 0.5f / 10f));
        // Places a block before testing the distance, which fits a maxZ of 60. A stretch of 20 or
        // less has no side block, so this loop would not describe it.
        do
        {
            float step = twin.Range(6f, 11f);
            // The cap grows before the multiplier is drawn: the first block has cap 2, and a draw
            // from 1 up to but not including 2 gives 1.
            if ((count + 1) % every == 0) cap++;
            float x = count % 2 == 0 ? twin.Range(-7f, -3f) : twin.Range(3f, 7f);
            d += step;
            int m = twin.Range(1, Math.Min(cap, 10));
            float dx = twin.Range(-3f, 3f);
            var b = blocks[count];
            // Positions are compared exactly, so d has to be added up here step by step as floats,
            // as in the layout.
            Assert.Equal(new Vector3(x, 0, d), b.transform.localPosition);
            Assert.Equal(m, b.multiPl);
            // A higher multiplier makes a smaller target: x1 is 6.7 wide, x9 only 4.3.
            Assert.Equal(new Vector3(7 - 0.3f * m, 0.1f, 7 - 0.3f * m), b.transform.localScale);
            Assert.Equal(Colors[m % Colors.Length], b.GetComponent<MeshRenderer>()!.GetDrawnMaterial(0).GetColor("_BaseColor"));
            for (float c = d - step / 2; c < d - 2; c += 2) Assert.Contains(new Vector3(dx, 0, c), diamonds);
            count++;
        } while (d < 60);
        d += twin.Range(6f, 11f);
        Assert.Equal(count + 1, blocks.Count);
        Assert.Equal(d, blocks[^1].transform.localPosition.Z);
        // Equal draw counts show that the final block uses up nothing beyond its gap, so whatever
        // draws next from this source is not shifted.
        Assert.Equal(twin.draws, scene.services.random.draws);
    }

    [Fact]
    public void Each_layout_adds_a_whole_new_set_and_leaves_the_templates_as_they_were()
    {
        using var scene = new Scene();
        var e = Stretch(scene, 8, 8, 50);
        int blocks = Blocks(e).Count, diamonds = Diamonds(e).Count;
        // A second layout does not clear the first, so calling it again on the same object doubles
        // everything.
        e.SpawnLevelEnding();
        Assert.Equal(2 * blocks, Blocks(e).Count);
        Assert.Equal(2 * diamonds, Diamonds(e).Count);
        // Number, text and colour must be set on the copies alone; a value written to the template
        // or its shared material would carry over to later blocks.
        Assert.Equal(0, e.levelEndingMultipl.multiPl);
        Assert.Equal("", e.levelEndingMultipl.text.text);
        Assert.Equal(Color.White, e.levelEndingMultipl.GetComponent<MeshRenderer>()!.GetDrawnMaterial(0).color);
    }

    [Theory]
    [InlineData(3)] // above the cap of the first blocks: the crossed draw stays between its bounds
    [InlineData(9)]
    public void A_smallest_multiplier_above_the_cap_lays_out_without_failing(int minMultipl)
    {
        using var scene = new Scene();
        var blocks = Blocks(Stretch(scene, 5, 5, 60, minMultipl: minMultipl));
        for (int i = 0; i < blocks.Count - 1; i++)
        {
            // With a minimum of 9 the eight side blocks have bounds 2 to 9, so all read 9. With 3
            // the first two bounds, 2 and 3, force a 3, and the last, 9, allows 3 to 8.
            int bound = Math.Min(i + 2, 10); // the cap at block i, every being 1
            if (bound <= minMultipl) Assert.Equal(minMultipl, blocks[i].multiPl);
            else Assert.InRange(blocks[i].multiPl, minMultipl, bound - 1);
        }
    }
}

public sealed class MultiplierBlockTests
{
    /// <summary>A copy of the game's block on the track ahead of the stick, reading x<paramref name="m"/>.</summary>
    private static LevelEndingMultipl BlockAhead(StorageFixture f, int m, float ahead = 4)
    {
        var template = f.game.objects.run.ending.levelEndingMultipl.sceneObject;
        var holder = f.scene.CreateObject("Blocks");
        // The holder stands in for the stretch as parent, so the copy gets the same scale from
        // above as in the game.
        holder.transform.localScale = new Vector3(FinishContent.StretchScale);
        SceneObject o;
        using (f.scene.Building())
        {
            o = f.scene.Spawn(template, holder.transform);
            // Set as a world position after parenting, so the holder's scale does not shift the
            // block away from the stick.
            o.transform.position = new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + ahead);
            o.transform.localScale = new Vector3(6, 0.1f, 6);
            var block = o.GetComponent<LevelEndingMultipl>()!;
            block.SetMultiplier(m);
            o.SetActive(true);
        }
        return o.GetComponent<LevelEndingMultipl>()!;
    }

    [Fact]
    public void The_first_hit_freezes_the_block_throws_confetti_at_the_stick_and_multiplies_the_coins_and_a_second_hit_pays_nothing()
    {
        using var f = new StorageFixture();
        var gm = f.game.gm;
        for (int i = 0; i < 6; i++) gm.OnCoinCollect(1);
        var block = BlockAhead(f, 4);
        var confetti = block.lvlEndConfetti.GetComponent<ParticleEffect>()!;
        Assert.False(confetti.isPlaying);
        Assert.True(f.RunUntil(() => block.hit, 120));
        Assert.Equal(24, f.game.player.coins); // 6 counted once, 18 more
        Assert.Equal("24", gm.levelEndingCoins!.text);
        Assert.Equal("24", gm.coinsText!.text);
        Assert.True(block.rb.isKinematic);
        Assert.False(block.rb.useGravity);
        Assert.True(block.lvlEndConfetti.activeSelf && confetti.isPlaying);
        Assert.True(Vector3.Distance(block.lvlEndConfetti.transform.position, f.stick.position) < 0.5f);
        // The multiplied total also has to reach the stored preferences, not just the labels.
        Assert.Equal(24, f.game.prefs.GetInt("coins"));

        // back and over it again
        f.game.objects.run.body.position = new Vector3(0, RunnerContent.StartPos.Y, block.transform.position.Z - 5);
        f.Frames(60);
        // Proves that the stick passed over the block again; without this an unchanged total could
        // mean that they never met.
        Assert.True(f.stick.position.Z > block.transform.position.Z + 3);
        Assert.Equal(24, f.game.player.coins);
    }

    [Fact]
    public void A_body_off_the_players_layers_neither_freezes_the_block_nor_pays()
    {
        using var f = new StorageFixture();
        for (int i = 0; i < 5; i++) f.game.gm.OnCoinCollect(1);
        var block = BlockAhead(f, 3);
        // Made movable first, so a freeze would show as isKinematic turning true.
        block.rb.isKinematic = false;
        // Only the layer changes; the stick still runs over the block, as the distance check below
        // confirms.
        f.game.objects.run.stick.layer = Layers.Default;
        f.Frames(60);
        Assert.True(f.stick.position.Z > block.transform.position.Z + 3);
        Assert.False(block.hit);
        Assert.False(block.rb.isKinematic);
        Assert.False(block.lvlEndConfetti.GetComponent<ParticleEffect>()!.isPlaying);
        Assert.Equal(5, f.game.player.coins);
    }
}

public sealed class StretchTests
{
    [Fact]
    public void Every_level_gets_a_fresh_finish_whose_stretch_blocks_are_unhit_and_the_old_one_is_gone()
    {
        using var f = new StorageFixture();
        var run = f.game.objects.run;
        var first = run.finish;
        var firstEnding = run.ending;
        Assert.Equal("Meta", first.tag);
        Assert.Same(first, f.scene.FindWithTag("Meta"));
        // Marks the old blocks as hit, so one carried over into the next level would fail the
        // check at the end.
        foreach (var b in firstEnding.GetComponentsInChildren<LevelEndingMultipl>()) b.hit = true;
        f.game.gm.LevelFinish(false);
        f.game.Click(f.game.objects.playAgainButton);

        Assert.False(first.isAlive);
        Assert.NotSame(first, run.finish);
        Assert.Same(run.finish, f.scene.FindWithTag("Meta"));
        var blocks = run.ending.GetComponentsInChildren<LevelEndingMultipl>();
        // Assert.All passes on an empty list, so the number of blocks is checked first.
        Assert.True(blocks.Length > 5);
        Assert.All(blocks, b => Assert.False(b.hit));
        Assert.Equal(10, run.ending.finalBlock!.multiPl);
        Assert.True(run.ending.GetComponentsInChildren<Coin>().Length > blocks.Length);
    }
}
