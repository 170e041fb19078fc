using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>The feedback pieces the tests and the shell reach for.</summary>
public sealed class FeedbackObjects
{
    public required AnimateToCorner[] diamonds;
    public required BtnPulse nextPulse;
    public required ShineImage nextShine;
    public required Fade winHeaderFade;
    public required RisingScoresPool risingScores;
    public required ScoreCounter score;
    public required Text scoreBonus;
    public required ParticlePool particles;
    public required PlayFeedback play;
    public required ParticleEffect segmentLost;
    public required GameOverReason overReason;
}

/// <summary>
/// Builds what makes the game feel alive: the win page's flying diamonds, pulsing and shining Next button and
/// fading header; the rising texts and the score on the play page; the pool of hit, broken-cube and
/// multiplier-block effects and thrown coins; the burst of a lost segment; and the game-over page's reason.
/// </summary>
public static class FeedbackContent
{
    // Tuning of the feedback, in one place.
    public const int WinDiamonds = 10; // a won level pays ten coins, counted in one diamond at a time
    public const float DiamondSize = 3.2f; // shown at 30 times its size: about 96 units
    public const int ChainBonus = 10;
    public const int PointsPerGB = 5;
    // a 560-unit button doubled would leave the screen: 1.0 to 1.07 and back in about 0.45 s reads as a pulse
    public const float NextPulseGrowth = 1.07f;
    public const float NextPulseShrink = 0.97f;
    public const float NextPulseSpeed = 0.004f;
    // The play page keeps its texts in the two bands the numbers a player decides on never reach (measured over
    // levels 1-4 with the bot: the world's labels nearer than their fade-out sit between 160 and 840 px of the
    // 960 px picture): the score and its bonus in the top row between the gear and the coins, the rising texts
    // at the foot, under the stick (the score's on the left, the praise on the right, so two at once keep apart).
    public static readonly Vector2 RisingAt = new(-250, -700);
    public static readonly Vector2 PraiseAt = new(200, -700);

    public static FeedbackObjects Build(Scene scene, GameSceneObjects ui)
    {
        using var _ = scene.Building();

        // ---- the win page --------------------------------------------------------------------
        var win = ui.levelWin;
        var diamondSprite = Pictures.Diamond();
        var diamonds = new AnimateToCorner[WinDiamonds];
        var diamondObjects = new SceneObject[WinDiamonds];
        for (int i = 0; i < WinDiamonds; i++)
        {
            var img = Picture(win, "Diamond" + i, Center, Vector2.Zero, new Vector2(DiamondSize), Color.White, diamondSprite);
            var d = img.sceneObject.AddComponent<AnimateToCorner>();
            d.meter = ui.coinMeter;
            diamonds[i] = d;
            diamondObjects[i] = img.sceneObject;
        }
        var landing = win.AddComponent<WinDiamonds>();
        landing.diamonds = diamondObjects;
        landing.player = ui.player;
        // the coins still in the air are counted before the next level is built
        var nextClicks = ui.nextButton.onClick.listeners;
        int nextLevel = nextClicks.IndexOf(ui.manager.NextLevel);
        nextClicks.Insert(nextLevel < 0 ? 0 : nextLevel, landing.CountTheRest);

        var next = ui.nextButton.sceneObject;
        var pulse = next.AddComponent<BtnPulse>();
        pulse.growthBound = NextPulseGrowth;
        pulse.shrinkBound = NextPulseShrink;
        pulse.approachSpeed = NextPulseSpeed;
        var shineImage = Picture(next, "Shine", Center, Vector2.Zero, new Vector2(56, 150), Color.White.WithAlpha(0.35f), cornerRadius: 20);
        var shine = shineImage.sceneObject.AddComponent<ShineImage>();
        shine.startPos = new Vector2(-240, 0); // stays inside the button's rounded ends
        shine.moveSpeed = 600;

        var header = ui.winHeader.sceneObject;
        var headerFade = header.AddComponent<Fade>();
        headerFade.textToFade = [ui.winHeader];
        header.AddComponent<TitleFader>().fade = headerFade;

        // ---- rising texts and the score on the play page -------------------------------------
        var texts = CanvasRoot(scene, "RisingTexts", 3);
        var pool = texts.AddComponent<RisingScoresPool>();
        pool.risingScore = RisingTemplate(scene, "RisingScore", words: false, GameScene.Go, max: 76);
        pool.wordsScore = RisingTemplate(scene, "RisingPraise", words: true, GameScene.Accent, max: 80);

        var progress = ui.progress;
        // "660 +110": the score ends left of the middle, its bonus stands right of it, both clear of the gear and the coins
        var scoreText = Label(progress, "Score", "", Top, new Vector2(-172, -96), new Vector2(320, 100), 80, Color.White, bold: true,
            alignment: TextAnchor.MiddleRight, shadow: true);
        var bonus = Label(progress, "ScoreBonus", "", Top, new Vector2(100, -96), new Vector2(176, 80), 56, GameScene.Accent, bold: true, shadow: true);
        var bonusPop = bonus.sceneObject.AddComponent<BtnPulse>();
        // one pop, held for a moment, then gone: the bonus leaves the screen by itself
        bonusPop.combo = true;
        bonusPop.wait = true;
        bonusPop.waitCounter = 1;
        bonusPop.waitSeconds = 0.5f;
        // a larger pop would reach the coins
        bonusPop.growthBound = 1.1f;
        bonusPop.approachSpeed = 0.06f;
        var scoreObject = scene.CreateObject("PlayFeedback");
        var counter = scoreObject.AddComponent<ScoreCounter>();
        counter.scoreText = scoreText;
        counter.extraScore = [bonus.sceneObject];

        // ---- the particle pool ---------------------------------------------------------------
        var particles = scene.CreateObject("ParticlePool").AddComponent<ParticlePool>();
        particles.hit = Effect(scene, "HitEffect", [Color.White, GameScene.Accent, StorageContent.Screen], 18, 4f);
        particles.destroyCube = Effect(scene, "CubeEffect", [.. StorageContent.Ranks, Color.White], 26, 5f);
        particles.destroyMultiply = Effect(scene, "MultiplyEffect", [GameScene.Accent, GameScene.Go, Color.White], 34, 6f);
        particles.coin = PoolCoin(scene);
        PhysicsWorld.Of(scene).IgnoreLayerCollision(Layers.Effects, Layers.Player);
        PhysicsWorld.Of(scene).IgnoreLayerCollision(Layers.Effects, Layers.Effects);
        var templates = ui.storage.templates;
        // an emptied data source bursts and throws a coin; a computer that took its data flashes
        templates.dataSource.GetComponent<DataCheckpoint>()!.destroyedPart.AddComponent<PoolEffect>().kind = PoolEffect.Kind.DestroyCube;
        templates.escalatorSource.GetComponent<DataCheckpoint>()!.destroyedPart.AddComponent<PoolEffect>().kind = PoolEffect.Kind.DestroyCube;
        templates.computer.GetComponent<DataCheckpoint>()!.destroyedPart.AddComponent<PoolEffect>().kind = PoolEffect.Kind.Hit;
        // a multiplier block bursts when the stick hits it
        var ending = ui.run.finishTemplate.GetComponentInChildren<LevelEnding>(true);
        if (ending is not null)
        {
            var block = ending.levelEndingMultipl;
            block.sceneObject.AddComponent<MultiplierBurst>().block = block;
        }

        // ---- a lost segment, and what the play earns ------------------------------------------
        var stick = ui.run.stick;
        var lost = stick.CreateChild("SegmentLostEffect").AddComponent<ParticleEffect>();
        lost.playOnAwake = false;
        lost.burstCount = 22;
        lost.speed = 4.5f;
        lost.spread = 1.4f;
        lost.gravity = 12f;
        lost.size = 0.16f;
        lost.lifetime = 0.7f;
        lost.colors = [StorageContent.Danger, StorageContent.FreeSegment, Color.FromRgb(120, 20, 40)];
        var play = scoreObject.AddComponent<PlayFeedback>();
        play.storage = ui.run.storage;
        play.columnTop = ui.storage.cap;
        play.segmentLost = lost;
        play.counter = counter;
        play.chainBonus = ChainBonus;
        play.pointsPerGB = PointsPerGB;

        // ---- why a level was lost ------------------------------------------------------------
        var reasonText = Label(ui.gameOver, "Reason", "", Top, new Vector2(0, -680), new Vector2(980, 140), 56, Color.White, bold: true, shadow: true);
        var reason = ui.gameOver.AddComponent<GameOverReason>();
        reason.reason = reasonText;
        reason.storage = ui.run.storage;
        reason.stick = stick.transform;
        reason.fallBelowY = RunnerContent.TrackTop - 1.5f;

        return new FeedbackObjects
        {
            diamonds = diamonds,
            nextPulse = pulse,
            nextShine = shine,
            winHeaderFade = headerFade,
            risingScores = pool,
            score = counter,
            scoreBonus = bonus,
            particles = particles,
            play = play,
            segmentLost = lost,
            overReason = reason,
        };
    }

    private static RisingText RisingTemplate(Scene scene, string name, bool words, Color color, int max)
    {
        var t = scene.CreateTemplate(name);
        t.AddComponent<RectTransform>().Place(Center, words ? PraiseAt : RisingAt, words ? new Vector2(560, 100) : new Vector2(300, 100));
        var text = t.AddComponent<Text>();
        text.bold = true;
        text.shadow = new Color(0, 0, 0, 0.35f);
        var r = t.AddComponent<RisingText>();
        r.text = text;
        r.color = color;
        r.words = words;
        // 40 px up, quickly, and gone soon after: the foot band ends just under the labels of the row the stick
        // stands at, and stack-ups come a quarter second apart, so each score is clear of the one before it
        r.duration = words ? 0.45f : 0.25f;
        r.riseDuration = words ? 0.5f : 0.25f;
        r.rise_speed = words ? 160f : 320f;
        r.scaleSpeed = 9f;
        r.MaxFontsize = max;
        if (words)
        {
            r.wordsList = ["Great!", "Awesome!", "Nice!", "Amazing"];
            r.noise = true;
            r.noiseMovement = 4f;
        }
        return r;
    }

    private static ParticleEffect Effect(Scene scene, string name, Color[] colors, int burst, float speed)
    {
        var t = scene.CreateTemplate(name);
        var fx = t.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.burstCount = burst;
        fx.speed = speed;
        fx.spread = 1.2f;
        fx.gravity = 9f;
        fx.size = 0.14f;
        fx.lifetime = 0.8f;
        fx.colors = colors;
        return fx;
    }

    private static SceneObject PoolCoin(Scene scene)
    {
        var t = scene.CreateTemplate("ThrownCoin");
        t.layer = Layers.Effects;
        var rb = t.AddComponent<RigidBody>();
        rb.mass = 0.05f;
        rb.continuousCollision = true;
        t.AddComponent<SphereCollider>().radius = 0.18f;
        var gem = t.CreateChild("Gem");
        gem.transform.localScale = new Vector3(0.32f, 0.4f, 0.32f);
        var r = gem.AddComponent<MeshRenderer>();
        r.mesh = CoinContent.GemMesh;
        r.sharedMaterial = new Material("ThrownCoin", GameScene.Accent);
        return t;
    }
}
