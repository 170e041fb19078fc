namespace StorageRunner.Tests;

/// <summary>The main scene built headless with in-memory services, stepped a frame at a time.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly Scene scene;
    public readonly GameSceneObjects objects;
    public readonly MemoryPreferenceStore prefs;
    public readonly MemoryAnalytics analytics = new();

    /// <summary>A screen the size of the interface's reference: a pixel of finger movement is a canvas unit, as the game's figures count it.</summary>
    public static Screen ReferenceScreen => new(1080, 1920);

    /// <summary>The hand-built track that stands in for the level builder, when the fixture lays one out.</summary>
    public readonly TestTrack? testTrack;

    // seed: the run seed a first start keeps (and the shared generator's first seed); givenSeed: one given for
    // this run, as --seed gives one
    public GameFixture(MemoryPreferenceStore? prefs = null, Action<Player>? sceneData = null, string dataFolder = "", Screen? screen = null, bool testTrack = true, int seed = 1, int? givenSeed = null)
    {
        this.prefs = prefs ?? new MemoryPreferenceStore();
        scene = new Scene(new EngineServices
        {
            prefs = this.prefs, analytics = analytics, dataFolder = dataFolder, screen = screen ?? new Screen(540, 960), random = new GameRandom(seed), freshSeed = seed, seed = givenSeed,
        });
        objects = BuildWith(scene, sceneData);
        if (testTrack) this.testTrack = LayOutTestTrack();
    }

    /// <summary>Puts the known track in place of the generated levels: one track piece under the test pieces and the finish at its fixed place.</summary>
    private TestTrack LayOutTestTrack()
    {
        objects.level.spawner.enabled = false;
        var run = objects.run;
        var t = scene.CreateObject("TestTrack").AddComponent<TestTrack>();
        t.templates = objects.storage.templates;
        t.meta = run.finishTemplate;
        t.road = run.track;
        t.coin = run.coins.diamond;
        run.findFinish = () => t.finish;
        return t;
    }

    private static GameSceneObjects BuildWith(Scene scene, Action<Player>? sceneData)
    {
        if (sceneData is null) return GameScene.Build(scene);
        // let a test change the player's scene values before the manager loads the progress
        GameSceneObjects? built = null;
        using (scene.Building())
        {
            built = GameScene.Build(scene);
            sceneData(built.player);
        }
        return built;
    }

    public GameManager gm => objects.manager;
    public Player player => objects.player;
    public Input input => scene.input;

    public void Frames(int n = 1) => Headless.Run(scene, n);

    /// <summary>Presses the pointer on the centre of an interface element for a few frames, then lets go.</summary>
    public void Click(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        var canvas = rect.FindCanvas()!;
        var at = canvas.CanvasToScreen(rect.CanvasRect().center, scene.services.screen);
        input.SetPointer(at, true);
        Frames(3);
        input.SetPointer(at, false);
        Frames(2);
    }

    public void Click(Component c) => Click(c.sceneObject);

    /// <summary>Takes the test track's pieces away, so a test lays out only what it needs.</summary>
    public void ClearTrack()
    {
        var track = testTrack!;
        foreach (var p in track.pieces) scene.DestroyImmediate(p.obj);
        track.pieces.Clear();
        foreach (var line in track.coinLines) scene.DestroyImmediate(line);
        track.coinLines.Clear();
    }

    public void Dispose() => scene.Dispose();
}

/// <summary>Raises a scene's level events where it has no manager to raise them.</summary>
internal static class GameManagerEvents
{
    private static void Raise(Scene scene, Func<LevelEvent> e)
    {
        using var _ = scene.MakeCurrent();
        e().Raise();
    }

    public static void RaisePrepare(this Scene scene) => Raise(scene, static () => GameManager.OnPrepareLevel);
    public static void RaiseWin(this Scene scene) => Raise(scene, static () => GameManager.OnLevelWin);
    public static void RaiseFail(this Scene scene) => Raise(scene, static () => GameManager.OnLevelFail);
    public static void RaiseSetStats(this Scene scene) => Raise(scene, static () => GameManager.OnSetLevelStats);
}
