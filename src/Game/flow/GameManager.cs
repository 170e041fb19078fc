using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Runs the game's flow: the screen state and its pages, the level events every subsystem listens to,
/// the end of a level, the coin total and high score, and the sound and haptics switches.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The manager of the scene being run.</summary>
    public static GameManager? Instance => Scene.Running.singles.Get<GameManager>();

    // the switches are remembered beside the progress, under keys of their own
    public const string soundKey = "sound";
    public const string vibrationKey = "vibration";

    /// <summary>The level events of one scene, raised in the order the flow describes.</summary>
    private sealed class LevelEvents(Scene scene)
    {
        public readonly LevelEvent nextLevel = new(scene);
        public readonly LevelEvent prepareLevel = new(scene);
        public readonly LevelEvent levelWin = new(scene);
        public readonly LevelEvent levelEnd = new(scene);
        public readonly LevelEvent levelFail = new(scene);
        // level statistics listen to it; nothing in the game raises it
        public readonly LevelEvent setLevelStats = new(scene);
        public readonly LevelEvent collectCoin = new(scene);
    }

    private static readonly SceneLocal<LevelEvents> Events = new(static s => new LevelEvents(s));

    // Level events of the scene being run; a behaviour hears one through Listen. Their lists keep their room, so a
    // page that joins and leaves at each level's end allocates nothing.
    public static LevelEvent OnNextLevel => Events.current.nextLevel;
    public static LevelEvent OnPrepareLevel => Events.current.prepareLevel;
    public static LevelEvent OnLevelWin => Events.current.levelWin;
    public static LevelEvent OnLevelEnd => Events.current.levelEnd;
    public static LevelEvent OnLevelFail => Events.current.levelFail;
    public static LevelEvent OnSetLevelStats => Events.current.setLevelStats;
    public static LevelEvent OnCollectCoin => Events.current.collectCoin;

    // this manager's own scene's: it raises them from calls made outside the loop too
    private LevelEvents _events = null!;

    // the pages and texts the flow shows; a showcase's manager plays without any
    public SceneObject? TapToPlay;
    public SceneObject? mainCamera;
    public Transform? cameraStart;
    public SceneObject? skipLevelButton;
    public ParticleEffect? coinCollect;
    public SceneObject? LevelwinCanvas;
    public SceneObject? MainMenuCanvas;
    public SceneObject? progressCanvas;
    public Text? levelText;
    public SceneObject? GameOverCanvas;
    public SceneObject? NewHighScore;
    public SceneObject? MenuUI;
    public ConfigButton? configBtn;
    public SceneObject? title;
    public Fade? titleFade;
    public Text? levelEndingCoins;
    public Text? highscore;
    public Player player = null!;
    public int levelFailCounter;
    public Text? coinsText;
    [Serialized] private bool _gameOver;
    public bool vibration;
    public bool debugStart;
    public int score;
    public Toggle? vibrationButton;
    public float energyFillrate;
    public int currentLevelCoins;

    // the wallet as the level started: the win page shows what the level added to it, blocks and diamonds included
    private int _coinsAtStart;

    /// <summary>True whenever no level is being played.</summary>
    public bool gameOver { get => _gameOver; set => _gameOver = value; }

    /// <summary>The screen state last shown.</summary>
    public PageState pageState { get; private set; }

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        vibration = true;
        _events = Events.Of(scene);
        // a manager on its way out leaves the progress and the texts to the one that stays
        if (!scene.singles.KeepFirstObject(this)) return;
        gameOver = true;
        player.LoadPlayer();
        highscore?.text = Decimal(player.highscore);
        coinsText?.text = Decimal(player.coins);
        _coinsAtStart = player.coins;
        LoadSwitches();
    }

    private void LoadSwitches()
    {
        var prefs = scene.services.prefs;
        if (prefs.HasKey(vibrationKey))
        {
            vibration = prefs.GetInt(vibrationKey, 1) != 0;
            scene.services.haptics.enabled = vibration;
        }
        if (prefs.HasKey(soundKey)) scene.services.audio.volume = prefs.GetInt(soundKey, 1) != 0 ? 1f : 0f;
    }

    protected override void Start()
    {
        titleFade = title?.GetComponent<Fade>();
        SetPageState(PageState.MainMenu);
    }

    private static string Decimal(int v) => GameTexts.Numbers.Format(v);

    public void SetPageState(PageState state)
    {
        pageState = state;
        MainMenuCanvas?.SetActive(false);
        MenuUI?.SetActive(true);
        progressCanvas?.SetActive(false);
        LevelwinCanvas?.SetActive(false);
        GameOverCanvas?.SetActive(false);
        TapToPlay?.SetActive(false);
        NewHighScore?.SetActive(false);
        configBtn?.CloseConfig();
        skipLevelButton?.SetActive(player.failCounter > 1);

        switch (state)
        {
            case PageState.MainMenu:
                levelText?.text = GameTexts.LevelTitles.Format(player.level);
                title?.SetActive(true);
                gameOver = true;
                MainMenuCanvas?.SetActive(true);
                _events.prepareLevel.Raise();
                TapToPlay?.SetActive(true);
                break;
            case PageState.Play:
                progressCanvas?.SetActive(true);
                gameOver = false;
                break;
            case PageState.LevelWin:
                title?.SetActive(false);
                LevelwinCanvas?.SetActive(true);
                break;
            case PageState.GameOver:
                progressCanvas?.SetActive(true);
                title?.SetActive(false);
                GameOverCanvas?.SetActive(true);
                break;
        }
    }

    public void StartGame()
    {
        currentLevelCoins = 0;
        _coinsAtStart = player.coins;
        ShowEarned();
        _events.nextLevel.Raise();
        SetPageState(PageState.Play);
        scene.services.analytics.LevelStart(Decimal(player.level));
    }

    /// <summary>
    /// Builds the next level, once: the main menu's preparation is the build. (A second raise here, before it,
    /// built the same track and scenery a first time for nothing: each build reseeds from the run seed, the
    /// level and the try, so the one build gives the track a seed always gave.)
    /// </summary>
    public void NextLevel() => SetPageState(PageState.MainMenu);

    public void PlayAgain() => SetPageState(PageState.MainMenu);

    public void Prepare() => _events.prepareLevel.Raise();

    public void DEBUGlevel()
    {
        player.failCounter = 0;
        player.level = NextLevelNumber(player.level);
    }

    /// <summary>The skip-level button: the next level, kept as a win is, then the menu.</summary>
    public void SkipLevel()
    {
        DEBUGlevel();
        SaveNow();
        PlayAgain();
    }

    // the last level number is the last: one more win must not wrap it to a negative one
    internal static int NextLevelNumber(int level) => level == int.MaxValue ? level : level + 1;

    private static int AddCoins(int total, long amount) => (int)Math.Clamp(total + amount, int.MinValue, int.MaxValue);

    /// <summary>Writes the progress and asks the store to reach the disk now: a level's end must survive a crash.</summary>
    private void SaveNow()
    {
        player.SavePlayer();
        scene.services.prefs.Save();
    }

    public void LevelFailed() => player.failCounter++;

    /// <summary>Ends the level; only the first call of a level counts.</summary>
    public void LevelFinish(bool win)
    {
        if (gameOver) return;
        player.tutorialPlayed = true;
        gameOver = true;
        _events.levelEnd.Raise();
        int endedLevel = player.level;
        scene.services.analytics.LevelEnd(win, endedLevel, Decimal(endedLevel));
        var haptics = scene.services.haptics;
        if (win)
        {
            player.failCounter = 0;
            haptics.Play(HapticCue.Success);
            levelFailCounter = 0;
            player.level = NextLevelNumber(player.level);
            _events.levelWin.Raise();
            SetPageState(PageState.LevelWin);
        }
        else
        {
            _events.levelFail.Raise();
            haptics.Play(HapticCue.Failure);
            player.failCounter++;
            SetPageState(PageState.GameOver);
            levelFailCounter++;
        }
        if (score > player.highscore)
        {
            NewHighScore?.SetActive(true);
            player.highscore = score;
            highscore?.text = Decimal(player.highscore);
        }
        SaveNow();
    }

    /// <summary>The multiplier blocks past the finish: the level's coins were counted once already.</summary>
    public void LevelEndingCoins(int multipl)
    {
        player.coins = AddCoins(player.coins, (multipl - 1L) * currentLevelCoins);
        player.SavePlayer();
        coinsText?.text = Decimal(player.coins);
        ShowEarned();
    }

    /// <summary>
    /// The win page's figure is the wallet's gain since the level started: every block hit pays again, and the
    /// page's diamonds count into it as they land, so it ends on what the wallet got.
    /// </summary>
    private void ShowEarned() => levelEndingCoins?.text = Decimal(AddCoins(0, (long)player.coins - _coinsAtStart));

    /// <summary>Counts collected coins; they reach the store with the next save.</summary>
    public void OnCoinCollect(int amount)
    {
        currentLevelCoins = AddCoins(currentLevelCoins, amount);
        player.coins = AddCoins(player.coins, amount);
        coinsText?.text = Decimal(player.coins);
        ShowEarned();
        _events.collectCoin.Raise();
        scene.services.haptics.Play(HapticCue.RigidImpact);
    }

    public void OnNoVibration()
    {
        var haptics = scene.services.haptics;
        if (vibration)
        {
            vibration = false;
            haptics.enabled = false;
        }
        else
        {
            vibration = true;
            haptics.enabled = true;
            haptics.Play(HapticCue.Success);
        }
        scene.services.prefs.SetInt(vibrationKey, vibration ? 1 : 0);
    }

    public void ChangeSound()
    {
        var audio = scene.services.audio;
        audio.volume = audio.volume < 0.5f ? 1f : 0f;
        scene.services.prefs.SetInt(soundKey, audio.volume > 0f ? 1 : 0);
    }
}
