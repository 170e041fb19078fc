/*
 * Checks the tiers a stick's storage climbs and falls through: capacity, free space, label and
 * shown look. TierStick builds a bare scene for plain tier changes, while TiersOnTheStick and the
 * last test put a tier manager on the game's own stick, to meet down zones and a new level.
 * Storage and looks are wired inside the scene's Building scope, and the tests count on the
 * manager's set-up having run once it closes. The walks along the order are also tested alone.
 */
using static StorageRunner.Game.StackMergeManager;

namespace StorageRunner.Tests;

public sealed class StorageTierTests
{
    /// <summary>A bare stick with its storage and a tier manager carrying one look per tier, lowest first.</summary>
    private sealed class TierStick : IDisposable
    {
        public readonly Scene scene = new();
        public readonly UsbStorage storage;
        public readonly StackMergeManager tiers;

        public TierStick()
        {
            var stick = scene.CreateObject("Stick");
            using (scene.Building())
            {
                storage = stick.AddComponent<UsbStorage>();
                storage.freeSpaceText = stick.CreateChild("Label").AddComponent<WorldText>();
                var bar = stick.CreateChild("Bar").AddComponent<FillBar>();
                bar.fill = bar.sceneObject.CreateChild("Fill").transform;
                storage.fillImage = bar;
                tiers = stick.AddComponent<StackMergeManager>();
                tiers.storage = storage;
                // One look for each tier a to g. The cast below pairs them by number, so the tiers
                // must be numbered from 0 without gaps.
                var looks = new StackMerge[7];
                for (int i = 0; i < looks.Length; i++)
                {
                    var look = stick.CreateChild("Look" + i).AddComponent<StackMerge>();
                    look.amountText = look.sceneObject.CreateChild("Label").AddComponent<WorldText>();
                    look.usbType = (USBtype)i;
                    looks[i] = look;
                }
                tiers.usbMeshes = looks;
            }
        }

        /// <summary>
        /// Climbs by upgrades only, so the tier must not lie below the current one, or the loop
        /// would never end. The free space is set last because each upgrade adds to it.
        /// </summary>
        public void GoTo(USBtype tier, float free)
        {
            while (tiers.currentType != tier) tiers.UpgradeType();
            storage.m_freeSpace = free;
        }

        public void AssertOnlyLookShown(USBtype tier)
        {
            foreach (var look in tiers.usbMeshes) Assert.Equal(look.usbType == tier, look.sceneObject.activeSelf);
        }

        public void Dispose() => scene.Dispose();
    }

    [Fact]
    public void Set_up_starts_at_tier_a_with_8_GB_free_the_timer_at_99_and_only_the_first_look_shown()
    {
        using var s = new TierStick();
        using var current = s.scene.MakeCurrent();
        Assert.Same(s.tiers, StackMergeManager.Instance);
        Assert.Equal(USBtype.a, s.tiers.currentType);
        Assert.Equal(8f, s.storage.maxFreeSpace);
        Assert.Equal(8f, s.storage.m_freeSpace);
        Assert.Equal(99f, s.tiers.downTimer);
        Assert.Equal("8GB\n free", s.storage.freeSpaceText.text);
        s.AssertOnlyLookShown(USBtype.a);
    }

    // an upgrade adds the capacity gained (never past the new capacity); a downgrade halves the free space;
    // the ends of the order change nothing
    [Theory]
    [InlineData(USBtype.a, 3f, true, USBtype.b, 16f, 11f)]
    [InlineData(USBtype.b, 16f, true, USBtype.c, 32f, 32f)]
    [InlineData(USBtype.d, 60f, true, USBtype.e, 128f, 124f)]
    [InlineData(USBtype.f, 0f, true, USBtype.g, 512f, 256f)]
    [InlineData(USBtype.c, 20f, false, USBtype.b, 16f, 10f)]
    [InlineData(USBtype.g, 511f, false, USBtype.f, 256f, 255.5f)]
    [InlineData(USBtype.g, 100f, true, USBtype.g, 512f, 100f)]
    [InlineData(USBtype.a, 5f, false, USBtype.a, 8f, 5f)]
    public void A_tier_change_sets_capacity_free_space_text_and_look(USBtype from, float free, bool up, USBtype to, float capacity, float freeAfter)
    {
        // In the first row 3 GB are free of 8; the step to 16 gains 8 and gives 11. The second row
        // starts with all 16 free, gains 16 and lands exactly on the new 32. Going down, 20 free
        // of 32 becomes 10 of 16, and halving keeps fractions: 511 becomes 255.5.
        using var s = new TierStick();
        s.GoTo(from, free);
        // Set after GoTo, whose upgrades would clear it. The row that upgrades at the top expects
        // it cleared even though the tier stays the same.
        s.tiers.merging = true;
        if (up) s.tiers.UpgradeType(); else s.tiers.DowngradeType();
        Assert.Equal(to, s.tiers.currentType);
        Assert.Equal(capacity, s.storage.maxFreeSpace);
        Assert.Equal(freeAfter, s.storage.m_freeSpace);
        Assert.Equal(capacity, s.tiers.currentCapacity);
        s.AssertOnlyLookShown(to);
        // only an upgrade lets the next piece merge in
        Assert.Equal(!up, s.tiers.merging);
        // At either end the label may still show the figure from before GoTo wrote the free space,
        // so it is compared only after a real change. 255.5 reads as 256GB, the half going to the
        // even neighbour.
        if (from != to) Assert.Equal(new AmountText("GB\n free").Format(freeAfter), s.storage.freeSpaceText.text);
    }

    /// <summary>
    /// Declared out of order, with gaps and a negative number: by number the walk is y (-2), z (0),
    /// x (5), so z goes up to x and down to y. The undeclared 3 gives y both ways, though it lies
    /// between z and x.
    /// </summary>
    public enum Sparse { x = 5, y = -2, z = 0 }

    // the order is by the values' numbers, not by declaration; both ends stop there
    [Theory]
    [InlineData(USBtype.a, USBtype.b, USBtype.a)]
    [InlineData(USBtype.c, USBtype.d, USBtype.b)]
    [InlineData(USBtype.g, USBtype.g, USBtype.f)]
    public void Next_and_previous_walk_the_tiers_and_stop_at_both_ends(USBtype v, USBtype next, USBtype previous)
    {
        Assert.Equal(next, v.Next());
        Assert.Equal(previous, v.Previous());
    }

    [Theory]
    [InlineData(Sparse.y, Sparse.z, Sparse.y)]
    [InlineData(Sparse.z, Sparse.x, Sparse.y)]
    [InlineData(Sparse.x, Sparse.x, Sparse.z)]
    [InlineData((Sparse)3, Sparse.y, Sparse.y)] // not a declared value: the first
    public void Next_and_previous_follow_the_numbers_of_any_enumeration(Sparse v, Sparse next, Sparse previous)
    {
        Assert.Equal(next, v.Next());
        Assert.Equal(previous, v.Previous());
    }

    [Theory]
    [InlineData(nameof(Extensions.Next))]
    [InlineData(nameof(Extensions.Previous))]
    public void The_walks_accept_only_enumerations_when_the_program_is_built(string name)
    {
        // The type parameter's constraint is read by reflection, since a call that breaks it would
        // not compile and so can't stand in a test. GetMethod throws when a name has overloads, so
        // Next and Previous must each stay single.
        var t = typeof(Extensions).GetMethod(name)!.GetGenericArguments()[0];
        Assert.Contains(typeof(Enum), t.GetGenericParameterConstraints());
    }

    /// <summary>The game's stick in play with a tier manager of two looks, a then b, that downgrade zones reach.</summary>
    private static StackMergeManager TiersOnTheStick(StorageFixture f)
    {
        var stick = f.game.objects.run.stick;
        StackMergeManager tiers;
        using (f.scene.Building())
        {
            tiers = stick.AddComponent<StackMergeManager>();
            tiers.storage = f.storage;
            tiers.downgradeLayer = Layers.Mask(Layers.DownZone);
            var looks = new StackMerge[2];
            for (int i = 0; i < looks.Length; i++)
            {
                looks[i] = stick.CreateChild("Look" + i).AddComponent<StackMerge>();
                looks[i].amountText = looks[i].sceneObject.CreateChild("Label").AddComponent<WorldText>();
                looks[i].usbType = (USBtype)i;
            }
            tiers.usbMeshes = looks;
        }
        return tiers;
    }

    [Theory]
    [InlineData(false, USBtype.a)]
    [InlineData(true, USBtype.b)]
    public void A_downgrade_zone_drops_a_tier_in_play_and_nothing_once_the_level_is_over(bool over, USBtype after)
    {
        using var f = new StorageFixture();
        var tiers = TiersOnTheStick(f);
        // Climbs to b first, so that there is a tier to drop to.
        tiers.UpgradeType();
        if (over) f.game.gm.LevelFinish(true);
        var z = f.stick.position.Z;
        f.game.objects.run.body.position = new Vector3(0, RunnerContent.StartPos.Y, z);
        // Centred 1 behind the stick, at the z the body was just given, so the two overlap without
        // the stick having to run; that matters once the level is over.
        f.Place(f.objects.templates.downZone, new Vector3(0, RunnerContent.TrackTop, z - 1), scale: new Vector3(4, 1, 4));
        f.Frames(30);
        Assert.Equal(after, tiers.currentType);
    }

    [Fact]
    public void A_column_stick_with_tiers_keeps_the_tier_capacity_through_a_new_level_and_starts_it_empty()
    {
        using var f = new StorageFixture(play: false);
        var stick = f.game.objects.run.stick;
        StackMergeManager tiers;
        using (f.scene.Building())
        {
            tiers = stick.AddComponent<StackMergeManager>();
            tiers.storage = f.storage;
            var look = stick.CreateChild("Look").AddComponent<StackMerge>();
            look.amountText = look.sceneObject.CreateChild("Label").AddComponent<WorldText>();
            var look2 = stick.CreateChild("Look2").AddComponent<StackMerge>();
            look2.amountText = look2.sceneObject.CreateChild("Label").AddComponent<WorldText>();
            look2.usbType = USBtype.b;
            tiers.usbMeshes = [look, look2];
        }
        Assert.Equal(8f, f.storage.maxFreeSpace);
        tiers.UpgradeType();
        // Set below capacity so that Prepare has something to refill.
        f.storage.m_freeSpace = 3f;
        f.game.gm.Prepare();
        Assert.Equal(16f, f.storage.maxFreeSpace);
        Assert.Equal(16f, f.storage.m_freeSpace);
        // Starting empty means empty of data: all 16 GB are free. At 2 GB a segment the column
        // shows 16 / 2 = 8.
        Assert.Equal(8, f.stack.m_currentStackSize);
    }
}
