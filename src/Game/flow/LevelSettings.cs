/*
 * Counts wins and losses in a row from GameManager's events; SetStats turns the win streak and the
 * player's shots into maxHealth and draws maxMultiply at random. A skipped level raises neither
 * event, so it leaves both streaks alone.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps the run of wins and failures and derives the level's health and largest multiplier from the progress.</summary>
public sealed class LevelSettings : Behaviour
{
    public bool useEditorStats;
    public Player player = null!;
    public static LevelSettings? Instance;
    public int maxHealth;
    public float multiplyProb;
    public float spawnProb;
    public int maxMultiply;
    public int failCounter;
    public int winCounter;

    protected override void Awake()
    {
        Instance = this;
        useEditorStats = false;
    }

    protected override void OnEnable()
    {
        // LevelEvent keeps duplicates: without the removal in OnDisable, a second enable would
        // count each win twice.
        GameManager.OnSetLevelStats += SetStats;
        GameManager.OnLevelFail += Fail;
        GameManager.OnLevelWin += Win;
    }

    protected override void OnDisable()
    {
        GameManager.OnSetLevelStats -= SetStats;
        GameManager.OnLevelFail -= Fail;
        GameManager.OnLevelWin -= Win;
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

    public static void ClearStatics() => Instance = null;
}
