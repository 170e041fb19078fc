/*
 * Checks the menu, win and settings pages, and the fade effect, as a player would see them. Most
 * tests build a GameFixture, run a few frames so the start page is up, then click or move the
 * pointer and read page state, active flags, colours and sizes. Win page tests set the player's
 * level and activate the page by hand, without playing. Fade tests use no game: FadedElement
 * builds a small scene around one Fade, and the test that receives it must dispose it.
 */
namespace StorageRunner.Tests;

public sealed class PagesTests
{
    // level counter on the win page → fill of the four step marks, the running effect, and the two pictures
    [Theory]
    [InlineData(2, "1000", 1, 0, 1)]
    [InlineData(5, "0000", 0, 1, 2)]
    [InlineData(8, "1110", 3, 1, 2)]
    [InlineData(9, "0000", 0, 2, 3)]
    [InlineData(13, "0000", 0, 3, 0)]
    [InlineData(17, "0000", 0, 0, 1)]
    public void The_win_page_shows_the_step_of_the_block_and_its_pictures(int level, string full, int running, int current, int next)
    {
        using var f = new GameFixture();
        f.Frames();
        var page = f.objects.winPage;
        // Steps come in blocks of four: (level - 1) % 4 is the running step, and (level - 1) / 4,
        // wrapped at the number of pictures, selects the current one. Level 13 gives 12 % 4 = 0
        // and 12 / 4 = 3, so the current picture is the last and the next wraps to 0. The level
        // must be set before the page is activated.
        f.player.level = level;
        // No frame runs between this and the asserts, so activation alone has to fill the page.
        f.objects.levelWin.SetActive(true);

        Assert.Equal("Level " + level, page.levelText.text);
        Assert.Equal(running, page.fillIndex);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(full[i] == '1' ? 1f : 0f, page.fillImages[i].fillAmount);
            Assert.Equal(i == running, page.particles[i].activeSelf);
        }
        Assert.Same(page.levelImages[current], page.currentLevelImage.sprite);
        Assert.Same(page.levelImages[next], page.nextLevelImage.sprite);
    }

    [Fact]
    public void With_two_pictures_the_second_block_falls_back_to_the_last_and_first()
    {
        using var f = new GameFixture();
        f.Frames();
        var page = f.objects.winPage;
        page.levelImages = [page.levelImages[0], page.levelImages[1]];
        // Level 5 opens the second block, index 1. That is the last of two pictures, so the next
        // index, 2, has to wrap to 0 instead of running past the array.
        f.player.level = 5;
        f.objects.levelWin.SetActive(true);
        Assert.Same(page.levelImages[1], page.currentLevelImage.sprite);
        Assert.Same(page.levelImages[0], page.nextLevelImage.sprite);
    }

    [Fact]
    public void A_press_on_another_control_over_the_prompt_does_not_start_the_level()
    {
        using var f = new GameFixture();
        f.Frames();
        // The prompt is still showing when the button is pressed, so the press must open the panel
        // without also counting as a tap that starts the level.
        f.Click(f.objects.settingsButton);
        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        Assert.True(f.gm.configBtn!.open);
        Assert.True(f.objects.tapToPlay.activeSelf);

        f.Click(f.objects.tapToPlay);
        Assert.Equal(PageState.Play, f.gm.pageState);
        Assert.False(f.gm.configBtn.open); // every page change closes the panel
    }

    [Fact]
    public void A_tap_on_the_prompt_shorter_than_a_frame_starts_the_level()
    {
        using var f = new GameFixture();
        f.Frames();
        // Press and release both arrive before the next frame. Code that only looked at whether
        // the pointer is down during a frame would miss the tap.
        f.input.SetPointer(new Vector2(270, 300), true);
        f.input.SetPointer(new Vector2(270, 300), false);
        f.Frames(3);
        Assert.Equal(PageState.Play, f.gm.pageState);
    }

    [Fact]
    public void The_prompt_starts_the_level_once_while_the_press_is_held()
    {
        using var f = new GameFixture();
        using var current = f.scene.MakeCurrent();
        var starts = 0;
        GameManager.OnNextLevel.Add(() => starts++);
        f.Frames();
        f.input.SetPointer(new Vector2(270, 300), true);
        // The pointer is never released, so the press is seen as held in each of the ten frames.
        // Starting on "held" instead of on the moment of pressing would raise the count above one
        // and record more than one analytics event.
        f.Frames(10);
        Assert.Equal(1, starts);
        Assert.Single(f.analytics.events);
    }

    [Fact]
    public void Panel_buttons_grow_and_shrink_a_fifth_per_frame_and_reverse_from_their_present_size()
    {
        using var f = new GameFixture();
        f.Frames();
        var config = f.gm.configBtn!;
        var button = config.buttons[0];
        var anim = button.GetComponent<Configbtn>()!;

        config.OpenConfig();
        // the first time ever, the ratio starts full
        f.Frames();
        Assert.Equal(1f, anim.currentRatio, 3);
        Assert.Equal(Vector3.One, button.transform.localScale);

        config.CloseConfig();
        var ratios = new List<float>();
        for (int i = 0; i < 5; i++) { f.Frames(); ratios.Add(anim.currentRatio); }
        // Repeated float steps of 0.2 do not land exactly on these values, so they are rounded to
        // three decimals first. The button is deactivated only once the ratio has reached 0.
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f, 0f], ratios.Select(r => MathF.Round(r, 3)));
        Assert.False(button.activeSelf);

        config.OpenConfig();
        // Growth starts from the 0 left by the full close, so two frames give 2 × 0.2 = 0.4. The
        // close below takes one step back to 0.2, and the reopening one step up to 0.4; a restart
        // from either end would give other numbers.
        f.Frames(2);
        Assert.Equal(0.4f, anim.currentRatio, 3);
        config.CloseConfig();
        f.Frames();
        Assert.Equal(0.2f, anim.currentRatio, 3);
        config.ToggleConfig(); // reopen while still shrinking: it grows back without being deactivated
        f.Frames();
        Assert.True(button.activeSelf);
        Assert.Equal(0.4f, anim.currentRatio, 3);
        Assert.Equal(0.4f, button.transform.localScale.X, 3);
    }

    // a fifth of the size each 60 Hz frame: a thirtieth of a second closes two fifths at any frame rate
    [Theory]
    [InlineData(30, 1)]
    [InlineData(60, 2)]
    [InlineData(120, 4)]
    [InlineData(240, 8)]
    public void Panel_buttons_shrink_at_the_same_pace_at_any_frame_rate(int fps, int frames)
    {
        using var f = new GameFixture();
        f.Frames();
        var config = f.gm.configBtn!;
        var anim = config.buttons[0].GetComponent<Configbtn>()!;
        config.OpenConfig();
        f.Frames();
        Assert.Equal(1f, anim.currentRatio, 3);
        config.CloseConfig();
        // The scene is ticked directly so the frame length can vary. One frame at 30 fps must take
        // off 0.4 and eight at 240 fps 0.05 each, both leaving 0.6; a fixed step per frame would
        // pass only the 60 fps case.
        for (int i = 0; i < frames; i++) f.scene.Tick(1f / fps);
        Assert.Equal(0.6f, anim.currentRatio, 3);
    }

    [Fact]
    public void The_settings_panel_switches_sound_and_haptics()
    {
        using var f = new GameFixture();
        f.Frames();
        f.Click(f.objects.settingsButton);
        // Growing from nothing to full size takes five frames, so after six the buttons are at
        // rest at full size.
        f.Frames(6);
        f.Click(f.objects.soundButton);
        Assert.Equal(0f, f.scene.services.audio.volume);
        // The two icons are opposites: one shows while sound is on, the other while it is off.
        // They are checked together with the volume, so a switch that changed only one of them
        // would fail.
        var icons = f.objects.soundButton.GetComponent<SoundButton>()!;
        Assert.False(icons.activeObject.activeSelf);
        Assert.True(icons.disableObject.activeSelf);

        f.Click(f.objects.hapticsButton);
        Assert.False(f.scene.services.haptics.enabled);
        f.Click(f.objects.soundButton);
        Assert.Equal(1f, f.scene.services.audio.volume);
        Assert.True(icons.activeObject.activeSelf);
    }

    [Fact]
    public void Hiding_components_deactivate_on_their_event_and_stop_listening()
    {
        using var f = new GameFixture();
        f.Frames();
        var onEnd = f.scene.CreateObject("HidesOnEnd");
        onEnd.AddComponent<DisableOnLevelEnd>();
        var onPrepare = f.scene.CreateObject("HidesOnPrepare");
        onPrepare.AddComponent<DisableOnPrepareLevel>();

        f.Click(f.objects.tapToPlay);
        Assert.True(onEnd.activeSelf);
        // Both objects listened while the level started and stayed visible. Losing raises the
        // level end, which hides the first only; the second waits for the next level to be
        // prepared, which playing again brings about.
        f.gm.LevelFinish(false);
        Assert.False(onEnd.activeSelf);
        Assert.True(onPrepare.activeSelf);

        f.Click(f.objects.playAgainButton);
        Assert.False(onPrepare.activeSelf);
    }

    [Fact]
    public void Every_button_clicks_with_a_soft_tap_before_its_work()
    {
        using var f = new GameFixture();
        f.Frames();
        var click = f.objects.storage.sound.buttonClick;
        var haptics = f.scene.services.haptics;

        // playSerial goes up with each play, so it tells one click from two even when the sounds
        // overlap, which a playing flag could not.
        f.Click(f.objects.settingsButton);
        Assert.Equal(1, click.playSerial);
        Assert.Equal([HapticCue.SoftImpact], haptics.played);

        f.Frames(6);
        f.Click(f.objects.hapticsButton); // the tap comes before the switch turns haptics off
        Assert.Equal(2, click.playSerial);
        Assert.Equal([HapticCue.SoftImpact, HapticCue.SoftImpact], haptics.played);
        Assert.False(haptics.enabled);
    }

    /// <summary>A bare element with a red image and a blue caption, so a fade's white shows.</summary>
    private static (Scene scene, SceneObject element, Fade fade, Text caption) FadedElement(float speed)
    {
        var scene = new Scene();
        var element = scene.CreateObject("Faded");
        Fade fade;
        Text caption;
        // Enabling the fade clears its image and the texts in textToFade, so the caption has to be
        // listed before that happens. The Building scope holds enabling back until it closes, when
        // speed and texts are set.
        using (scene.Building())
        {
            element.AddComponent<RectTransform>();
            element.AddComponent<Image>().color = Color.Red;
            caption = element.CreateChild("Caption").AddComponent<Text>();
            caption.color = Color.Blue;
            fade = element.AddComponent<Fade>();
            fade.textToFade = [caption];
            fade.speed = speed;
        }
        return (scene, element, fade, caption);
    }

    // 60 frames a second: a fade lasts 1 / speed seconds, give or take the frame that crosses the end
    [Theory]
    [InlineData(true, 2f, 30)]
    [InlineData(false, 2f, 30)]
    [InlineData(true, 4f, 15)]
    [InlineData(false, 1f, 60)]
    public void A_fade_runs_in_white_for_one_over_speed_seconds_and_a_fade_out_hides_its_element(bool fadeIn, float speed, int frames)
    {
        var (scene, element, fade, caption) = FadedElement(speed);
        // A tuple element cannot be declared with using, so the scene is given a second name here
        // only to have it disposed when the test ends.
        using var _ = scene;
        // FadedElement never assigns imgFade; the fade finds the Image on its own element.
        var image = fade.imgFade!;
        Assert.Same(element.GetComponent<Image>(), image);
        Assert.Equal(Color.White.WithAlpha(0), image.color); // enabling clears image and text
        Assert.Equal(Color.White.WithAlpha(0), caption.color);

        Headless.Run(scene, 1);
        // The routine runs up to its first wait as soon as it is started, so the starting colour
        // is in place before another frame. A fade out jumps to opaque white here, although
        // enabling had left the image clear.
        var routine = fade.StartRoutine(fade.FadeCoro(fadeIn));
        Assert.Equal(Color.White.WithAlpha(fadeIn ? 0f : 1f), image.color);
        int n = 0;
        float last = image.color.a;
        // The cap of 200 ends the loop if the routine never finishes; the slowest case needs about
        // 60 frames.
        while (!routine.done && n < 200)
        {
            Headless.Run(scene, 1);
            n++;
            float a = image.color.a;
            Assert.True(fadeIn ? a >= last : a <= last);
            Assert.Equal(Color.White.WithAlpha(a), image.color);
            Assert.Equal(image.color, caption.color);
            last = a;
        }
        // At speed 2 the fade lasts 1 / 2 second, 30 frames of 1 / 60. One more is allowed because
        // summed float time may fall just short of the end on the last expected frame.
        Assert.InRange(n, frames, frames + 1);
        Assert.Equal(Color.White.WithAlpha(fadeIn ? 1f : 0f), image.color);
        Assert.Equal(fadeIn, element.activeSelf);
    }

    [Fact]
    public void Disabling_a_fade_makes_its_image_opaque_white_and_leaves_its_texts()
    {
        var (scene, _, fade, caption) = FadedElement(2f);
        using var owned = scene;
        // Enabling had already turned the caption clear white. Blue is put back so that any write
        // to it by DisableCoro would show.
        caption.color = Color.Blue;
        fade.DisableCoro();
        Assert.Equal(Color.White, fade.imgFade!.color);
        Assert.Equal(Color.Blue, caption.color);
    }
}
