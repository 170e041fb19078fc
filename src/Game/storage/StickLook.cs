using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// What the stick wears: every skin's materials and pattern are made with the scene, so putting one on only swaps
/// materials and shows its pattern. It puts on the stored skin as it wakes, and the shop's choice after that.
/// </summary>
public sealed class StickLook : Behaviour
{
    public MeshRenderer body = null!;
    public MeshRenderer? cap;
    public MeshRenderer? plug;

    /// <summary>Per skin, in the catalogue's order; a null cap or plug material leaves that part as it is.</summary>
    public Material[] bodies = [];
    public Material?[] caps = [];
    public Material?[] plugs = [];
    public SceneObject[] patterns = [];

    /// <summary>The skin on the stick now.</summary>
    public int wearing { get; private set; } = -1;

    protected override void Awake() => Wear(SkinShop.StoredWorn(scene.services.prefs));

    public void Wear(int skin)
    {
        if (skin < 0 || skin >= bodies.Length) skin = 0;
        wearing = skin;
        body.sharedMaterial = bodies[skin];
        if (cap is not null && skin < caps.Length && caps[skin] is { } c) cap.sharedMaterial = c;
        if (plug is not null && skin < plugs.Length && plugs[skin] is { } p) plug.sharedMaterial = p;
        for (int i = 0; i < patterns.Length; i++) patterns[i].SetActive(i == skin);
    }
}
