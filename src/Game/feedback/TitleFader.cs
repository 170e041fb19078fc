using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the title: it fades in with the main menu and fades away once a level starts.</summary>
public sealed class TitleFader : Behaviour
{
    // made once: joining and leaving at every level allocates nothing
    private GameDelegate? _fadeOut;
    private readonly Routine _run = new();

    public Fade fade = null!;

    protected override void OnEnable()
    {
        GameManager.OnNextLevel -= _fadeOut;
        GameManager.OnNextLevel += _fadeOut ??= FadeOut;
        // after the fade's own enable has made everything transparent
        StartRoutine(_run, fade.FadeCoro(true));
    }

    protected override void OnDisable() => GameManager.OnNextLevel -= _fadeOut;

    private void FadeOut()
    {
        StopAllRoutines();
        StartRoutine(_run, fade.FadeCoro(false));
    }
}
