namespace StorageRunner.Tests;

public sealed class ExactFitTests
{
    // free space a little off the shown whole number, as earlier downloads leave it, against a source of that number
    [Theory]
    [InlineData(40f - 0.0003f, 40f, PageState.Play)]
    [InlineData(28f - 0.0004f, 28f, PageState.Play)]
    [InlineData(40f - 0.05f, 40f, PageState.GameOver)]
    [InlineData(39f, 40f, PageState.GameOver)]
    public void A_download_that_fits_the_shown_free_space_fits(float free, float amount, PageState page)
    {
        using var f = new StorageFixture();
        f.Fill(60, free);
        var o = f.Place(f.objects.templates.dataSource, f.Ahead(2.5f), amount);
        Assert.True(f.RunUntil(() => f.storage.m_loading, 300));
        f.RunUntil(() => !f.storage.m_loading || f.game.gm.gameOver, 1800);
        Assert.Equal(page, f.game.gm.pageState);
        if (page == PageState.Play) Assert.Equal(0f, f.storage.m_freeSpace);
        Assert.NotNull(o);
    }
}
