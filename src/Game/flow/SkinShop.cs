using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The shop's rules: which skins the player owns and which one the stick wears, kept in the preference store
/// beside the progress under keys of their own. Buying spends coins and only works from the main menu; a bought
/// skin is worn at once. The first skin is always owned.
/// </summary>
public sealed class SkinShop : Behaviour
{
    // one bit per skin, in the catalogue's order
    public const string ownedKey = "skin.owned";
    public const string wornKey = "skin.worn";

    public enum Purchase
    {
        Bought,
        AlreadyOwned,
        TooFewCoins,
        NotNow,
    }

    public GameManager manager = null!;
    public Player player = null!;
    public StickLook look = null!;

    private int _owned = 1;

    /// <summary>The skin the stick wears.</summary>
    public int worn { get; private set; }

    private IPreferenceStore Prefs => scene.services.prefs;

    protected override void Awake()
    {
        _owned = StoredOwned(Prefs);
        worn = StoredWorn(Prefs);
    }

    public bool Owns(int skin) => skin >= 0 && skin < StickSkins.All.Count && (_owned >> skin & 1) != 0;

    /// <summary>The coins still missing for a skin; 0 when the wallet holds its price.</summary>
    public int Missing(int skin) => Math.Max(0, StickSkins.At(skin).price - Math.Max(0, player.coins));

    /// <summary>Buys a skin and puts it on: its price leaves the wallet, and both reach the disk at once, as a level's end does.</summary>
    public Purchase Buy(int skin)
    {
        if (skin < 0 || skin >= StickSkins.All.Count || manager.pageState != PageState.MainMenu) return Purchase.NotNow;
        if (Owns(skin)) return Purchase.AlreadyOwned;
        int price = StickSkins.All[skin].price;
        if (player.coins < price) return Purchase.TooFewCoins;
        player.coins -= price;
        _owned |= 1 << skin;
        worn = skin;
        look.Wear(skin);
        manager.coinsText?.text = GameTexts.Numbers.Format(player.coins);
        // the wallet and the wardrobe change together, and nothing else of the progress
        var prefs = Prefs;
        prefs.SetInt(Player.coinsKey, player.coins);
        prefs.SetInt(ownedKey, _owned);
        prefs.SetInt(wornKey, worn);
        prefs.Save();
        return Purchase.Bought;
    }

    /// <summary>Puts on a skin the player owns; false for one not owned.</summary>
    public bool Wear(int skin)
    {
        if (!Owns(skin)) return false;
        worn = skin;
        look.Wear(skin);
        Prefs.SetInt(wornKey, worn);
        return true;
    }

    /// <summary>The skins a store says are owned: the first always, bits for skins that do not exist dropped.</summary>
    public static int StoredOwned(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int all = (1 << StickSkins.All.Count) - 1;
        return (prefs.GetInt(ownedKey, 1) & all) | 1;
    }

    /// <summary>The skin a store says is worn, when it is one the player owns; else the first.</summary>
    public static int StoredWorn(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int skin = prefs.GetInt(wornKey, 0);
        return skin >= 0 && skin < StickSkins.All.Count && (StoredOwned(prefs) >> skin & 1) != 0 ? skin : 0;
    }
}
