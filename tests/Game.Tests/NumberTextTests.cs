/*
 * Checks that NumberText hands out warmed number texts without allocating, and that the texts it
 * holds stay bounded. Small numbers keep their text for good, while larger ones share the places
 * of a ring, so a later number can push out an earlier one. The tests tell a kept string from one
 * made again by reference, with Same and NotSame.
 */
namespace StorageRunner.Tests;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(NumberText.MaxKept - 10)] // the last numbers kept for good
    [InlineData(NumberText.MaxKept - 1000)] // a run across into the ring
    [InlineData(1_500_000)] // coin totals past a million
    [InlineData(int.MaxValue - 2048)]
    public void A_warmed_run_of_numbers_reads_back_without_allocating(int from)
    {
        var texts = new NumberText("+");
        texts.Warm(from, 2048);
        var first = texts.Format(from);
        Assert.Equal("+" + from.ToString(System.Globalization.CultureInfo.InvariantCulture), first);
        Assert.Equal("+" + (from + 2047).ToString(System.Globalization.CultureInfo.InvariantCulture), texts.Format(from + 2047));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // In the last row the bound is int.MaxValue itself, so n stops there without overflowing.
        for (int n = from; n < from + 2048; n++) texts.Format(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, texts.Format(from));
    }

    [Fact]
    public void Large_numbers_that_share_a_place_each_read_as_themselves()
    {
        var texts = new NumberText();
        // One ring length apart, a and b take the same place, so the third read has to make a's
        // text again instead of returning b's.
        int a = NumberText.MaxKept + 5, b = a + NumberText.RingSize;
        Assert.Equal(a.ToString(System.Globalization.CultureInfo.InvariantCulture), texts.Format(a));
        Assert.Equal(b.ToString(System.Globalization.CultureInfo.InvariantCulture), texts.Format(b));
        Assert.Equal(a.ToString(System.Globalization.CultureInfo.InvariantCulture), texts.Format(a));
        Assert.Equal("-3", texts.Format(-3));
    }

    [Fact]
    public void Coin_totals_left_far_behind_are_let_go_so_a_long_climb_keeps_a_bounded_number_of_texts()
    {
        var texts = new NumberText();
        int early = NumberText.MaxKept + 5;
        var kept = texts.Format(early);
        Assert.Same(kept, texts.Format(early));
        // level after level the menu warms the totals ahead of the player's coins
        for (int coins = early; coins < early + 3 * NumberText.RingSize; coins += 500) texts.Warm(coins, 2048);
        // Steps of 500 with runs of 2048 leave no gap, so the climb has passed the early total's
        // place again and its text must be new.
        var again = texts.Format(early);
        Assert.Equal(kept, again);
        Assert.NotSame(kept, again);
        // the small numbers stay for good
        var small = texts.Format(42);
        for (int coins = 0; coins < 2 * NumberText.RingSize; coins += 4096) texts.Warm(NumberText.MaxKept + coins, 2048);
        Assert.Same(small, texts.Format(42));
    }
}
