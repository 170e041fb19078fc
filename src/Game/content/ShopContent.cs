using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The shop's pieces the tests and the shell reach for.</summary>
public sealed class ShopObjects
{
    public required SkinShop shop;
    public required ShopPage page;
    public required StickLook look;

    /// <summary>The main menu's button that opens the shop, and the shop's own way back.</summary>
    public required Button openButton, backButton;

    /// <summary>A card per skin, in the catalogue's order: a tap buys or wears it.</summary>
    public required Button[] cards;
}

/// <summary>
/// Builds the shop: the main menu's Shop button, the page with a card per skin, and the stick's wardrobe (every
/// skin's materials and pattern, made now so that putting one on swaps materials only).
/// </summary>
public static class ShopContent
{
    public static readonly Color ShopButton = Color.FromRgb(150, 90, 230);
    public static readonly Color Card = new(0.1f, 0.12f, 0.24f, 0.88f);
    public static readonly Color NoteColor = Color.FromRgb(255, 150, 150);

    public static readonly Vector2 CardSize = new(460, 400);

    // two columns of three rows, between the header and the note over the Back button
    private static Vector2 CardAt(int i) => new(i % 2 == 0 ? -250 : 250, 400 - i / 2 * 420);

    public static ShopObjects Build(Scene scene, GameSceneObjects ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        using var _ = scene.Building();

        var look = Wardrobe(ui);

        var o = scene.CreateObject("SkinShop");
        var shop = o.AddComponent<SkinShop>();
        shop.manager = ui.manager;
        shop.player = ui.player;
        shop.look = look;

        // ---- the page, over the main menu and under the menu layer (the coins and the settings stay in view) ----
        var root = CanvasRoot(scene, "ShopCanvas", 8);
        FullScreen(root, "Dim").AddComponent<Image>().color = GameScene.Dim; // takes every press the cards do not
        Label(root, "Header", "Shop", Top, new Vector2(0, -250), new Vector2(900, 140), 104, GameScene.Accent, bold: true, shadow: true);
        var page = root.AddComponent<ShopPage>();
        page.shop = shop;
        page.manager = ui.manager;
        page.mainMenu = ui.mainMenu;
        page.title = ui.title;

        var skins = StickSkins.All;
        var cards = new Button[skins.Count];
        var captions = new Text[skins.Count];
        var prices = new SceneObject[skins.Count];
        var priceTexts = new Text[skins.Count];
        var marks = new SceneObject[skins.Count];
        var coin = Pictures.Coin();
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            var at = CardAt(i);
            marks[i] = Picture(root, "Worn" + i, Center, at, CardSize + new Vector2(24), GameScene.Go, cornerRadius: 52).sceneObject;
            var card = Picture(root, "Skin" + i, Center, at, CardSize, Card, cornerRadius: 40, raycastTarget: true);
            // the skin on a patch of road: how it reads where it runs
            Picture(card.sceneObject, "Road", Center, new Vector2(0, 50), new Vector2(200, 220), RunnerContent.Road, cornerRadius: 24);
            Picture(card.sceneObject, "Look", Center, new Vector2(0, 50), new Vector2(140, 210), Color.White, Pictures.Skin(skin));
            Label(card.sceneObject, "Name", skin.name, Center, new Vector2(0, -100), new Vector2(440, 60), 48, Color.White, bold: true);
            captions[i] = Label(card.sceneObject, "Caption", "", Center, new Vector2(0, -158), new Vector2(440, 60), 46, Color.White, bold: true);
            var price = Node(card.sceneObject, "Price", Center, new Vector2(0, -158), new Vector2(440, 60));
            Picture(price, "Coin", Center, new Vector2(-55, 0), new Vector2(50, 50), Color.White, coin);
            priceTexts[i] = Label(price, "Amount", "", Center, new Vector2(80, 0), new Vector2(200, 60), 46, ShopPage.Affordable, bold: true,
                alignment: TextAnchor.MiddleLeft);
            prices[i] = price;
            var button = card.sceneObject.AddComponent<Button>();
            int skinIndex = i;
            button.onClick.AddListener(GameScene.ClickSound);
            button.onClick.AddListener(() => page.Press(skinIndex));
            cards[i] = button;
        }
        page.captions = captions;
        page.prices = prices;
        page.priceTexts = priceTexts;
        page.wornMarks = marks;
        page.note = Label(root, "Note", "", Bottom, new Vector2(0, 270), new Vector2(1000, 70), 44, NoteColor, bold: true, shadow: true);

        var back = TextButton(root, "Back", "Back", Bottom, new Vector2(0, 140), new Vector2(400, 120), GameScene.Retry);
        back.onClick.AddListener(GameScene.ClickSound);
        back.onClick.AddListener(page.Close);
        root.SetActive(false);

        // ---- the menu's way in: under the prompt, clear of the stick; drawn over the prompt's press area ----
        var open = TextButton(ui.mainMenu, "ShopButton", "Shop", Bottom, new Vector2(0, 150), new Vector2(380, 120), ShopButton);
        open.onClick.AddListener(GameScene.ClickSound);
        open.onClick.AddListener(page.Open);

        return new ShopObjects { shop = shop, page = page, look = look, openButton = open, backButton = back, cards = cards };
    }

    /// <summary>The stick's every skin: the first is the stick as built, the others get materials and a pattern of their own.</summary>
    private static StickLook Wardrobe(GameSceneObjects ui)
    {
        var stick = ui.run.stick;
        var body = stick.transform.Find("Body")!.sceneObject.GetComponent<MeshRenderer>()!;
        var plug = stick.transform.Find("Plug")?.sceneObject.GetComponent<MeshRenderer>();
        var cap = ui.storage.cap.Find("CapBody")?.sceneObject.GetComponent<MeshRenderer>();
        var skins = StickSkins.All;
        var look = stick.AddComponent<StickLook>();
        look.body = body;
        look.cap = cap;
        look.plug = plug;
        look.bodies = new Material[skins.Count];
        look.caps = new Material?[skins.Count];
        look.plugs = new Material?[skins.Count];
        look.patterns = new SceneObject[skins.Count];
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            bool built = i == 0;
            look.bodies[i] = built ? body.sharedMaterial! : new Material("Stick" + skin.name, skin.body);
            look.caps[i] = built ? cap?.sharedMaterial : new Material("Cap" + skin.name, skin.cap);
            look.plugs[i] = built || skin.plug == RunnerContent.Metal ? plug?.sharedMaterial : new Material("Plug" + skin.name, skin.plug);
            var pattern = StickSkins.Pattern(body.sceneObject, skin, new Material("Trim" + skin.name, skin.trim));
            pattern.SetActive(false);
            look.patterns[i] = pattern;
        }
        return look;
    }
}
