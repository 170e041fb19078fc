/*
 * Runs the showcase scenes frame by frame through Headless and checks what they do. Some tests
 * take a scene by name from Showcases, so that a theory fed by Names covers the whole list; others
 * call BuildObjects of one showcase, which hands back the pieces to measure. Tests that need a
 * scene make and dispose their own, so they share no state. Within a test the order counts:
 * positions are noted first, input is set, frames are run, and later checks build on the frames
 * already played.
 */
namespace StorageRunner.Tests;

public sealed class ShowcaseTests
{
    /// <summary>
    /// Feeds the theories from Showcases.All itself, so a showcase added there is tested without an
    /// edit here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var e in Showcases.All) d.Add(e.name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_showcase_builds_into_a_fresh_scene_and_plays_without_reporting_a_level(string name)
    {
        // The upper-case lookup must still give the entry with its own spelling, so this also
        // holds Find to ignoring case.
        var entry = Showcases.Find(name.ToUpperInvariant())!;
        Assert.Equal(name, entry.name);
        // Handed to the scene as its analytics service, so a level event reported during the 240
        // frames would land in this list and fail the test.
        var analytics = new MemoryAnalytics();
        using var scene = new Scene(new EngineServices { analytics = analytics });
        entry.build(scene);
        Headless.Run(scene, 240);
        Assert.Empty(analytics.events);
        Assert.NotNull(scene.mainCamera);
    }

    [Theory]
    [InlineData("launcher")]
    [InlineData("characters")]
    [InlineData("movers")]
    public void These_showcases_are_in_play_from_the_first_frame_and_their_back_button_asks_for_the_game(string name)
    {
        using var scene = new Scene();
        Showcases.Find(name)!.build(scene);
        Headless.Run(scene, 2);
        GameManager manager;
        // The manager is looked up while this scene is current, because Instance is static and
        // other scenes may exist in the same test run.
        using (scene.MakeCurrent()) manager = GameManager.Instance!;
        Assert.False(manager.gameOver);
        // a manager with no pages runs the flow all the same: a loss, the menu again, play again
        manager.LevelFinish(false);
        manager.PlayAgain();
        manager.StartGame();
        Headless.Run(scene, 2);
        // The fail count of 1 comes from the single LevelFinish(false) above; returning to the
        // menu and starting again must neither clear it nor add to it.
        Assert.Equal((PageState.Play, false, 1), (manager.pageState, manager.gameOver, manager.player.failCounter));

        // Set only by the callback, so it turns true just when the button's click reaches the
        // handler given to OnBack.
        bool back = false;
        Showcases.OnBack(scene, () => back = true);
        scene.Find("Back")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(back);
    }

    [Fact]
    public void The_names_are_unique_and_unknown_ones_are_not_found()
    {
        // Find answers with one entry per name, so a duplicate would leave one of the two out of
        // reach.
        Assert.Equal(Showcases.All.Count, Showcases.All.Select(e => e.name).Distinct().Count());
        Assert.Null(Showcases.Find("nope"));
    }

    [Fact]
    public void In_the_characters_scene_the_figure_walks_and_shoves_loose_boxes_the_step_climber_climbs_and_the_arm_follows()
    {
        using var scene = new Scene();
        var o = CharactersShowcase.BuildObjects(scene);
        // Ten frames let the bodies settle before their places are noted; otherwise settling could
        // pass for a shove.
        Headless.Run(scene, 10);
        var anchored = o.fixedBox.transform.position;
        var box = o.looseBoxes[1];
        var boxStart = box.transform.position;

        // up (W) into the middle loose box
        scene.input.SetKey(Key.W, true);
        // W is held for 60 frames, then 30 more run with the key up before the walker and the box
        // are measured.
        Headless.Run(scene, 60);
        scene.input.SetKey(Key.W, false);
        Headless.Run(scene, 30);
        Assert.True(o.walker.transform.position.Z > 4f, $"walked to {o.walker.transform.position}");
        Assert.True(box.transform.position.Z > boxStart.Z + 0.3f, $"the box was not shoved: {box.transform.position}");

        // right (D) towards the anchored box: it stays put
        scene.input.SetKey(Key.D, true);
        Headless.Run(scene, 90);
        scene.input.SetKey(Key.D, false);
        // Exact equality, with no tolerance: 90 frames of walking towards the anchored box must
        // not shift it at all.
        Assert.Equal(anchored, o.fixedBox.transform.position);

        // the climber reaches the top step on its own
        Assert.True(Headless.RunUntil(scene, () => o.climber.position.Y > o.topStep + 0.35f, 900), $"climber at {o.climber.position}");

        // the arm follows a drag to the right and stops at its limit
        scene.input.SetPointer(new Vector2(100, 300), true);
        // The press gets a frame of its own at x = 100, the same x the loop starts from, so the
        // drag begins without a jump.
        Headless.Run(scene, 1);
        for (int i = 0; i < 90; i++)
        {
            // Moves 30 pixels a frame, from 100 up to 100 + 89 * 30 = 2770, far enough to push the
            // arm against maxLimit.
            scene.input.SetPointer(new Vector2(100 + i * 30, 300), true);
            Headless.Run(scene, 1);
        }
        Assert.Equal(o.arm.maxLimit, o.arm.transform.position.X, 3);
    }

    [Fact]
    public void In_the_characters_scene_a_walker_dashing_again_and_again_stays_in_view_on_the_floor()
    {
        using var scene = new Scene(new EngineServices { screen = GameFixture.ReferenceScreen });
        var o = CharactersShowcase.BuildObjects(scene);
        Headless.Run(scene, 10);
        var cam = o.stage.camera;
        // The field of view is a full vertical angle in degrees; multiplying by pi / 360 halves it
        // and turns it into radians. At 60 degrees this is tan 30, about 0.577: the half height of
        // the picture at depth 1.
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        // Widened by the aspect ratio for the half width at depth 1, which is why the scene is
        // given a fixed reference screen.
        float tanH = tanV * scene.services.screen.width / scene.services.screen.height;
        // straight and into each corner of the floor, the whole figure (shoulders, feet, head) in the picture
        foreach (var keys in new[] { new[] { Key.W }, [Key.S], [Key.A], [Key.D], [Key.W, Key.A], [Key.W, Key.D], [Key.S, Key.A], [Key.S, Key.D] })
        {
            // The keys stay down through all eight dashes, and the walker isn't put back between
            // directions, so each run starts where the last one ended.
            foreach (var k in keys) scene.input.SetKey(k, true);
            for (int dash = 0; dash < 8; dash++)
            {
                // Shift goes down for one frame and up for twenty, so that each dash is a new
                // press. Eight rounds make 168 frames in one direction.
                scene.input.SetKey(Key.LeftShift, true);
                Headless.Run(scene, 1);
                scene.input.SetKey(Key.LeftShift, false);
                Headless.Run(scene, 20);
                var p = o.walker.transform.position;
                Assert.True(p.Y > 0.5f, $"{string.Join('+', keys)}: off the floor at {p}");
                foreach (var corner in new[] { new Vector3(-0.3f, -0.9f, 0), new(0.3f, -0.9f, 0), new(-0.3f, 0.85f, 0), new(0.3f, 0.85f, 0) })
                {
                    // The corner is taken relative to the camera and split along its axes. It is
                    // in view when it lies in front and its sideways and upward parts are smaller
                    // than depth times the matching tangent; at depth 10 with tanV 0.577 that
                    // allows 5.77 up or down.
                    var v = p + corner - cam.transform.position;
                    float depth = Vector3.Dot(v, cam.transform.forward);
                    Assert.True(depth > 0 && MathF.Abs(Vector3.Dot(v, cam.transform.right)) < depth * tanH
                        && MathF.Abs(Vector3.Dot(v, cam.transform.up)) < depth * tanV, $"{string.Join('+', keys)}: out of view at {p}");
                }
            }
            // Without the release the next direction would be mixed with this one.
            foreach (var k in keys) scene.input.SetKey(k, false);
        }
    }

    [Fact]
    public void In_the_movers_scene_every_piece_does_its_thing()
    {
        using var scene = new Scene();
        var o = MoversShowcase.BuildObjects(scene);
        var pacerStart = o.pacer.transform.position;
        var fanStart = o.fan.transform.rotation;
        // ToArray copies the places now; a lazy query would read them after the blast and compare
        // the fragments with themselves.
        var homes = o.fragments.Select(f => f.transform.position).ToArray();
        Headless.Run(scene, 30);
        // the blast from far below throws them up more than sideways
        Assert.True(o.fragments.Zip(homes).All(p => p.First.transform.position.Y > p.Second.Y + 1f), "a fragment was not thrown");
        Headless.Run(scene, 120);

        // From here 150 frames have passed, and the checks down to the cable all describe that one
        // moment.
        Assert.NotEqual(pacerStart, o.pacer.transform.position);
        Assert.True(GameMath.Angle(fanStart, o.fan.transform.rotation) > 10);
        Assert.False(o.glider.sceneObject.activeSelf); // arrived and switched off
        Assert.True(o.riser.transform.position.Y > 0.8f);
        Assert.Equal(Vector3.Zero, o.hidden.transform.localScale);
        Assert.Equal(9999f, o.limiter.MaxFrames);
        // A limiter at 9999 must not have slept once, or the showcase would run slowed.
        Assert.Equal(0, scene.services.sleeper.count);
        var links = o.cable._allBodyParts;
        Assert.True(Vector3.Distance(links[0].transform.position, links[^1].transform.position) > 1.5f, "the cable did not trail out");

        // the puck passes through the lamp and the coin within a sweep
        Assert.True(Headless.RunUntil(scene, () => o.bulb.sharedMaterial == o.lampLit && !o.coin.sceneObject.activeSelf, 400));

        // a release plays the splash
        scene.input.SetPointer(new Vector2(50, 50), true);
        // The pointer is held for two frames first, since the splash answers to the release and
        // not to the press.
        Headless.Run(scene, 2);
        scene.input.SetPointer(new Vector2(50, 50), false);
        Headless.Run(scene, 1);
        Assert.True(o.splash.ps.isPlaying);

        // the one-shot pieces play again
        Headless.Run(scene, 240);
        // The glider was found switched off earlier, so seeing it active again means its run has
        // restarted.
        Assert.True(Headless.RunUntil(scene, () => o.glider.sceneObject.activeSelf, 240));
    }
    // relative luminance and contrast as readability guides reckon them
    private static double Luminance(Color c)
    {
        // Turns a colour channel from 0 to 1 into linear light: a straight line for very dark
        // values, a power curve above. The weights below add up to 1, so white gives 1 and black
        // 0.
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    private static double Contrast(Color a, Color b)
    {
        // The lighter colour goes on top whatever the argument order, so the ratio is at least 1.
        // White against black gives 1.05 / 0.05 = 21.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_showcases_hint_on_the_pale_floor_reads_against_it(string name)
    {
        using var scene = new Scene();
        Showcases.Find(name)!.build(scene);
        Headless.Run(scene, 2);
        var texts = new List<Text>();
        scene.FindObjectsOfType(texts);
        // a hint held to the foot of the screen lies on the floor (the launcher's stands on its wall, higher up)
        foreach (var hint in texts.Where(t => t.sceneObject.name == "Hint" && t.rectTransform.anchorMin.Y < 0.5f))
            Assert.True(Contrast(hint.color, RunnerContent.Road) >= 4.5, $"{name}: \"{hint.text}\" at {Contrast(hint.color, RunnerContent.Road):0.0}:1 on the floor");
    }
}
