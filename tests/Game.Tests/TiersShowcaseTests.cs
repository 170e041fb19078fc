/*
 * Checks the storage tiers showcase, where the stick climbs a tier with each matching piece, loses
 * one in the downgrade zone and finds new pieces on the next lap. Showcase builds the scene and
 * runs its first frame. The tests then change that scene where they need to, advance it and read
 * the tier, the capacity, the free space and the labels from the TiersObjects. The caller owns the
 * scene and disposes it.
 */
using static StorageRunner.Game.StackMergeManager;

namespace StorageRunner.Tests;

public sealed class TiersShowcaseTests
{
    private static (Scene scene, TiersObjects o) Showcase()
    {
        var scene = new Scene();
        // The lookup checks that the showcase is listed under its title; the scene itself comes
        // straight from TiersShowcase.Create.
        var entry = Showcases.Find("tiers")!;
        Assert.Equal("Storage tiers", entry.title);
        var o = TiersShowcase.Create(scene);
        Headless.Run(scene, 1);
        return (scene, o);
    }

    /// <summary>
    /// Builds the expected label with AmountText, so the tests check which number is shown and not
    /// how it is written.
    /// </summary>
    private static string Free(float gb) => new AmountText("GB\n free").Format(gb);

    [Fact]
    public void Running_straight_takes_the_three_pieces_of_a_lap_one_tier_at_a_time_then_the_zone_drops_a_tier_at_once()
    {
        var (scene, o) = Showcase();
        using var _ = scene;
        Assert.Equal(USBtype.a, o.tiers.currentType);
        Assert.Equal((8f, 8f), (o.storage.maxFreeSpace, o.storage.m_freeSpace));
        Assert.Equal("Tier a  ·  8 GB", o.tierText.text);
        Assert.Equal([USBtype.a, USBtype.b, USBtype.c], o.run.pieces.Select(p => p.usbType));

        var seen = new List<USBtype>();
        Assert.True(Headless.RunUntil(scene, () =>
        {
            // Adds a tier only when it differs from the last one noted, so the list gives the
            // order of the tiers and would show a skipped one or an early drop.
            if (seen.Count == 0 || seen[^1] != o.tiers.currentType) seen.Add(o.tiers.currentType);
            return o.body.position.Z > TiersShowcase.DowngradeZ - 1;
        }, 900));
        Assert.Equal([USBtype.a, USBtype.b, USBtype.c, USBtype.d], seen);
        // each merge counted once: the capacity is the tier's, the free space grew by what each tier added
        Assert.Equal((64f, 64f), (o.storage.maxFreeSpace, o.storage.m_freeSpace));
        Assert.False(o.tiers.merging);
        Assert.Equal(Free(64), o.storage.freeSpaceText.text);
        Assert.Equal("Tier d  ·  64 GB", o.tierText.text);

        // 99 is already past the downgrade interval, so the zone takes a tier without a wait: 64
        // GB falls to 32, capacity and free space alike.
        Assert.True(Headless.RunUntil(scene, () => o.tiers.currentType == USBtype.c, 30)); // the timer starts at 99
        Assert.Equal((32f, 32f), (o.storage.maxFreeSpace, o.storage.m_freeSpace));
        Assert.Equal(Free(32), o.storage.freeSpaceText.text);

        // a second of zone at 7 units a second: no second drop; the next lap lays the tier reached and the next two
        Assert.True(Headless.RunUntil(scene, () => o.run.laps == 1, 900));
        Assert.Equal(USBtype.c, o.tiers.currentType);
        Assert.Equal([USBtype.c, USBtype.d, USBtype.e], o.run.pieces.Select(p => p.usbType));
        Assert.True(o.body.position.Z < 2);
    }

    [Fact]
    public void A_piece_of_another_tier_bumps_the_stick_and_stays()
    {
        var (scene, o) = Showcase();
        using var _ = scene;
        var wrong = o.run.pieces[0];
        // Two tiers above the stick's own, and changed before the stick has reached the piece.
        wrong.usbType = USBtype.c;
        Headless.Run(scene, 240);
        Assert.True(wrong.sceneObject.activeSelf);
        Assert.NotEqual(0, wrong.sceneObject.layer);
        Assert.Equal(USBtype.a, o.tiers.currentType);
        Assert.Equal(8f, o.storage.maxFreeSpace);
        Assert.True(o.body.position.Z < wrong.transform.position.Z); // held up behind it
    }

    [Fact]
    public void Staying_in_the_downgrade_zone_at_the_lowest_tier_changes_nothing_and_resets_the_timer_every_one_and_a_half_seconds()
    {
        var (scene, o) = Showcase();
        using var _ = scene;
        // With no pieces left and no forward speed, only the zone can act on the stick.
        foreach (var p in o.run.pieces) scene.DestroyImmediate(p.sceneObject);
        o.run.forwardSpeed = 0;
        o.body.position = new Vector3(0, 0.25f, TiersShowcase.DowngradeZ + 4);
        var timers = new List<float> { o.tiers.downTimer };
        for (int i = 0; i < 240; i++)
        {
            Headless.Run(scene, 1);
            timers.Add(o.tiers.downTimer);
        }
        Assert.Equal(USBtype.a, o.tiers.currentType);
        Assert.Equal((8f, 8f), (o.storage.maxFreeSpace, o.storage.m_freeSpace));
        // A reset shows as a fall between neighbouring samples: from 99 at once, then twice from
        // about 1.5. A fourth would come after the 4 s that 240 frames last.
        int resets = timers.Zip(timers.Skip(1), (a, b) => b < a).Count(x => x);
        Assert.Equal(3, resets); // at once, then after each 1.5 s: 0 s, 1.52 s, 3.04 s in 4 s
        // A sample may pass the interval by one physics step of 0.02 s; 99 is the value from
        // before the first reset.
        Assert.All(timers, t => Assert.True(t <= StackMergeManager.DowngradeInterval + 0.02f || t == 99f));
    }

    [Fact]
    public void The_back_button_asks_the_shell_to_leave()
    {
        var (scene, _) = Showcase();
        using var owned = scene;
        bool asked = false;
        Showcases.OnBack(scene, () => asked = true);
        // The name check makes sure the button found is the one meant. The callback has to have
        // run by the time Click returns.
        var back = scene.FindObjectOfType<Button>()!;
        Assert.Equal("Back", back.sceneObject.name);
        back.Click();
        Assert.True(asked);
    }
}
