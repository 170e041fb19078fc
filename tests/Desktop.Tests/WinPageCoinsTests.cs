using System.Globalization;
using StorageRunner.Desktop;
using StorageRunner.Game;

namespace StorageRunner.Tests;

[Collection(InProcessGame.Name)]
public sealed class WinPageCoinsTests
{
    /// <summary>
    /// The bot plays a level to its win page and the page's diamonds land: the page's figure is what the wallet
    /// got from the level (coins, every block hit, diamonds), both when the page shows and once the diamonds are in.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void The_win_page_shows_what_the_wallet_gets(int level, int seed)
    {
        using var data = new TempFolder();
        // a wallet that already holds coins: the page shows the gain, not the total
        File.WriteAllText(Path.Combine(data.path, "prefs.json"), $"{{\"level\": {{\"int\": {level}}}, \"coins\": {{\"int\": 37}}}}");
        var options = ShellOptions.Parse(["--headless", "--autoplay", "--frames", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", data.path], out var error);
        Assert.Null(error);
        using var host = new GameHost(options);
        var gm = host.objects.manager;
        var bot = new Autoplay(host.objects);
        int atStart = -1, frame = 0;
        string Gain() => (gm.player.coins - atStart).ToString(CultureInfo.InvariantCulture);
        for (; frame < 60 * 300 && !bot.finished; frame++)
        {
            bot.BeforeFrame(host.scene, frame);
            host.scene.Tick(StorageRunner.Engine.Headless.FrameSeconds);
            if (atStart < 0 && gm.pageState == PageState.Play) atStart = gm.player.coins - gm.currentLevelCoins;
        }
        Assert.Equal(PageState.LevelWin, gm.pageState);
        Assert.Equal(37, atStart);
        // the level paid more than its collected coins: blocks were hit
        Assert.True(gm.player.coins - atStart > gm.currentLevelCoins, $"{gm.player.coins - atStart} for {gm.currentLevelCoins} coins");
        Assert.Equal(Gain(), gm.levelEndingCoins!.text);

        int before = gm.player.coins;
        for (int i = 0; i < AnimateToCorner.FlightSteps + 120; i++, frame++) host.scene.Tick(StorageRunner.Engine.Headless.FrameSeconds);
        Assert.Equal(before + FeedbackContent.WinDiamonds, gm.player.coins);
        Assert.Equal(Gain(), gm.levelEndingCoins!.text);
        Assert.Equal(gm.player.coins.ToString(CultureInfo.InvariantCulture), gm.coinsText!.text);
    }
}
