namespace StorageRunner.Tests;

/// <summary>The main scene in play with the test track cleared, so a test lays out only the pieces it needs.</summary>
internal sealed class StorageFixture : IDisposable
{
    public readonly GameFixture game;
    public readonly List<(int step, float capacity, float free, bool loading)> steps = new();

    public StorageFixture(bool play = true, MemoryPreferenceStore? prefs = null)
    {
        game = new GameFixture(prefs);
        game.Frames();
        if (play)
        {
            game.Click(game.objects.tapToPlay);
            ClearTrack();
        }
        scene.CreateObject("StepProbe").AddComponent<StepProbe>().fixture = this;
    }

    /// <summary>The pace the transfer rules' worked figures are given in (6 GB in 2 s); the game plays faster.</summary>
    public const float ExamplePace = 3f;

    /// <summary>Transfers at <see cref="ExamplePace"/>, so their steps are many and their figures round.</summary>
    public StorageFixture AtExamplePace()
    {
        storage.downloadSpeed = ExamplePace;
        return this;
    }

    public Scene scene => game.scene;
    public StorageObjects objects => game.objects.storage;
    public UsbStorage storage => objects.storage;
    public StackManager stack => objects.stack;
    public SoundManager sound => objects.sound;
    public Transform stick => game.objects.run.stick.transform;
    public RigidbodyCharacter runner => game.objects.run.runner;
    public Haptics haptics => scene.services.haptics;

    public void ClearTrack() => game.ClearTrack();

    /// <summary>Sets the stick's capacity and free space and redraws the column.</summary>
    public void Fill(float capacity, float free)
    {
        storage.maxFreeSpace = capacity;
        storage.m_freeSpace = free;
        stack.ShowStack();
    }

    /// <summary>A copy of a template at a place on the track, its amount set for transfer points.</summary>
    public SceneObject Place(SceneObject template, Vector3 position, float amount = 0, Vector3? scale = null, Action<SceneObject>? levelData = null)
    {
        SceneObject o;
        using (scene.Building())
        {
            o = scene.Spawn(template);
            o.transform.position = position;
            if (scale is { } s) o.transform.localScale = s;
            levelData?.Invoke(o);
        }
        if (o.GetComponent<DataCheckpoint>() is { } data)
        {
            data.dataAmount = amount;
            data.SetText();
        }
        return o;
    }

    /// <summary>A point ahead of the stick on its lane, at the height transfer points stand.</summary>
    public Vector3 Ahead(float distance, float x = 0) => new(x, RunnerContent.StartPos.Y, stick.position.Z + distance);

    public bool RunUntil(Func<bool> done, int maxFrames = 1200) => Headless.RunUntil(scene, done, maxFrames);

    public void Frames(int n = 1) => game.Frames(n);

    /// <summary>Physics steps that began with the stick plugged in.</summary>
    public int LoadingSteps => steps.Count(s => s.loading);

    public void Dispose() => game.Dispose();

    /// <summary>Records the storage at every physics step, before the stick's own step work.</summary>
    private sealed class StepProbe : Behaviour
    {
        public StorageFixture fixture = null!;

        protected override void FixedUpdate()
        {
            var s = fixture.storage;
            fixture.steps.Add((Time.physicsStepCount, s.maxFreeSpace, s.m_freeSpace, s.m_loading));
        }
    }
}
