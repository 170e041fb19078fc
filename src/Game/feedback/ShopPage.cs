using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The shop page over the main menu: a card per skin that says what a tap on it does (its price, "Wear" or
/// "Wearing"), and a line that says why a skin could not be bought. A tap buys a skin the wallet can pay for
/// and wears one already owned.
/// </summary>
public sealed class ShopPage : Behaviour
{
    public const string WearCaption = "Wear";
    public const string WearingCaption = "Wearing";

    public static readonly Color Affordable = GameScene.Accent;
    public static readonly Color TooDear = Color.FromRgb(150, 156, 176);

    public SkinShop shop = null!;
    public GameManager manager = null!;

    /// <summary>The menu page the shop stands in for while it shows, and the title over it.</summary>
    public SceneObject mainMenu = null!;
    public SceneObject? title;

    /// <summary>Per skin: "Wear" or "Wearing", the price with its coin (shown instead while not owned), and the mark of the skin worn.</summary>
    public Text[] captions = [];
    public SceneObject[] prices = [];
    public Text[] priceTexts = [];
    public SceneObject[] wornMarks = [];
    public Text note = null!;

    public bool isOpen => sceneObject.activeSelf;

    /// <summary>Shows the shop in place of the menu's page; only from the main menu.</summary>
    public void Open()
    {
        if (manager.pageState != PageState.MainMenu) return;
        note.text = "";
        mainMenu.SetActive(false);
        title?.SetActive(false);
        sceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>Back to the menu's page.</summary>
    public void Close()
    {
        if (!isOpen) return;
        sceneObject.SetActive(false);
        if (manager.pageState != PageState.MainMenu) return;
        mainMenu.SetActive(true);
        title?.SetActive(true);
    }

    /// <summary>A tap on a skin's card.</summary>
    public void Press(int skin)
    {
        if (shop.Owns(skin))
        {
            shop.Wear(skin);
            note.text = "";
        }
        else
        {
            note.text = shop.Buy(skin) switch
            {
                SkinShop.Purchase.TooFewCoins => GameTexts.Numbers.Format(shop.Missing(skin)) + " more coins needed",
                _ => "",
            };
        }
        Refresh();
    }

    public void Refresh()
    {
        for (int i = 0; i < captions.Length; i++)
        {
            bool owned = shop.Owns(i), worn = shop.worn == i;
            var caption = captions[i];
            caption.text = worn ? WearingCaption : owned ? WearCaption : "";
            caption.color = worn ? GameScene.Go : Color.White;
            prices[i].SetActive(!owned);
            if (!owned)
            {
                priceTexts[i].text = GameTexts.Numbers.Format(StickSkins.At(i).price);
                priceTexts[i].color = shop.Missing(i) == 0 ? Affordable : TooDear;
            }
            wornMarks[i].SetActive(worn);
        }
    }
}
