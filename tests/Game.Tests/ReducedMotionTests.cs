/*
 * Checks that the reduced motion switch stills the win page and the camera, and that the choice is
 * kept for the next run. WinSeen wins a level and gathers what moves; the test runs it once after
 * using the switch and once in a new game on the same store.
 */
namespace StorageRunner.Tests;

public sealed class ReducedMotionTests
{
    /// <summary>A won level seen for a second: the camera's shake, the Next button's sizes and its shine's places.</summary>
    private static (float shake, HashSet<float> sizes, HashSet<float> shine) WinSeen(GameFixture f)
    {
        f.Click(f.objects.tapToPlay);
        f.gm.LevelFinish(true);
        f.Frames();
        // Read one frame after the win, before the 60 frames below can use the shake up.
        float shake = f.objects.run.shake.shakeDuration;
        var next = f.objects.nextButton.transform;
        var shine = next.Find("Shine")!.sceneObject.GetComponent<RectTransform>()!;
        // Sets keep distinct values only: something that stands still leaves one entry, something
        // that moves leaves several.
        var sizes = new HashSet<float>();
        var places = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Frames();
            sizes.Add(next.localScale.X);
            places.Add(shine.anchoredPosition.X);
        }
        return (shake, sizes, places);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_motion_switch_stills_the_camera_and_the_win_pages_button_and_is_kept(bool reduced)
    {
        var prefs = new MemoryPreferenceStore();
        using (var f = new GameFixture(prefs))
        {
            f.Frames();
            if (reduced)
            {
                f.Click(f.objects.settingsButton);
                f.Frames(30);
                f.Click(f.objects.motionButton);
            }
            Assert.Equal(reduced, f.scene.services.reducedMotion);
            var (shake, sizes, shine) = WinSeen(f);
            Assert.Equal(reduced, shake == 0);
            // Still means the one size 1; a button frozen at another size would fail too.
            Assert.Equal(reduced, sizes.SetEquals([1f]));
            Assert.Equal(reduced, shine.Count == 1);
        }

        // the next run reads the choice before the panel is ever opened
        using var again = new GameFixture(prefs);
        Assert.Equal(reduced, again.scene.services.reducedMotion);
        Assert.Equal(reduced, WinSeen(again).shake == 0);
    }
}
