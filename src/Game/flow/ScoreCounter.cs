using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The level's score on the play page, with a chain bonus: each bonus counts one step more than the last and
/// flashes "+" with the points won. Awards count only while a level is played. Hears OnPrepareLevel and OnLevelEnd.
/// </summary>
public sealed class ScoreCounter : Behaviour
{
    public int score;
    public Text scoreText = null!;
    public SceneObject[] extraScore = [];
    public GameManager? game;
    public int nearMissMulti;

    // a long level's score passes 4096, past what the gigabyte labels keep; the high score shows the same
    // numbers, so a new one at the level's end is already made
    private static NumberText Plain => GameTexts.Numbers;
    // the best score yet in this scene's game, for the numbers made ahead
    private sealed class Best
    {
        public int score;
    }

    private static readonly SceneLocal<Best> Bests = new(static _ => new Best());
    private Best _best = null!;
    private static readonly NumberText PlusTexts = new("+");

    protected override void Awake()
    {
        Listen(GameManager.OnPrepareLevel, OnPrepareLevel);
        Listen(GameManager.OnLevelEnd, LevelEnd);
        _best = Bests.Of(scene);
    }

    protected override void Start() => game = GameManager.Instance;

    /// <summary>The level's score becomes the manager's as the level ends, before its high-score rule compares them.</summary>
    public void LevelEnd()
    {
        if ((game ?? GameManager.Instance) is { } manager) manager.score = score;
    }

    public void OnPrepareLevel()
    {
        // the scores up to twice the best yet are made while the level is built, so the label's numbers are
        // ready in play (made once in a session: later builds make only those past the last best)
        Plain.Warm(0, 2 * Math.Max(_best.score, 1024));
        // a chain bonus is part of the score, so it stays within the same numbers
        PlusTexts.Warm(0, 2 * Math.Max(_best.score, 1024));
        score = 0;
        nearMissMulti = 0;
        scoreText.text = "";
        scoreText.sceneObject.SetActive(true);
        foreach (var o in extraScore) o.SetActive(false);
    }

    private bool Playing => (game ?? GameManager.Instance) is { gameOver: false };

    public void AddScore(int m)
    {
        if (!Playing) return;
        score += m;
        _best.score = Math.Max(_best.score, score);
        scoreText.text = Plain.Format(score);
    }

    /// <summary>A chain bonus: m times the number of bonuses so far this level. showTxt changes nothing.</summary>
    public void ExtraScore(int m, bool showTxt)
    {
        if (!Playing) return;
        nearMissMulti++;
        int won = m * nearMissMulti;
        if (extraScore.Length > 0)
        {
            var label = extraScore[0].GetComponentInChildren<Text>(true);
            if (label is not null) label.text = PlusTexts.Format(won);
            extraScore[0].SetActive(true);
        }
        score += won;
        _best.score = Math.Max(_best.score, score);
        scoreText.text = Plain.Format(score);
    }
}
