using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the title: it fades in with the main menu and fades away once a level starts.</summary>
public sealed class TitleFader : Behaviour
{
    public Fade fade = null!;

    protected override void OnEnable()
    {
        GameManager.OnNextLevel -= FadeOut;
        GameManager.OnNextLevel += FadeOut;
        // after the fade's own enable has made everything transparent
        StartRoutine(fade.FadeCoro(true));
    }

    protected override void OnDisable() => GameManager.OnNextLevel -= FadeOut;

    private void FadeOut()
    {
        StopAllRoutines();
        StartRoutine(fade.FadeCoro(false));
    }
}
