using System.Text.RegularExpressions;
using StorageRunner.Game;
using static StorageRunner.Tests.WindowTests;

namespace StorageRunner.Tests;

/// <summary>The shop in the real window, driven with real clicks and keys.</summary>
public sealed class ShopWindowTests
{
    private static readonly (int, int, int) HeaderYellow = (255, 200, 50);

    private static bool IsMenu(Picture p) => p.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5;

    // the shop's header where the title was, and the green mark round the card of the skin worn (left or right column)
    private static bool IsShop(Picture p, bool rightCardWorn) =>
        p.Share(225, 110, 90, 30, c => Picture.Near(c, HeaderYellow, 40)) > 0.1
        && p.Share(rightCardWorn ? 512 : 25, 220, 3, 120, c => Picture.Near(c, PromptGreen)) > 0.8
        && !IsMenu(p);

    // the back of the stick's body in the menu, under its column
    private static double StickShare(Picture p, Func<(int r, int g, int b), bool> colour) => p.Share(235, 592, 70, 20, colour);

    private static bool Blue((int r, int g, int b) c) => c.b - c.r > 150;

    private static bool Coal((int r, int g, int b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) < 80;

    [WindowFact]
    public void The_menus_Shop_button_opens_the_shop_a_click_there_buys_a_skin_and_the_stick_wears_it()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder();
        string prefs = Path.Combine(data.path, "prefs.json");
        File.WriteAllText(prefs, "{\"coins\": {\"int\": 1000}, \"seed\": {\"int\": 1}}");
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
        using var game = new GameProcess(["--data-dir", data.path], screen.environment);
        var window = screen.WaitForWindow("Storage Runner", game);
        WaitForPrompt(screen, window, game);
        Picture Shot(string name) => screen.Capture(window, ShotPath($"shop-{name}-{game.pid}.png"));

        Assert.True(VirtualScreen.Eventually(() => StickShare(Shot("menu"), Blue) > 0.5), "the stick is not in its first skin's blue");
        screen.Click(window, 270, 885); // the Shop button, under the prompt
        Assert.True(VirtualScreen.Eventually(() => IsShop(Shot("open"), rightCardWorn: false)), "the shop never showed, with the first skin worn");
        Assert.False(game.hasExited, game.stderr);

        screen.Click(window, 395, 280); // the second card: Racer, 300 of the 1000 coins
        Assert.True(VirtualScreen.Eventually(() => IsShop(Shot("bought"), rightCardWorn: true)), "the skin bought is not marked as worn");
        // the purchase is written at once: the coins spent and the skin, owned and worn
        var onDisk = File.ReadAllText(prefs);
        Assert.Matches(new Regex($"\"{Player.coinsKey}\":\\s*{{\\s*\"int\":\\s*700\\b"), onDisk);
        Assert.Matches(new Regex($"\"{SkinShop.ownedKey}\":\\s*{{\\s*\"int\":\\s*3\\b"), onDisk);
        Assert.Matches(new Regex($"\"{SkinShop.wornKey}\":\\s*{{\\s*\"int\":\\s*1\\b"), onDisk);

        // Esc leaves the shop (it does not pause): the menu again, the stick in the skin bought
        screen.Tool("xdotool", "windowfocus", "--sync", window);
        screen.Tool("xdotool", "keydown", "Escape");
        try { Assert.True(VirtualScreen.Eventually(() => IsMenu(Shot("left"))), "Esc did not bring the menu back"); }
        finally { screen.Tool("xdotool", "keyup", "Escape"); }
        Picture menu = null!;
        Assert.True(VirtualScreen.Eventually(() => StickShare(menu = Shot("worn"), Coal) > 0.5), "the stick does not wear the skin bought");
        Assert.True(StickShare(menu, Blue) < 0.05, "the first skin's blue is still on the stick");

        // and the Back button leaves it too
        screen.Click(window, 270, 885);
        Assert.True(VirtualScreen.Eventually(() => IsShop(Shot("again"), rightCardWorn: true)), "the shop did not open again");
        screen.Click(window, 270, 890);
        Assert.True(VirtualScreen.Eventually(() => IsMenu(Shot("back"))), "Back did not bring the menu back");
        Assert.False(game.hasExited, game.stderr);
    }
}
