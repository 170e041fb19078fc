/*
 * Turns the player's level number into scenery, fog and a background colour. Awake subscribes the
 * handler to GameManager.OnPrepareLevel; each raise then picks one list, wraps the level into it,
 * replaces the scenery spawned last time and writes the entry's fog to the scene's render
 * settings.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Gives every level its look: on each preparation it swaps in the scenery of the level's entry and sets its fog and sky.</summary>
public sealed class LevelTemplates : Behaviour
{
    public Camera mainCam = null!;
    public bool debug;
    /// <summary>The first one created in the scene being run.</summary>
    public static LevelTemplates? Instance => Scene.Running.singles.Get<LevelTemplates>();
    public LevelTemplateAsset[] levelTemplates = [];
    public LevelTemplateAsset[] videoTemplates = [];
    public LevelTemplateAsset[] tutorialTemplates = [];
    public LevelTemplateAsset[] useInGameTemplates = [];
    public SceneObject? LevelTransition;
    public SceneObject? pista;
    public SceneObject? currentStreet;
    public SceneObject? currentLevel;
    public Player player = null!;
    public int level;
    public int m;
    public int x;

    protected override void Awake()
    {
        Listen(GameManager.OnPrepareLevel, OnPrepareLevel);
        scene.singles.Register(this);
        // Overrides a value set before Awake, so the video list needs debug turned on afterwards.
        debug = false;
        m = levelTemplates.Length;
    }

    public void OnPrepareLevel()
    {
        // Tested before the list is chosen: without level entries the old look stays, even if
        // another list has some.
        if (levelTemplates.Length == 0) return;
        LevelTemplateAsset[] list;
        if (debug)
        {
            if (videoTemplates.Length == 0) return;
            list = videoTemplates;
        }
        else if (tutorialTemplates.Length > 0)
        {
            list = tutorialTemplates;
        }
        else
        {
            list = levelTemplates;
            player.tutorialPlayed = true;
        }
        useInGameTemplates = list;
        m = list.Length;
        // With 4 entries, level 5 wraps to 4 % 4 = 0; level 0 gives -1, which Max lifts to 0.
        x = Math.Max(0, (player.level - 1) % m);
        var look = list[x];

        if (currentStreet is not null) scene.Destroy(currentStreet);
        if (currentLevel is not null) scene.Destroy(currentLevel);
        currentLevel = look.levelTemplate is null ? null : scene.Spawn(look.levelTemplate);

        var settings = scene.renderSettings;
        settings.fog = look.fog;
        // Outside the fog test, so an entry without fog still sets its background.
        mainCam.backgroundColor = look.fogColor;
        if (look.fog)
        {
            settings.fogStartDistance = look.fogStartDistance;
            settings.fogEndDistance = look.fogEndDistance;
            settings.fogColor = look.fogColor;
        }
    }
}
