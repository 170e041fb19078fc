using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The objects of the main scene that the shell and the tests reach for.</summary>
public sealed class GameSceneObjects
{
    public required GameManager manager;
    public required Player player;
    public required Camera camera;
    public required SceneObject menuUI, mainMenu, title, tapToPlay, progress, levelWin, gameOver, newHighScore;
    public required Button settingsButton, soundButton, hapticsButton, nextButton, playAgainButton, skipLevelButton;
    public required Button motionButton;
    public required LevelWinPage winPage;
    public required Text winHeader;

    /// <summary>The coin icon of the coins pill: what the win page's diamonds fly to.</summary>
    public required SceneObject coinMeter;

    /// <summary>The track, the stick, the camera's follow and the finish.</summary>
    public RunnerObjects run = null!;

    /// <summary>The level builder with its templates.</summary>
    public LevelObjects level = null!;

    /// <summary>The stick's storage, its column, the sound manager and the storage templates.</summary>
    public StorageObjects storage = null!;

    /// <summary>Lamps, fans, hackers, the cable and the spectator.</summary>
    public LifeObjects life = null!;

    /// <summary>The win page's animations, the rising texts, the score, the particle pool and the game-over reason.</summary>
    public FeedbackObjects feedback = null!;

    /// <summary>The play page's progress bar.</summary>
    public UpdateProgressBar progressBar = null!;

    /// <summary>The band shown while the progress cannot be written.</summary>
    public SaveNotice saveNotice = null!;

    /// <summary>The first levels' hints at the foot of the screen.</summary>
    public PlayHints hints = null!;

    /// <summary>The skin shop, its page and the stick's wardrobe.</summary>
    public ShopObjects shop = null!;
}

/// <summary>Builds the main scene in code: the game manager with its progress, the camera and the interface pages.</summary>
public static class GameScene
{
    // The house colours, kept together so the look can be tuned in one place.
    public static readonly Color Sky = Color.FromRgb(111, 183, 232);
    public static readonly Color Ink = Color.FromRgb(34, 40, 64);
    /// <summary>
    /// Panel and Dim give their parts from 0 to 1 with alpha last, while FromRgb takes 0 to 255.
    /// The alpha matters here: it lets the scene show through the pills and behind the win and
    /// game-over pages.
    /// </summary>
    public static readonly Color Panel = new(0.08f, 0.1f, 0.2f, 0.55f);
    public static readonly Color Dim = new(0.03f, 0.04f, 0.1f, 0.6f);
    public static readonly Color Go = Color.FromRgb(46, 196, 106);
    public static readonly Color Retry = Color.FromRgb(52, 132, 246);
    public static readonly Color Skip = Color.FromRgb(246, 150, 40);
    public static readonly Color Accent = Color.FromRgb(255, 200, 50);
    public static readonly Color Fail = Color.FromRgb(240, 84, 84);

    /// <summary>What every button of the game does first: its click sound (and the hand's tap).</summary>
    internal static void ClickSound() => SoundManager.Instance?.ButtonSound();

    public static GameSceneObjects Build(Scene scene)
    {
        GameSceneObjects objects;
        using (scene.Building()) objects = Assemble(scene);
        // what first shows in play (the joystick at the tap, the win and game-over pages and the badge at a level's
        // end, the settings' switches) wakes now: the first level of a session allocates nothing for them
        foreach (var hidden in new[] { objects.menuUI, objects.progress, objects.levelWin, objects.gameOver }) scene.WakeHidden(hidden);
        return objects;
    }

    private static GameSceneObjects Assemble(Scene scene)
    {

        // No key jumps in the main game: a jump started 3.5-6.5 units before a row of data sources or a computer
        // passes over it (no download, no upload) and one 2.5-8 units before a stack-up misses it, so it skips the
        // choices a level is made of. The runner keeps its jump for level data that binds the button.
        scene.input.BindButton("Jump");

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.tag = "MainCamera";
        cameraObject.transform.position = new Vector3(0, 7, -9);
        cameraObject.transform.rotation = GameMath.Euler(28, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Sky;

        var managerObject = scene.CreateObject("GameManager");
        var player = managerObject.AddComponent<Player>();
        // the progress a first launch starts from, and the tuning values the runner reads
        player.level = 1;
        player.amountOfShots = 1;
        player.maxEnergy = 100;
        player.energyFillrate = 1;
        player.maxSpeed = 10;
        player.acceleration = 20;
        player.deceleration = 20;
        player.vibration = true;
        var gm = managerObject.AddComponent<GameManager>();
        gm.player = player;
        gm.mainCamera = cameraObject;
        gm.cameraStart = cameraObject.transform;
        managerObject.AddComponent<PlayReserve>().player = player;

        // ---- the menu layer: always present, above the pages -------------------------------
        var menuUI = CanvasRoot(scene, "MenuUI", 10);
        gm.MenuUI = menuUI;

        var coinsPill = Picture(menuUI, "Coins", TopRight, new Vector2(-180, -96), new Vector2(300, 100), Panel, cornerRadius: 50);
        var coinIcon = Picture(coinsPill.sceneObject, "CoinIcon", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(76, 76), Color.White, Pictures.Coin());
        gm.coinsText = Label(coinsPill.sceneObject, "CoinsText", "0", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(190, 90), 60,
            Color.White, bold: true, alignment: TextAnchor.MiddleLeft);

        var settings = IconButton(menuUI, "Settings", Pictures.Gear(), TopLeft, new Vector2(96, -96), 120, Panel);
        var config = settings.sceneObject.AddComponent<ConfigButton>();
        settings.onClick.AddListener(config.ToggleConfig);
        gm.configBtn = config;

        var sound = IconButton(menuUI, "SoundSwitch", Pictures.Speaker(true), TopLeft, new Vector2(96, -246), 110, Panel);
        var soundIconOn = sound.sceneObject.transform.GetChild(0).sceneObject;
        var soundIconOff = Picture(sound.sceneObject, "IconOff", Center, Vector2.Zero, new Vector2(68), Color.White, Pictures.Speaker(false)).sceneObject;
        var soundButton = sound.sceneObject.AddComponent<SoundButton>();
        soundButton.activeObject = soundIconOn;
        soundButton.disableObject = soundIconOff;
        sound.onClick.AddListener(gm.ChangeSound);
        sound.onClick.AddListener(soundButton.ToggleButton);

        var haptics = IconButton(menuUI, "HapticsSwitch", Pictures.Vibration(true), TopLeft, new Vector2(96, -386), 110, Panel);
        var hapticsOn = haptics.sceneObject.transform.GetChild(0).sceneObject;
        var hapticsOff = Picture(haptics.sceneObject, "IconOff", Center, Vector2.Zero, new Vector2(68), Color.White, Pictures.Vibration(false)).sceneObject;
        hapticsOff.SetActive(false);
        var hapticsButton = haptics.sceneObject.AddComponent<HapticsButton>();
        hapticsButton.manager = gm;
        hapticsButton.onIcon = hapticsOn;
        hapticsButton.offIcon = hapticsOff;
        haptics.onClick.AddListener(gm.OnNoVibration);
        haptics.onClick.AddListener(hapticsButton.Show);

        var motion = IconButton(menuUI, "MotionSwitch", Pictures.Motion(true), TopLeft, new Vector2(96, -526), 110, Panel);
        var motionOn = motion.sceneObject.transform.GetChild(0).sceneObject;
        var motionOff = Picture(motion.sceneObject, "IconOff", Center, Vector2.Zero, new Vector2(68), Color.White, Pictures.Motion(false)).sceneObject;
        var motionButton = motion.sceneObject.AddComponent<MotionButton>();
        motionButton.onIcon = motionOn;
        motionButton.offIcon = motionOff;
        motion.onClick.AddListener(motionButton.Toggle);
        MotionButton.Load(scene.services);

        config.buttons = [sound.sceneObject, haptics.sceneObject, motion.sceneObject];
        foreach (var b in config.buttons)
        {
            b.AddComponent<Configbtn>();
            b.SetActive(false); // the panel starts closed
        }

        // below the middle, where the win page and the game-over page both leave room (not on the progress bar)
        var badge = Picture(menuUI, "NewHighScore", Center, new Vector2(0, -208), new Vector2(520, 96), Accent, cornerRadius: 48);
        Label(badge.sceneObject, "Caption", "New high score!", Center, Vector2.Zero, new Vector2(500, 90), 52, Ink, bold: true);
        gm.NewHighScore = badge.sceneObject;

        // the title lives on the menu layer so it can fade out as play starts
        // the top row, between the gear and the coins: clear of the track's labels (they reach up to about 135 px of
        // the menu's 960 in levels 1-4), of the settings' column on the left, and of the progress bar below in play;
        // the score that shares the row in play is empty while the title fades
        var titleImage = Picture(menuUI, "Title", Top, new Vector2(-80, -96), new Vector2(52, 104), Color.White, Pictures.Stick());
        var title = titleImage.sceneObject;
        var titleTop = Label(title, "TitleTop", "Storage", Center, new Vector2(-182, 0), new Vector2(280, 90), 54, Color.White, bold: true,
            alignment: TextAnchor.MiddleRight, shadow: true);
        var titleBottom = Label(title, "TitleBottom", "Runner", Center, new Vector2(182, 0), new Vector2(280, 90), 54, Color.White, bold: true,
            alignment: TextAnchor.MiddleLeft, shadow: true);
        var fade = title.AddComponent<Fade>();
        fade.textToFade = [titleTop, titleBottom];
        title.AddComponent<TitleFader>().fade = fade;
        gm.title = title;

        // ---- main menu ---------------------------------------------------------------------
        var mainMenu = CanvasRoot(scene, "MainMenuCanvas", 0);
        gm.MainMenuCanvas = mainMenu;
        // under the stick, above the prompt: the track ahead, where its labels are, stays clear; on a panel, since
        // white reads poorly on the pale track
        var levelPanel = Picture(mainMenu, "LevelPanel", Bottom, new Vector2(0, 545), new Vector2(560, 210), Panel, cornerRadius: 40).sceneObject;
        gm.levelText = Label(levelPanel, "LevelText", "Level 1", Center, new Vector2(0, 45), new Vector2(540, 110), 96, Color.White, bold: true, shadow: true);
        Label(levelPanel, "BestCaption", "Best", Center, new Vector2(-110, -55), new Vector2(200, 70), 52, Color.White, bold: true, alignment: TextAnchor.MiddleRight, shadow: true);
        gm.highscore = Label(levelPanel, "HighScore", "0", Center, new Vector2(110, -55), new Vector2(200, 70), 52, Accent, bold: true, alignment: TextAnchor.MiddleLeft, shadow: true);

        var tap = FullScreen(mainMenu, "TapToPlay");
        tap.AddComponent<Image>().color = Color.Clear; // catches the press over the whole screen
        tap.AddComponent<TapToPlay>();
        var prompt = Picture(tap, "Prompt", Bottom, new Vector2(0, 330), new Vector2(620, 140), Go, cornerRadius: 70);
        Label(prompt.sceneObject, "Caption", "Tap to play", Center, Vector2.Zero, new Vector2(600, 130), 76, Color.White, bold: true);
        gm.TapToPlay = tap;

        // ---- in play -----------------------------------------------------------------------
        var progress = CanvasRoot(scene, "ProgressCanvas", 0);
        gm.progressCanvas = progress;
        var bar = Picture(progress, "ProgressBar", Top, new Vector2(0, -220), new Vector2(560, 44), Panel, cornerRadius: 22);
        var barFill = Picture(bar.sceneObject, "Fill", Center, Vector2.Zero, new Vector2(548, 32), Go, cornerRadius: 16);
        barFill.type = ImageType.Filled;
        barFill.fillAmount = 0;
        var currentMark = Picture(progress, "CurrentLevelMark", Top, new Vector2(-320, -220), new Vector2(96, 96), Go, Pictures.Disc());
        var nextMark = Picture(progress, "NextLevelMark", Top, new Vector2(320, -220), new Vector2(96, 96), Panel, Pictures.Disc());

        // ---- win page ----------------------------------------------------------------------
        var win = CanvasRoot(scene, "LevelWinCanvas", 5);
        gm.LevelwinCanvas = win;
        FullScreen(win, "Dim").AddComponent<Image>().color = Dim;
        var winHeader = Label(win, "Header", "Level complete!", Top, new Vector2(0, -430), new Vector2(1000, 150), 112, Accent, bold: true, shadow: true);
        var winPage = win.AddComponent<LevelWinPage>();
        winPage.player = player;
        winPage.levelText = Label(win, "LevelText", "Level 2", Top, new Vector2(0, -560), new Vector2(900, 100), 72, Color.White, bold: true);
        winPage.levelImages = [Pictures.Landscape(0), Pictures.Landscape(1), Pictures.Landscape(2), Pictures.Landscape(3)];
        winPage.currentLevelImage = Picture(win, "CurrentBlock", Center, new Vector2(-380, 260), new Vector2(190, 190), Color.White, winPage.levelImages[0]);
        winPage.nextLevelImage = Picture(win, "NextBlock", Center, new Vector2(380, 260), new Vector2(190, 190), Color.White, winPage.levelImages[1]);
        var marks = new Image[4];
        var sparks = new SceneObject[4];
        var ring = Pictures.Ring();
        var disc = Pictures.Disc();
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector2(-171 + i * 114, 260);
            Picture(win, "StepRing" + i, Center, pos, new Vector2(86), Color.White, ring);
            var mark = Picture(win, "Step" + i, Center, pos, new Vector2(64), Go, disc);
            mark.type = ImageType.Filled;
            mark.fillMethod = FillMethod.Radial360;
            marks[i] = mark;
            var spark = Node(win, "StepEffect" + i, Center, pos, new Vector2(86));
            // canvas effects are placed in canvas units by their transform
            spark.transform.position = new Vector3(540 + pos.X, 960 + pos.Y, 0);
            var fx = spark.AddComponent<ParticleEffect>();
            fx.onCanvas = true;
            fx.loop = true;
            fx.burstCount = 0;
            fx.emissionRate = 24;
            fx.speed = 140;
            fx.gravity = 120;
            fx.size = 10;
            fx.lifetime = 0.9f;
            fx.colors = [Accent, Color.White, Go];
            spark.SetActive(false);
            sparks[i] = spark;
        }
        winPage.fillImages = marks;
        winPage.particles = sparks;
        var earned = Picture(win, "LevelCoins", Center, new Vector2(0, -40), new Vector2(360, 110), Panel, cornerRadius: 55);
        Picture(earned.sceneObject, "CoinIcon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80), Color.White, Pictures.Coin());
        gm.levelEndingCoins = Label(earned.sceneObject, "Amount", "0", new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(220, 100), 64, Color.White,
            bold: true, alignment: TextAnchor.MiddleLeft);
        var next = TextButton(win, "NextButton", "Next", Bottom, new Vector2(0, 380), new Vector2(560, 160), Go);
        next.onClick.AddListener(gm.NextLevel);

        // ---- game over page ----------------------------------------------------------------
        var over = CanvasRoot(scene, "GameOverCanvas", 5);
        gm.GameOverCanvas = over;
        FullScreen(over, "Dim").AddComponent<Image>().color = Dim;
        Label(over, "Header", "Level failed", Top, new Vector2(0, -520), new Vector2(1000, 150), 112, Fail, bold: true, shadow: true);
        var again = TextButton(over, "PlayAgainButton", "Try again", Bottom, new Vector2(0, 560), new Vector2(560, 160), Retry);
        again.onClick.AddListener(gm.PlayAgain);
        var skip = TextButton(over, "SkipLevelButton", "Skip level", Bottom, new Vector2(0, 360), new Vector2(480, 130), Skip);
        skip.onClick.AddListener(gm.SkipLevel);
        gm.skipLevelButton = skip.sceneObject;

        // every button clicks (and taps the hand) before it does its work
        foreach (var b in new[] { settings, sound, haptics, next, again, skip })
            b.onClick.listeners.Insert(0, ClickSound);

        // pages start hidden; the manager shows the main menu before the first frame
        foreach (var page in new[] { mainMenu, progress, win, over, badge.sceneObject }) page.SetActive(false);

        var objects = new GameSceneObjects
        {
            manager = gm,
            player = player,
            camera = camera,
            menuUI = menuUI,
            mainMenu = mainMenu,
            title = title,
            tapToPlay = tap,
            progress = progress,
            levelWin = win,
            gameOver = over,
            newHighScore = badge.sceneObject,
            settingsButton = settings,
            soundButton = sound,
            hapticsButton = haptics,
            motionButton = motion,
            nextButton = next,
            playAgainButton = again,
            skipLevelButton = skip,
            winPage = winPage,
            winHeader = winHeader,
            coinMeter = coinIcon.sceneObject,
        };
        objects.run = RunnerContent.Build(scene, objects);
        objects.feedback = FeedbackContent.Build(scene, objects);
        objects.life = LifeContent.Build(scene, objects);
        objects.level = LevelContent.Build(scene, objects);
        objects.progressBar = ProgressBarContent.Build(scene, objects, barFill, currentMark, nextMark);
        objects.saveNotice = SaveNotice.Build(scene);
        objects.hints = PlayHints.Build(scene, objects);
        objects.shop = ShopContent.Build(scene, objects);
        return objects;
    }
}
