/*
 * Runs a game scene beside or after another scene in one process and checks that input, physics,
 * saves, events and managers stay with their own scene. GameManager.Instance,
 * StackManager.Instance and the GameManager events are reached statically but answer for the
 * current scene, so the tests enter scene.MakeCurrent() before touching them. LevelEventScenes
 * tells which scenes the handlers of those events belong to. Game cuts a run into parts, so that
 * two runs can be interleaved on one thread or kept in step on two.
 */
namespace StorageRunner.Tests;

/// <summary>The game's scene running beside another one, as a showcase or a tool scene would.</summary>
public sealed class TwoScenesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own pair of empty
    /// folders and Dispose removes them afterwards.
    /// </summary>
    private readonly string _gameDir = Directory.CreateTempSubdirectory("sr-game-").FullName;
    private readonly string _otherDir = Directory.CreateTempSubdirectory("sr-other-").FullName;

    public void Dispose()
    {
        Directory.Delete(_gameDir, recursive: true);
        Directory.Delete(_otherDir, recursive: true);
    }

    /// <summary>Writes the save file of the scene being run when asked, from inside that scene's frame.</summary>
    private sealed class Saver : Behaviour
    {
        /// <summary>
        /// Set by a test between frames and cleared by the next Update, so one request gives one
        /// save.
        /// </summary>
        public bool save;

        protected override void Update()
        {
            if (!save) return;
            save = false;
            // No folder is passed, so the save has to find it through the scene whose frame is
            // running. That is why the call sits in Update and not in the test body.
            SaveSystem.SavePlayer(null);
        }
    }

    /// <summary>
    /// Deletes the file it looks for, so each call reports only a save made since the last one.
    /// File.Delete accepts a missing file.
    /// </summary>
    private static bool SavedIn(string dir)
    {
        string file = Path.Combine(dir, SaveSystem.FileName);
        bool there = File.Exists(file);
        File.Delete(file);
        return there;
    }

    [Fact]
    public void The_game_steers_jumps_and_saves_beside_a_second_scene_and_after_it_is_disposed()
    {
        using var f = new GameFixture(dataFolder: _gameDir);
        f.Frames();
        f.Click(f.objects.tapToPlay);
        f.ClearTrack();
        var run = f.objects.run;
        // the main game binds no key to the jump; bound here, the runner's jump shows the game's input and physics at work
        f.input.BindButton("Jump", Key.Space);
        var gameSaver = f.scene.CreateObject("Saver").AddComponent<Saver>();

        // created after the game: a crate falling onto a floor in its own physics, a finger dragging left on its own input
        var other = new Scene(new EngineServices { dataFolder = _otherDir });
        var otherSaver = other.CreateObject("Saver").AddComponent<Saver>();
        // Centred on the origin and 1 high, the floor has its top at 0.5; the crate dropped from 5
        // rests with its centre at 1, which is checked further down.
        other.CreateObject("Floor").AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var crate = other.CreateObject("Crate");
        crate.transform.position = new Vector3(0, 5, 0);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        var finger = new Vector2(400, 500);

        // Advances both scenes by a frame. It captures the variable other, so once that is null
        // only the game moves on. The finger goes left by 6 pixels a frame, and would pull on the
        // runner if the two scenes shared their input.
        void Frame()
        {
            f.Frames();
            if (other is not null)
            {
                finger.X -= 6;
                other.input.SetPointer(finger, true);
                other.Tick(Headless.FrameSeconds);
            }
        }

        // Negative pixels steer left. The drag is added before each frame, so that frame can use
        // it.
        void SteerRight(int frames, float pixels)
        {
            for (int i = 0; i < frames; i++)
            {
                f.input.AddVirtualDrag(new Vector2(pixels, 0));
                Frame();
            }
        }

        void CheckSteerJumpSave(string when)
        {
            float x = run.body.position.X;
            SteerRight(20, 4);
            Assert.True(run.body.position.X > x + 0.3f, $"{when}: the stick did not steer ({x} -> {run.body.position.X})");
            SteerRight(20, -4);
            // Measured from the same starting x: the way back must undo the first drag to within
            // 0.3.
            Assert.True(run.body.position.X < x + 0.3f, $"{when}: the stick did not steer back");
            // Ten frames without a drag let the runner settle, since the jump below has to start
            // from the ground.
            for (int i = 0; i < 10; i++) Frame();
            Assert.True(run.runner._isGrounded, $"{when}: the stick is not on the ground");
            // The key is down for a single frame, and the speed is read right after it, before
            // gravity has eaten much of it.
            f.input.SetKey(Key.Space, true);
            Frame();
            f.input.SetKey(Key.Space, false);
            Assert.True(run.body.velocity.Y > 5f, $"{when}: no jump ({run.body.velocity.Y})");
            // Leaves 90 frames to land, so the second round of checks starts from the ground
            // again.
            for (int i = 0; i < 90; i++) Frame();
            Assert.Equal(RunnerContent.StartPos.Y, run.body.position.Y, 1);
            gameSaver.save = true;
            Frame();
            Assert.True(SavedIn(_gameDir), $"{when}: the game's save went elsewhere");
        }

        CheckSteerJumpSave("beside the other scene");
        // the other scene ran its own physics and its own saves meanwhile
        Assert.Equal(1f, crate.transform.position.Y, 1);
        otherSaver.save = true;
        Frame();
        Assert.True(SavedIn(_otherDir));
        // The check before has already deleted the game's own save, so a file here could only come
        // from the other scene's request.
        Assert.False(SavedIn(_gameDir));

        other.Dispose();
        // Frame looks at this variable; left set, it would tick a disposed scene.
        other = null;
        CheckSteerJumpSave("after the other scene was disposed");
        using (f.scene.MakeCurrent()) Assert.Same(f.gm, GameManager.Instance);
    }

    // the scenes of the components whose handlers a scene's level events call
    private static List<Scene> LevelEventScenes(Scene scene)
    {
        using var _ = scene.MakeCurrent();
        var scenes = new List<Scene>();
        foreach (var e in new[] { GameManager.OnNextLevel, GameManager.OnPrepareLevel, GameManager.OnLevelWin, GameManager.OnLevelEnd, GameManager.OnLevelFail, GameManager.OnCollectCoin })
            for (int i = 0; i < e.count; i++)
                if (e[i].Target is Component c) scenes.Add(c.scene);
        return scenes;
    }

    [Fact]
    public void A_game_scene_can_follow_a_disposed_one_in_the_same_process()
    {
        var first = new GameFixture();
        first.Frames();
        first.Click(first.objects.tapToPlay);
        // Kept past the disposal so that the second game's manager can be told apart from it.
        var oldManager = first.gm;
        first.Dispose();

        using var second = new GameFixture();
        second.Frames();
        using (second.scene.MakeCurrent())
        {
            Assert.NotSame(oldManager, GameManager.Instance);
            Assert.Same(second.gm, GameManager.Instance);
        }
        // A handler left over from the first game would show up here as a component of another
        // scene.
        Assert.All(LevelEventScenes(second.scene), s => Assert.Same(second.scene, s));
        second.Click(second.objects.tapToPlay);
        Assert.Equal(PageState.Play, second.gm.pageState);
        float x = second.objects.run.body.position.X;
        for (int i = 0; i < 20; i++)
        {
            second.input.AddVirtualDrag(new Vector2(4, 0));
            second.Frames();
        }
        Assert.True(second.objects.run.body.position.X > x + 0.3f);
    }

    /// <summary>One game's run: its stored level, what it did, and what it ended with.</summary>
    private sealed class Game(int storedLevel, bool win)
    {
        /// <summary>
        /// Null until Build has run, so the other parts must come after it.
        /// </summary>
        public GameFixture f = null!;
        public int wins, fails;

        public void Build()
        {
            var prefs = new MemoryPreferenceStore();
            // Stored before the fixture is created, so the game finds its level in the preferences
            // when it starts.
            prefs.SetInt(Player.levelKey, storedLevel);
            f = new GameFixture(prefs);
            // The handlers go to the events of the current scene; this makes each game count its
            // own wins and losses.
            using var _ = f.scene.MakeCurrent();
            GameManager.OnLevelWin.Add(() => wins++);
            GameManager.OnLevelFail.Add(() => fails++);
        }

        public void Start()
        {
            f.Frames();
            f.Click(f.objects.tapToPlay);
        }

        public void Play() => f.Frames(30);

        public void End() => f.gm.LevelFinish(win);

        public void Check()
        {
            // A win at stored level 2 ends at 3, a loss at 5 stays at 5.
            int next = win ? storedLevel + 1 : storedLevel;
            Assert.Equal((next, win ? PageState.LevelWin : PageState.GameOver), (f.player.level, f.gm.pageState));
            Assert.Equal((win ? 1 : 0, win ? 0 : 1), (wins, fails));
            // Both events carry the level that was played, so the winner's level_end says 2
            // although the player already stands at 3.
            Assert.Equal([("level_start", $"{storedLevel}"), ("level_end", $"{storedLevel}")], f.analytics.events.Select(e => (e.kind, e.level)));
            Assert.All(LevelEventScenes(f.scene), s => Assert.Same(f.scene, s));
            using var _ = f.scene.MakeCurrent();
            Assert.Same(f.gm, GameManager.Instance);
            Assert.Same(f.objects.storage.stack, StackManager.Instance);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_games_side_by_side_keep_their_own_progress_pages_and_events(bool onTwoThreads)
    {
        // Different levels and opposite outcomes, so progress, a page or an event that crossed
        // over would show in the numbers.
        var games = new[] { new Game(2, win: true), new Game(5, win: false) };
        try
        {
            if (onTwoThreads)
            {
                // each game wholly on its own thread, the two in step
                using var step = new Barrier(2);
                Parallel.ForEach(games, new ParallelOptions { MaxDegreeOfParallelism = 2 }, g =>
                {
                    foreach (var part in new Action[] { g.Build, g.Start, g.Play, g.End, g.Play })
                    {
                        part();
                        // Neither game begins a part before the other has finished the same one,
                        // so both scenes are alive and at the same stage throughout.
                        step.SignalAndWait();
                    }
                });
            }
            else
            {
                // The same order on one thread: both games do a part before either does the next.
                // Play comes again after End, so the frames after the finish are covered too.
                foreach (var part in new Action<Game>[] { g => g.Build(), g => g.Start(), g => g.Play(), g => g.End(), g => g.Play() })
                    foreach (var g in games) part(g);
            }
            // Checked only once both have run to the end, so that a late effect of one game on the
            // other is still caught.
            foreach (var g in games) g.Check();
        }
        finally
        {
            // A game whose Build failed early may have no fixture yet.
            foreach (var g in games) g.f?.Dispose();
        }
    }
}
