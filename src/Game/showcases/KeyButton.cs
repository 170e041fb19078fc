using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Clicks a button when its key goes down, so the key does just what the button does.</summary>
internal sealed class KeyButton : Behaviour
{
    public Key key;
    public Button button = null!;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) button.Click();
    }
}
