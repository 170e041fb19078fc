/*
 * Plays the launcher showcase through pointer and key input and checks its volleys, border count,
 * aim and status line. A test builds a Rig, which stores a shot count, builds the scene and
 * records shot times through Shooting.OnShot and the cannon's blend shape weight through
 * WeightWatch. Letting go of a drag fires a volley and locks the launcher; the border counts the
 * projectiles that cross, and half a second after the last one the launcher opens again. The Rig
 * owns its scene, so a test has to dispose it.
 */
namespace StorageRunner.Tests;

public sealed class LauncherTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Scene scene;
        public readonly LauncherShowcaseObjects o;
        public readonly List<float> shotTimes = new();
        public readonly List<float> weights = new();
        public readonly MemoryPreferenceStore prefs = new();

        public Rig(int? storedShots = 3)
        {
            // Stored before the scene is built, so the player starts out with this count. Null
            // leaves the key unset.
            if (storedShots is { } n) prefs.SetInt(Player.amountOfShotsKey, n);
            // a reference-sized screen: a pixel dragged is a canvas unit, as the launcher's figures count it
            scene = new Scene(new EngineServices { prefs = prefs, screen = GameFixture.ReferenceScreen });
            o = LauncherShowcase.BuildObjects(scene);
            // OnShot belongs to the type and not to one launcher, so the handler is added while
            // this scene is current. It notes game time, from which the tests work out the gaps
            // between shots.
            using (scene.MakeCurrent()) Shooting.OnShot.Add(() => shotTimes.Add(scene.time.time));
            // The rig is assigned before the first frame runs, because LateUpdate uses it without
            // a null check.
            scene.CreateObject("Watch").AddComponent<WeightWatch>().rig = this;
            Frames(2);
        }

        public Shooting launcher => o.launcher;
        public Input input => scene.input;

        public void Frames(int n) => Headless.Run(scene, n);

        /// <summary>Presses, drags by the given pixels over three frames, and lets go.</summary>
        public void DragAndRelease(float dx = 0)
        {
            var at = new Vector2(270, 480);
            // The gesture takes five frames: press, three moves, release. A dx of 40 passes
            // through 13.3, 26.7 and 40, and the release repeats the last point, so it adds no
            // turn of its own.
            input.SetPointer(at, true);
            Frames(1);
            for (int i = 1; i <= 3; i++)
            {
                input.SetPointer(at + new Vector2(dx * i / 3, 0), true);
                Frames(1);
            }
            input.SetPointer(at + new Vector2(dx, 0), false);
            Frames(1);
        }

        public void Dispose() => scene.Dispose();
    }

    private sealed class WeightWatch : Behaviour
    {
        public Rig rig = null!;

        /// <summary>
        /// One sample a frame catches the peak of a charge even when a test only looks again after
        /// the volley; the last entry is the latest frame.
        /// </summary>
        protected override void LateUpdate() => rig.weights.Add(rig.o.cannon.GetBlendShapeWeight(0));
    }

    [Fact]
    public void A_volley_of_three_charges_each_shot_and_spaces_them_then_unlocks_after_the_border_counts_all()
    {
        using var r = new Rig();
        Assert.False(r.launcher.shot);
        r.DragAndRelease();
        float released = r.scene.time.time;
        Assert.True(r.launcher.shot);
        Assert.Equal(3, r.o.border.maxObjects);

        Assert.True(Headless.RunUntil(r.scene, () => r.shotTimes.Count == 3, 200));
        // about 0.2 s of charge before the first, then 0.1 s apart after each charge
        Assert.InRange(r.shotTimes[0] - released, 0.17f, 0.24f);
        // The gap is 0.1 s of spacing plus 0.2 s of charge for the next shot, about 0.3 s or 18
        // frames.
        Assert.InRange(r.shotTimes[1] - r.shotTimes[0], 0.28f, 0.35f);
        Assert.InRange(r.shotTimes[2] - r.shotTimes[1], 0.28f, 0.35f);
        // the cannon swells to full charge and back each time
        Assert.InRange(r.weights.Max(), 100f, 117f);
        // Both weight checks allow an overshoot of 17, above 100 at the peak and below 0 at rest,
        // so the weight need not land exactly on either.
        Assert.InRange(r.weights[^1], -17f, 0.001f);

        // locked while the volley flies; counted at the border; open again 0.5 s after the third crossed
        Assert.True(Headless.RunUntil(r.scene, () => r.o.border.passedObjects == 0 && r.launcher.shot == false, 300));
        Assert.True(r.launcher.shot == false);
        // A crossing leaves a projectile kinematic, on layer 0, unrotated and with its spin
        // switched off. The name prefix keeps other kinematic bodies of the scene out of the
        // count.
        var frozen = new List<RigidBody>();
        r.scene.FindObjectsOfType(frozen);
        var crossed = frozen.Where(b => b.sceneObject.name.StartsWith("Projectile", StringComparison.Ordinal) && b.isKinematic).ToList();
        Assert.Equal(3, crossed.Count);
        Assert.All(crossed, b =>
        {
            Assert.Equal(0, b.sceneObject.layer);
            Assert.False(b.GetComponentInChildren<Rotate>()!.enabled);
            Assert.Equal(Quaternion.Identity, b.transform.localRotation);
            Assert.True(b.transform.position.Z is > 11.5f and < 12.5f, $"frozen in the border at {b.transform.position}");
        });
    }

    [Fact]
    public void The_status_line_keeps_the_whole_volley_counted_until_the_next_release()
    {
        using var r = new Rig();
        Assert.Equal("Shots 3 · crossed 0/3 · ready", r.o.status.text);
        r.DragAndRelease();
        Assert.Equal("Shots 3 · crossed 0/3 · locked", r.o.status.text);
        Assert.True(Headless.RunUntil(r.scene, () => CrossedCount(r) == 1, 300));
        // One more frame lets the status line take in the crossing before its text is read.
        r.Frames(1);
        Assert.Equal("Shots 3 · crossed 1/3 · locked", r.o.status.text);
        // the border starts its own count over once all three are in; the line still says all three crossed
        Assert.True(Headless.RunUntil(r.scene, () => !r.launcher.shot, 300));
        r.Frames(1);
        Assert.Equal("Shots 3 · crossed 3/3 · ready", r.o.status.text);
        r.DragAndRelease();
        Assert.Equal("Shots 3 · crossed 0/3 · locked", r.o.status.text);
    }

    [Fact]
    public void The_launcher_unlocks_half_a_second_after_the_last_crossing()
    {
        using var r = new Rig(storedShots: 1);
        r.DragAndRelease();
        // In a volley of one the border's count is back at 0 once the projectile is in, the same
        // as before the shot. The shot time and CrossedCount tell the two moments apart.
        Assert.True(Headless.RunUntil(r.scene, () => r.o.border.passedObjects == 0 && r.shotTimes.Count == 1 && CrossedCount(r) == 1, 300));
        r.Frames(27); // 0.45 s
        Assert.True(r.launcher.shot);
        // 27 + 6 = 33 frames are 0.55 s, so the two checks close in on the half second from both
        // sides.
        r.Frames(6);
        Assert.False(r.launcher.shot);
    }

    [Fact]
    public void The_volley_buttons_and_their_keys_change_the_volley_and_fire_nothing_while_a_drag_elsewhere_still_fires()
    {
        using var r = new Rig();
        var turn = r.launcher.transform.localRotation;
        // pressed on "+", dragged a little and let go over it, as a finger does
        var rect = r.o.more.GetComponent<RectTransform>()!;
        // SetPointer takes screen pixels, so the button's centre is converted from canvas units
        // first.
        var at = rect.FindCanvas()!.CanvasToScreen(rect.CanvasRect().center, r.scene.services.screen);
        r.input.SetPointer(at, true);
        r.Frames(1);
        r.input.SetPointer(at + new Vector2(20, 0), true);
        r.Frames(1);
        r.input.SetPointer(at + new Vector2(20, 0), false);
        r.Frames(5);
        Assert.Equal(4, r.o.stage.player.amountOfShots);
        Assert.False(r.launcher.shot);
        Assert.Empty(r.shotTimes);
        Assert.Equal(turn, r.launcher.transform.localRotation);

        // the keys as the input feeds them: each press is one step, as a click is
        foreach (var (key, expected) in new[] { (Key.Minus, 3), (Key.Minus, 2), (Key.Plus, 3) })
        {
            // Starting from the 4 that the click left, the steps give 3, 2 and 3. The key goes up
            // between presses, or the second Minus would be the same key still held.
            r.input.SetKey(key, true);
            r.Frames(1);
            r.input.SetKey(key, false);
            r.Frames(1);
            Assert.Equal(expected, r.o.stage.player.amountOfShots);
        }
        Assert.False(r.launcher.shot);

        r.DragAndRelease(dx: 40);
        Assert.True(r.launcher.shot);
        Assert.NotEqual(turn, r.launcher.transform.localRotation);
        Assert.True(Headless.RunUntil(r.scene, () => r.shotTimes.Count == 3, 200));
    }

    /// <summary>
    /// Looks through the whole scene and cannot tell which volley a body came from, so the tests
    /// use it during a rig's first volley.
    /// </summary>
    private static int CrossedCount(Rig r)
    {
        var bodies = new List<RigidBody>();
        r.scene.FindObjectsOfType(bodies);
        return bodies.Count(b => b.isKinematic && b.sceneObject.layer == 0 && b.sceneObject.name.StartsWith("Projectile", StringComparison.Ordinal));
    }

    [Fact]
    public void A_volley_that_misses_keeps_the_launcher_locked_until_the_key_s()
    {
        using var r = new Rig(storedShots: 2);
        r.launcher.transform.localRotation = GameMath.Euler(0, 180, 0); // fires away from the border
        r.DragAndRelease();
        r.Frames(300);
        Assert.True(r.launcher.shot);
        Assert.Equal(2, r.shotTimes.Count);
        Assert.Equal(0, r.o.border.passedObjects);

        r.input.SetKey(Key.S, true);
        r.Frames(1);
        r.input.SetKey(Key.S, false);
        // With the frame of the key press this makes 29 frames, 0.48 s; four more make 0.55 s. The
        // S key thus opens the launcher after the same half second as a finished volley.
        r.Frames(28);
        Assert.True(r.launcher.shot);
        r.Frames(4);
        Assert.False(r.launcher.shot);
    }

    [Fact]
    public void Dragging_turns_the_launcher_only_while_ready_and_a_key_aim_never_fires()
    {
        using var r = new Rig();
        r.input.SetPointer(new Vector2(270, 480), true);
        r.Frames(1);
        r.input.SetPointer(new Vector2(370, 480), true);
        r.Frames(1);
        // 100 px right at 0.15° per pixel
        Assert.Equal(15f, GameMath.ToEuler(r.launcher.transform.localRotation).Y, 2);

        // the keyboard's steady drag aims like a finger, and letting the key go fires nothing
        r.input.SetPointer(new Vector2(370, 480), false);
        r.Frames(1);
        Assert.True(r.launcher.shot); // that release fired the volley
        // Aiming is ignored while locked, so the keyboard part has to wait for the launcher to
        // open.
        Assert.True(Headless.RunUntil(r.scene, () => !r.launcher.shot, 400));
        float yaw = GameMath.ToEuler(r.launcher.transform.localRotation).Y;
        // Ten drags of -10 pixels make -100, which at 0.15° a pixel is -15°. The 30 idle frames
        // afterwards give a wrongly fired volley time to show up in shotTimes.
        for (int i = 0; i < 10; i++)
        {
            r.input.AddVirtualDrag(new Vector2(-10, 0));
            r.Frames(1);
        }
        r.Frames(30);
        // The last argument is an int, so xUnit compares to two decimal places, not within a
        // tolerance of 2.
        Assert.Equal(yaw - 15f, GameMath.ToEuler(r.launcher.transform.localRotation).Y, 2);
        Assert.False(r.launcher.shot);
        Assert.Equal(3, r.shotTimes.Count);

        // locked: holding and dragging does not turn it, letting go does not fire
        r.DragAndRelease();
        Assert.True(r.launcher.shot);
        float lockedYaw = GameMath.ToEuler(r.launcher.transform.localRotation).Y;
        // An open launcher would turn 30° for these 200 pixels.
        r.DragAndRelease(200);
        Assert.Equal(lockedYaw, GameMath.ToEuler(r.launcher.transform.localRotation).Y, 3);
    }

    // A 54-pixel drag spread evenly over one second turns the launcher 8.1° (0.15° a pixel) at any frame rate.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(240)]
    public void The_same_drag_turns_the_launcher_the_same_at_any_frame_rate(int fps)
    {
        using var r = new Rig();
        float dt = 1f / fps;
        float yaw = GameMath.ToEuler(r.launcher.transform.localRotation).Y;
        var at = new Vector2(270, 480);
        r.input.SetPointer(at, true);
        r.scene.Tick(dt);
        // Each position is worked out from the start, so rounding does not add up and the last is
        // exactly 54 pixels along. A tick moves 1.8 pixels at 30 fps but 0.225 at 240 fps, so
        // losing fractions of a pixel would show.
        for (int i = 1; i <= fps; i++)
        {
            r.input.SetPointer(at + new Vector2(54f * i / fps, 0), true);
            r.scene.Tick(dt);
        }
        Assert.Equal(yaw + 8.1f, GameMath.ToEuler(r.launcher.transform.localRotation).Y, 2);
    }

    [Fact]
    public void A_stored_count_of_zero_still_fires_one_and_keeps_the_stored_value()
    {
        using var r = new Rig(storedShots: 0);
        Assert.Equal(0, r.o.stage.player.amountOfShots);
        r.DragAndRelease();
        // The minimum of one applies to the volley only: the border expects 1 while the player's
        // count and the stored value stay 0.
        Assert.Equal(1, r.o.border.maxObjects);
        Assert.True(Headless.RunUntil(r.scene, () => !r.launcher.shot, 300));
        Assert.Single(r.shotTimes);
        Assert.Equal(0, r.prefs.GetInt(Player.amountOfShotsKey));
    }

    [Fact]
    public void The_aiming_dots_run_from_the_muzzle_towards_the_marker_and_hide_while_locked()
    {
        using var r = new Rig();
        var s = r.launcher;
        Assert.Equal(8, s.dottedAim.Count);
        Assert.Equal(50, s.shootPool.Count);
        var launch = s.shootTemplate.transform.position;
        for (int i = 0; i < 8; i++)
        {
            // Dot 0 sits on the muzzle, dot 4 halfway and dot 7 at seven eighths of the way, so
            // none lies on the marker itself.
            var expected = Vector3.Lerp(launch, s.aimPoint.position, i / 8f);
            Assert.True(Vector3.Distance(expected, s.dottedAim[i].transform.position) < 1e-3f, $"dot {i}");
            // As children of the marker the dots disappear with it, which is why the check after
            // the release looks only at the marker.
            Assert.Same(s.aimPoint, s.dottedAim[i].transform.parent);
        }
        Assert.True(s.aimPoint.sceneObject.activeSelf);
        r.DragAndRelease();
        Assert.False(s.aimPoint.sceneObject.activeSelf);
    }

    [Fact]
    public void A_projectile_that_crosses_the_border_twice_counts_once()
    {
        using var r = new Rig();
        // The border starts over once maxObjects are in, so a limit of 5 keeps a single crossing
        // readable as 1.
        r.o.border.maxObjects = 5;
        var ball = r.scene.CreateObject("Stray");
        ball.layer = 20;
        ball.transform.position = new Vector3(0, 4, 10);
        // Kinematic, so gravity does not move the ball between the hand-set positions.
        ball.AddComponent<RigidBody>().isKinematic = true;
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        // The ball is at z 12, where the border stands, three times and leaves it twice. The first
        // crossing takes it from layer 20 to 0, and the later ones add nothing.
        foreach (float z in new[] { 12f, 14f, 12f, 10f, 12f })
        {
            ball.transform.position = new Vector3(0, 4, z);
            r.Frames(3);
        }
        Assert.Equal(1, r.o.border.passedObjects);
        Assert.Equal(0, ball.layer);
    }
}
