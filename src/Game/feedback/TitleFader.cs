using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the title: it fades in with the main menu and fades away once a level starts.</summary>
public sealed class TitleFader : Behaviour
{
    private readonly Routine _run = new();

    public Fade fade = null!;

    protected override void Awake() => Listen(GameManager.OnNextLevel, FadeOut);

    protected override void OnEnable()
    {
        // after the fade's own enable has made everything transparent
        StartRoutine(_run, fade.FadeCoro(true));
    }

    private void FadeOut()
    {
        StopAllRoutines();
        StartRoutine(_run, fade.FadeCoro(false));
    }
}
