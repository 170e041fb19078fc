using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The settings button: opens and closes its panel of buttons (sound, haptics), each a <see cref="Configbtn"/> that
/// grows in and shrinks away by itself. Here with the game's other pages and buttons.
/// </summary>
public sealed class ConfigButton : Behaviour
{
    public SceneObject[] buttons = [];
    public bool open;

    public void ToggleConfig()
    {
        if (open) CloseConfig();
        else OpenConfig();
    }

    public void OpenConfig()
    {
        open = true;
        foreach (var b in buttons)
        {
            b.SetActive(true);
            var c = b.GetComponent<Configbtn>()!;
            c.grow = true;
            c.shrink = false;
        }
    }

    /// <summary>The buttons stay shown until each has shrunk away.</summary>
    public void CloseConfig()
    {
        open = false;
        foreach (var b in buttons)
        {
            var c = b.GetComponent<Configbtn>()!;
            c.shrink = true;
            c.grow = false;
        }
    }
}
