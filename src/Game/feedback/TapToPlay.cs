using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The tap-to-play prompt: a press whose topmost interface element is the prompt itself starts the level.</summary>
public sealed class TapToPlay : Behaviour
{
    public GameManager game = null!;

    private readonly List<Graphic> _hits = new(64); // room made with the page: the tap that starts a level grows nothing

    protected override void Start() => game = GameManager.Instance!;

    protected override void Update()
    {
        if (!Input.GetMouseButton(0)) return;
        scene.ui.RaycastAll(Input.mousePosition, _hits);
        if (_hits.Count > 0 && _hits[0].sceneObject == sceneObject)
        {
            game.StartGame();
            sceneObject.SetActive(false);
        }
    }
}
