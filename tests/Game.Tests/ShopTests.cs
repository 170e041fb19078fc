/*
 * Tests the skin shop from the tap on a card to the preference file and the look of the stick.
 * Game() prepares a file with a given number of coins and starts a game on it, OpenShop() enters
 * the shop from the menu, and OnDisk() reads the file back. The store's write delay outlasts the
 * tests, so what OnDisk() sees was saved explicitly. Later tests skip the file and use a memory
 * store to set owned and worn skins directly.
 */
using System.Text.Json;

namespace StorageRunner.Tests;

/// <summary>The skin shop, headless: buying with the wallet, wearing, and what the preference file keeps.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit makes a new instance per test and the tests
    /// may run side by side with other classes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sr-shop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use only the memory store do not create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // a delay longer than any test: only an explicit write reaches the disk
    private FilePreferenceStore Store() => new(_dir, static _ => { }, 1000);

    /// <summary>
    /// The first store only writes the coins. The game then gets a second store on the same folder,
    /// so it has to load them from the file. The save after the first frame gives OnDisk() a full
    /// set of keys to compare with later.
    /// </summary>
    private GameFixture Game(int coins)
    {
        Directory.CreateDirectory(_dir);
        var store = Store();
        store.SetInt(Player.coinsKey, coins);
        store.Save();
        var f = new GameFixture(Store());
        f.Frames();
        // the progress's keys as the game keeps them before anything is bought
        f.scene.services.prefs.Save();
        return f;
    }

    /// <summary>The preference file as it is on disk now: every key with its value.</summary>
    private Dictionary<string, int> OnDisk()
    {
        // Each key holds an object with the value under "int". An entry of another type would
        // throw here, so this works only while the game stores whole numbers.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, FilePreferenceStore.FileName)));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("int").GetInt32());
    }

    private static void OpenShop(GameFixture f)
    {
        f.Click(f.objects.shop.openButton);
        Assert.True(f.objects.shop.page.isOpen);
        // the button's press is its own: the level did not start under it
        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        Assert.False(f.objects.mainMenu.activeSelf);
    }

    private static Color BodyColour(GameFixture f) => f.objects.shop.look.body.sharedMaterial!.color;

    [Theory]
    // coins, skin tapped: what the tap gives, the coins left, and the skin worn after it
    [InlineData(300, 1, SkinShop.Purchase.Bought, 0, 1)]
    [InlineData(299, 1, SkinShop.Purchase.TooFewCoins, 299, 0)]
    [InlineData(5000, 5, SkinShop.Purchase.Bought, 3000, 5)]
    [InlineData(1999, 5, SkinShop.Purchase.TooFewCoins, 1999, 0)]
    [InlineData(0, 0, SkinShop.Purchase.AlreadyOwned, 0, 0)]
    public void A_tap_on_a_card_buys_the_skin_only_when_the_wallet_holds_its_price(int coins, int skin, SkinShop.Purchase expected, int left, int worn)
    {
        using var f = Game(coins);
        // Taken before the shop opens, so the comparison at the end covers everything the visit
        // wrote.
        var before = OnDisk();
        OpenShop(f);
        var shop = f.objects.shop.shop;
        // At the start only the skin whose tap is expected to give AlreadyOwned, skin 0, is owned.
        Assert.Equal(expected == SkinShop.Purchase.AlreadyOwned, shop.Owns(skin));
        f.Click(f.objects.shop.cards[skin]);
        Assert.Equal(expected != SkinShop.Purchase.TooFewCoins, shop.Owns(skin));
        // Buying again must be refused, and since this runs before the coins are checked, a second
        // payment would show there.
        if (shop.Owns(skin)) Assert.Equal(SkinShop.Purchase.AlreadyOwned, shop.Buy(skin));

        Assert.Equal(left, f.player.coins);
        Assert.Equal(GameTexts.Numbers.Format(left), f.gm.coinsText!.text);
        Assert.Equal(worn, shop.worn);
        Assert.Equal(worn, f.objects.shop.look.wearing);
        Assert.Equal(StickSkins.All[worn].body, BodyColour(f));
        var page = f.objects.shop.page;
        Assert.Equal(ShopPage.WearingCaption, page.captions[worn].text);
        // The note names the missing amount: 299 coins against a price of 300 leave 1. It is empty
        // after a purchase or a tap on an owned skin.
        Assert.Equal(expected == SkinShop.Purchase.TooFewCoins ? $"{StickSkins.All[skin].price - coins} more coins needed" : "", page.note.text);

        // a purchase reaches the file at once, coins and skin in one write, beside the progress's keys as they were
        var now = OnDisk();
        if (expected == SkinShop.Purchase.Bought)
        {
            Assert.Equal(left, now[Player.coinsKey]);
            // Owned skins are bits of one number, with bit 0 for the skin owned from the start.
            // The shift binds before the or, so buying skin 5 stores 1 | 32 = 33.
            Assert.Equal(1 | 1 << skin, now[SkinShop.ownedKey]);
            Assert.Equal(skin, now[SkinShop.wornKey]);
            // The two skin keys are missing from the file until the first purchase and are the
            // only ones it adds.
            Assert.Equal(before.Keys.Append(SkinShop.ownedKey).Append(SkinShop.wornKey).Order(), now.Keys.Order());
            foreach (var (key, value) in before)
                if (key != Player.coinsKey) Assert.Equal(value, now[key]);
        }
        else Assert.Equal(before, now);
    }

    [Fact]
    public void Only_an_owned_skin_is_worn_a_reload_keeps_what_was_bought_and_worn_and_play_wears_it()
    {
        using (var f = Game(1000))
        {
            OpenShop(f);
            var cards = f.objects.shop.cards;
            f.Click(cards[1]); // Racer, 300
            f.Click(cards[2]); // Candy, 600
            f.Click(cards[3]); // Checker, 900: 100 left, too few
            // 1000 - 300 - 600 leaves 100. The third tap fails for lack of coins and must leave
            // the second skin on.
            Assert.Equal((100, 2), (f.player.coins, f.objects.shop.shop.worn));
            Assert.False(f.objects.shop.shop.Wear(3));
            f.Click(cards[1]); // owned: worn again, nothing paid
            Assert.Equal((100, 1), (f.player.coins, f.objects.shop.shop.worn));
            Assert.Equal(ShopPage.WearCaption, f.objects.shop.page.captions[2].text);
            f.Click(f.objects.shop.backButton);
            Assert.False(f.objects.shop.page.isOpen);
            Assert.True(f.objects.tapToPlay.activeInHierarchy);
            Assert.True(f.objects.title.activeSelf);
            f.scene.services.prefs.Save(); // as a quit does
        }

        // A new store on the same folder, so everything below comes from the file and not from
        // memory.
        using var again = new GameFixture(Store());
        again.Frames();
        var shop = again.objects.shop.shop;
        Assert.Equal(100, again.player.coins);
        Assert.Equal([true, true, true, false, false, false], Enumerable.Range(0, StickSkins.All.Count).Select(shop.Owns));
        Assert.Equal(1, shop.worn);
        Assert.Equal(StickSkins.All[1].body, BodyColour(again));
        Assert.Equal(StickSkins.All[1].cap, again.objects.storage.cap.Find("CapBody")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        var patterns = again.objects.shop.look.patterns;
        // Each skin has its own pattern object, and just the worn one's is active.
        Assert.Equal([false, true, false, false, false, false], patterns.Select(p => p.activeSelf));

        // the stick runs and finishes in it
        again.Click(again.objects.tapToPlay);
        Assert.Equal(PageState.Play, again.gm.pageState);
        again.Frames(30);
        again.gm.LevelFinish(true);
        Assert.Equal(PageState.LevelWin, again.gm.pageState);
        Assert.Equal(StickSkins.All[1].body, BodyColour(again));
        Assert.True(patterns[1].activeInHierarchy);
    }

    [Fact]
    public void Nothing_is_bought_away_from_the_main_menu()
    {
        using var f = Game(5000);
        f.Click(f.objects.tapToPlay);
        // The shop is closed both during a level and on the page after it. The wallet holds enough
        // for skin 1, so NotNow is not a matter of price.
        Assert.Equal(SkinShop.Purchase.NotNow, f.objects.shop.shop.Buy(1));
        f.objects.shop.page.Open();
        Assert.False(f.objects.shop.page.isOpen);
        f.gm.LevelFinish(false);
        Assert.Equal(SkinShop.Purchase.NotNow, f.objects.shop.shop.Buy(1));
        Assert.Equal(5000, f.player.coins);
        Assert.False(f.objects.shop.shop.Owns(1));
    }

    /// <summary>
    /// The stored number is cut to the six bits of the existing skins and bit 0 is added: 2 becomes
    /// 3, -1 becomes 63, and int.MinValue, whose only bit lies above those six, becomes 1. A worn
    /// skin that is not among the owned bits, or is out of range like 6 or -1, falls back to 0.
    /// </summary>
    [Theory]
    // stored owned and worn: what is owned and worn
    [InlineData(null, null, 1, 0)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(2, 1, 3, 1)]
    [InlineData(1, 3, 1, 0)]
    [InlineData(-1, 5, 63, 5)]
    [InlineData(-1, 6, 63, 0)]
    [InlineData(63, -1, 63, 0)]
    [InlineData(int.MinValue, 5, 1, 0)]
    public void A_stored_skin_the_player_does_not_own_or_that_does_not_exist_is_not_worn(int? owned, int? worn, int expectOwned, int expectWorn)
    {
        var prefs = new MemoryPreferenceStore();
        // A null writes no key at all, which is a different case from a stored 0.
        if (owned is { } o) prefs.SetInt(SkinShop.ownedKey, o);
        if (worn is { } w) prefs.SetInt(SkinShop.wornKey, w);
        Assert.Equal((expectOwned, expectWorn), (SkinShop.StoredOwned(prefs), SkinShop.StoredWorn(prefs)));

        using var f = new GameFixture(prefs);
        f.Frames();
        Assert.Equal(expectWorn, f.objects.shop.look.wearing);
        Assert.Equal(StickSkins.All[expectWorn].body, BodyColour(f));
    }

    /// <summary>
    /// Built from the enum, so a new pattern is tested without a change here.
    /// </summary>
    public static TheoryData<SkinPattern> Patterns() => [.. Enum.GetValues<SkinPattern>()];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_pattern_stands_proud_of_the_body_and_shows_on_its_back(SkinPattern pattern)
    {
        var pieces = StickSkins.Pieces(pattern);
        if (pattern == SkinPattern.Plain)
        {
            Assert.Empty(pieces);
            return;
        }
        foreach (var (centre, size) in pieces)
        {
            // Pieces are given in the body's own space, where the body reaches from -0.5 to 0.5 on
            // each axis.
            var low = centre - size / 2;
            var high = centre + size / 2;
            // out of the body on some face, and not floating away from it
            Assert.True(Math.Max(Math.Max(high.X, high.Y), high.Z) > 0.5f || Math.Min(Math.Min(low.X, low.Y), low.Z) < -0.5f, $"{pattern}: {centre} sits inside the body");
            // The piece's box has to touch or overlap the body on all three axes; a gap on one is
            // enough to make it float.
            Assert.True(high.X >= -0.5f && high.Y >= -0.5f && high.Z >= -0.5f && low.X <= 0.5f && low.Y <= 0.5f && low.Z <= 0.5f, $"{pattern}: {centre} is off the body");
            // Pieces may rise at most 0.02 above the body's faces.
            Assert.True(Math.Max(Math.Max(high.X, high.Y), high.Z) <= 0.52f && Math.Min(Math.Min(low.X, low.Y), low.Z) >= -0.52f, $"{pattern}: {centre} sticks out");
        }
        // The back is the -Z side, so at least one piece must reach below -0.5 there.
        Assert.Contains(pieces, p => p.centre.Z - p.size.Z / 2 < -0.5f);
    }

    [Fact]
    public void The_showcases_stick_wears_the_skin_chosen_in_the_shop()
    {
        var prefs = new MemoryPreferenceStore();
        // 3 is bits 0 and 1, so skin 1 is owned and may be worn.
        prefs.SetInt(SkinShop.ownedKey, 3);
        prefs.SetInt(SkinShop.wornKey, 1);
        var racer = StickSkins.All[1];
        int stripes = StickSkins.Pieces(racer.pattern).Count;

        using (var tiers = new Scene(new EngineServices { prefs = prefs }))
        {
            var objects = TiersShowcase.Create(tiers);
            // The search includes inactive objects, so the bodies of tiers that are not on show
            // are counted and checked too.
            var bodies = objects.storage.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.sceneObject.name == "Body").ToArray();
            Assert.Equal(TiersShowcase.TierColors.Length, bodies.Length);
            foreach (var body in bodies)
            {
                var trim = body.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.sceneObject.name == "Trim").ToArray();
                Assert.Equal(stripes, trim.Length);
                Assert.All(trim, t => Assert.Equal(racer.trim, t.sharedMaterial!.color));
            }
        }

        using var movers = new Scene(new EngineServices { prefs = prefs });
        MoversShowcase.Build(movers);
        // The puck's Look object carries the body colour itself, with the trim pieces beneath it.
        var puck = movers.Find("Puck")!.transform.Find("Look")!.sceneObject;
        Assert.Equal(racer.body, puck.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Equal(stripes, puck.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.sceneObject.name == "Trim"));
    }
}
