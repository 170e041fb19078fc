/*
 * Plays level 1 headless and checks which hint stands at the foot of the screen and when it gives
 * way: on the main menu, during a download, after a loss and under the save notice. Each test
 * builds a GameFixture without the test track, moves it on with Frames and Click, then compares
 * hints.shown, the lesson picked, with panel.activeInHierarchy, what the player can see. The last
 * test leaves the panel and follows the arrow over a source instead. Area and Overlap serve the
 * save notice test, which means something only while both panels claim the same place.
 */
namespace StorageRunner.Tests;

/// <summary>The first levels' hints at the foot of the screen, on the real level 1, headless.</summary>
public sealed class PlayHintsTests
{
    private static PlayHints Hints(GameFixture f) => f.objects.hints;

    [Fact]
    public void Level_one_left_alone_says_to_steer_whenever_the_stick_runs_and_keeps_nothing()
    {
        using var f = new GameFixture(testTrack: false);
        f.Frames();
        var hints = Hints(f);
        Assert.Null(hints.shown);
        Assert.False(hints.panel.activeInHierarchy, "a hint on the main menu");

        f.Click(f.objects.tapToPlay);
        int frames = 0, plugged = 0;
        // The cap of 60 * 60 = 3600 frames ends a run that is never lost; the GameOver check below
        // then fails instead of the test hanging.
        for (; frames < 60 * 60 && !f.gm.gameOver; frames++)
        {
            // the stick runs into the source ahead: while it downloads, the hint waits
            if (f.objects.run.storage.m_loading)
            {
                plugged++;
                Assert.Null(hints.shown);
                Assert.False(hints.panel.activeInHierarchy, $"a hint during a download, play frame {frames}");
            }
            else
            {
                // Checked before the frame is run, so the first pass demands the hint straight
                // after the tap.
                Assert.Equal(Lesson.Steer, hints.shown);
                Assert.True(hints.panel.activeInHierarchy, $"no hint at play frame {frames}");
                Assert.Equal(PlayHints.Texts[(int)Lesson.Steer], hints.caption.text);
            }
            f.Frames();
        }
        Assert.Equal(PageState.GameOver, f.gm.pageState);
        // Counts only frames with the hint up, so a run spent almost wholly plugged in proves
        // nothing: 500 frames with 450 plugged leave 50 and fail.
        Assert.True(frames - plugged > 60, $"lost after {frames} frames, {plugged} of them plugged in");
        f.Frames();
        Assert.Null(hints.shown);
        Assert.False(hints.panel.activeInHierarchy, "the hint stayed on the game-over page");
        Assert.False(f.prefs.HasKey(PlayHints.learnedKey), "a lesson kept that was never learned");
    }

    [Fact]
    public void A_drag_in_play_is_learned_and_the_next_hint_is_the_capacity_ahead()
    {
        using var f = new GameFixture(testTrack: false, screen: GameFixture.ReferenceScreen);
        f.Frames();
        f.Click(f.objects.tapToPlay);
        var hints = Hints(f);
        Assert.Equal(Lesson.Steer, hints.shown);

        // a short drag to the right, as a finger would
        var at = new Vector2(540, 1200);
        // The finger rests for one frame before it moves, so the moves that follow belong to a
        // press already begun.
        f.input.SetPointer(at, true);
        f.Frames();
        // At most 10 moves of 12, from 540 to 660; the loop stops at the first frame that counts
        // as steering.
        for (int i = 0; i < 10 && !PlayHints.Knows(hints.learned, Lesson.Steer); i++)
        {
            at.X += 12;
            f.input.SetPointer(at, true);
            f.Frames();
        }
        f.input.SetPointer(at, false);
        f.Frames();
        Assert.True(PlayHints.Knows(hints.learned, Lesson.Steer), "the drag was not taken as steering");
        // every level begins with capacity to collect
        Assert.Equal(Lesson.Capacity, hints.shown);
        Assert.Equal(PlayHints.Texts[(int)Lesson.Capacity], hints.caption.text);
    }

    [Fact]
    public void The_hint_waits_while_the_save_notice_holds_the_foot_of_the_screen_and_comes_back_after()
    {
        var folder = Directory.CreateTempSubdirectory("sr-hints-").FullName;
        try
        {
            // No room at all, and set on the store before the fixture is built, so the launch's
            // own writes already fail and bring up the notice.
            var disk = new DiskSpace(0);
            var store = new FilePreferenceStore(folder, _ => { }, writeDelaySeconds: 0);
            store.file.space = disk;
            using var f = new GameFixture(store, testTrack: false);
            f.Frames(2);
            f.Click(f.objects.tapToPlay);
            var band = f.objects.saveNotice.band;
            var hints = Hints(f);
            // the two share the foot of the screen: the notice is the one that shows
            Assert.True(Overlap(band, hints.panel), "the hint has moved from the notice's place: this check no longer sees a clash");
            Assert.True(band.activeInHierarchy, "no notice while nothing can be written");
            Assert.False(hints.panel.activeInHierarchy, "the hint lies on the save notice");

            // With room again and a write delay of 0, two frames are enough for the notice to go
            // and the hint to return.
            disk.left = 100_000;
            f.Frames(2);
            Assert.False(band.activeInHierarchy);
            Assert.Equal(Lesson.Steer, hints.shown);
            Assert.True(hints.panel.activeInHierarchy, "the hint did not come back once the notice went");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_over_level_ones_smallest_source_bobs_and_holds_still_with_reduced_motion(bool reduced)
    {
        using var f = new GameFixture(testTrack: false);
        // Set before the first frame, so no arrow has moved under the other setting.
        f.scene.services.reducedMotion = reduced;
        f.Frames();
        var level = f.objects.level.spawner.lvlTmp!.transform;
        var arrows = new List<Transform>();
        for (int i = 0; i < level.childCount; i++)
            if (level.GetChild(i).sceneObject.GetComponent<CheckpointRow>() is { } row)
                arrows.AddRange(row.checkPoints.Where(p => p.tutorialArrow!.activeSelf).Select(p => p.tutorialArrow!.transform));
        Assert.NotEmpty(arrows);

        f.Click(f.objects.tapToPlay);
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Frames();
            heights.Add(arrows[0].localPosition.Y);
        }
        // never below its place over the source: it rises from there and comes back
        Assert.All(heights, y => Assert.True(y >= LevelContent.ArrowOffset.Y - 1e-4f, $"{y} is below its place"));
        // Reduced motion must hold the exact height in each of the 60 samples; otherwise a spread
        // above 0.1 shows that the arrow really bobs.
        if (reduced) Assert.All(heights, y => Assert.Equal(LevelContent.ArrowOffset.Y, y));
        else Assert.True(heights.Max() - heights.Min() > 0.1f, $"the arrow moved {heights.Max() - heights.Min():0.###} units");
    }

    private static Rect Area(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect();

    /// <summary>
    /// True only if the areas share some surface: one from 0 to 10 and one from 10 to 20 merely
    /// touch, since 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(SceneObject a, SceneObject b)
    {
        var (r, s) = (Area(a), Area(b));
        return r.x < s.x + s.width && s.x < r.x + r.width && r.y < s.y + s.height && s.y < r.y + r.height;
    }
}
