using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Starts play on the showcase's first frame, so nothing waits for a tap.</summary>
internal sealed class StartPlaying : Behaviour
{
    public GameManager manager = null!;

    protected override void Update()
    {
        // play without a level start: nothing here is a level of the game
        manager.SetPageState(PageState.Play);
        enabled = false;
    }
}
