using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps the run of wins and failures and derives the level's health and largest multiplier from the progress.</summary>
public sealed class LevelSettings : Behaviour
{
    public bool useEditorStats;
    public Player player = null!;
    /// <summary>The last one created in the scene being run.</summary>
    public static LevelSettings? Instance => Scene.Running.singles.Get<LevelSettings>();
    public int maxHealth;
    public float multiplyProb;
    public float spawnProb;
    public int maxMultiply;
    public int failCounter;
    public int winCounter;

    protected override void Awake()
    {
        Listen(GameManager.OnSetLevelStats, SetStats);
        Listen(GameManager.OnLevelFail, Fail);
        Listen(GameManager.OnLevelWin, Win);
        scene.singles.Replace(this);
        useEditorStats = false;
    }

    public void SetStats()
    {
        if (useEditorStats) return;
        // With 3 shots, 4 straight wins give 15 and 5 give 20.
        maxHealth = player.amountOfShots * 5 + (winCounter >= 5 ? 5 : 0);
        maxMultiply = Random.value < 0.3f ? 4 : 2;
    }

    public void Fail()
    {
        failCounter++;
        // One loss ends the streak, so the bonus needs five new wins.
        winCounter = 0;
    }

    public void Win()
    {
        failCounter = 0;
        winCounter++;
    }
}
