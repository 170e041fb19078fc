using System.Globalization;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue: the progress bar's ends read the level being played and the one after it.</summary>
public sealed class ProgressLevelNumbers : Behaviour
{
    public Player player = null!;
    public Text current = null!;
    public Text next = null!;

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, Show);

    protected override void OnEnable()
    {
        Show();
    }

    private void Show()
    {
        current.text = player.level.ToString(CultureInfo.InvariantCulture);
        next.text = (player.level + 1).ToString(CultureInfo.InvariantCulture);
    }
}
