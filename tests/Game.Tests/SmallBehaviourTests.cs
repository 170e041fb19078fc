/*
 * Checks small components one at a time in a BareScene: the frame limiter, the lamp, the release
 * effect, contact removal, the recording aid and the spinning gem. Most tests build a few objects,
 * step the scene by a known number of frames or physics steps and read the result. Limit and Lamp
 * hold the set-up that several cases share, and Carry moves a body through triggers for the
 * contact tests. Services of the scene record sleeps and halt requests, so these can be counted.
 */
namespace StorageRunner.Tests;

public sealed class SmallBehaviourTests
{
    /// <summary>The milliseconds slept in each of a few frames of the given time, and the cap shown afterwards.</summary>
    private static (List<int> slept, float after) Limit(float maxFrames, float frameSeconds, int frames = 3)
    {
        using var s = new BareScene();
        var limiter = s.Object("Limiter").AddComponent<FrameRateLimiter>();
        limiter.MaxFrames = maxFrames;
        var sleeper = s.scene.services.sleeper;
        var slept = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // The count tells whether this frame slept at all; lastMilliseconds alone would still
            // show the value of an earlier frame.
            int before = sleeper.count;
            s.scene.Tick(frameSeconds);
            slept.Add(sleeper.count == before ? 0 : sleeper.lastMilliseconds);
        }
        return (slept, limiter.MaxFrames);
    }

    [Theory]
    [InlineData(30f, 0.010f, 23)] // a thirtieth of a second is 33 ms: the 10 ms frame sleeps the rest
    [InlineData(30f, 0.040f, 0)]  // a frame longer than a thirtieth sleeps nothing
    [InlineData(60f, 0.001f, 0)]  // 60 and more leave the frame rate alone
    [InlineData(9999f, 0.001f, 0)]
    public void The_frame_limiter_sleeps_what_is_left_of_each_frame_below_60(float maxFrames, float frameSeconds, int sleptMs)
    {
        var (slept, after) = Limit(maxFrames, frameSeconds);
        Assert.All(slept, ms => Assert.Equal(sleptMs, ms));
        Assert.Equal(maxFrames, after);
        // A limiter on which nothing was set starts at 9999, the value that leaves the frame rate
        // alone.
        Assert.Equal(9999f, new FrameRateLimiter().MaxFrames);
    }

    [Theory]
    [InlineData(0.010f)]
    [InlineData(0.100f)]
    public void A_cap_below_4_works_as_4_and_shows_4_from_then_on(float frameSeconds)
    {
        var (slept, after) = Limit(2f, frameSeconds);
        // Compared with a real cap of 4, a quarter second a frame: a 10 ms frame leaves about 240
        // ms to sleep and a 100 ms one about 150. A true cap of 2 would leave 490 and 400.
        Assert.Equal(Limit(4f, frameSeconds).slept, slept);
        Assert.All(slept, ms => Assert.InRange(ms, 1, 250)); // up to a quarter second a frame
        Assert.Equal(4f, after);
    }

    /// <summary>
    /// Builds a trigger box around z = 5 with an unlit bulb and a silent glow as children. The
    /// caller owns the returned scene and must dispose it.
    /// </summary>
    private static (BareScene s, LightBulbColor lamp, MeshRenderer bulb, ParticleEffect glow, Material lit) Lamp()
    {
        var s = new BareScene();
        // While this scope is open the components don't wake, so the lamp finds its bulb, material
        // and effect already filled in.
        using var build = s.scene.Building();
        var lampObject = s.Box("Lamp", new Vector3(0, 0.5f, 5), new Vector3(3, 1, 1), trigger: true);
        var bulb = s.Object("Bulb", parent: lampObject.transform).AddComponent<MeshRenderer>();
        bulb.mesh = Meshes.Sphere;
        var dark = new Material("Dark", Color.FromRgb(40, 40, 40));
        bulb.sharedMaterial = dark;
        var glow = s.Object("Glow", parent: lampObject.transform).AddComponent<ParticleEffect>();
        // With no play on waking, the particle count starts at 0 and grows only by bursts the lamp
        // sets off.
        glow.playOnAwake = false;
        glow.burstCount = 4;
        // Long enough that the first burst is still alive after the second pass, so the counts add
        // up: 4, then 8.
        glow.lifetime = 30;
        var lamp = lampObject.AddComponent<LightBulbColor>();
        var lit = new Material("Lit", Color.FromRgb(255, 230, 120));
        lamp.m_lightbulbMesh = [bulb];
        lamp.m_lightMat = lit;
        lamp.ps = [glow];
        return (s, lamp, bulb, glow, lit);
    }

    /// <summary>Carries a body along z at a fixed speed.</summary>
    private sealed class Carry : Behaviour
    {
        public float speed = 10;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            // Moves the body through the physics step instead of setting its transform, so it
            // sweeps through triggers on its way; a negative speed carries it back.
            rb.MovePosition(rb.position + new Vector3(0, 0, speed * Time.deltaTime));
        }
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void A_lamp_lights_for_good_when_the_player_passes_and_glows_on_every_pass(string tag, bool lights)
    {
        var (s, _, bulb, glow, lit) = Lamp();
        using var scope = s;
        var stick = s.Box("Stick", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true);
        stick.tag = tag;
        var carry = stick.AddComponent<Carry>();
        // At 10 units a second, 60 steps take the stick from z = 0 clear past the lamp at z = 5.
        s.Steps(60); // through once
        Assert.Equal(lights, bulb.sharedMaterial == lit);
        Assert.Equal(lights ? 4 : 0, glow.count);
        carry.speed = -10; // and back through
        s.Steps(60);
        Assert.Equal(lights, bulb.sharedMaterial == lit);
        // The second pass adds another 4 particles although the bulb is already lit; a stick
        // without the player's tag still adds none.
        Assert.Equal(lights ? 8 : 0, glow.count);
    }

    [Fact]
    public void Letting_go_of_the_pointer_plays_the_effect()
    {
        using var s = new BareScene();
        ParticleEffect fx;
        using (s.scene.Building())
        {
            fx = s.Object("Splash").AddComponent<ParticleEffect>();
            fx.playOnAwake = false;
            s.Object("Release").AddComponent<PlayOnMouseUp>().ps = fx;
        }
        // Holding for three frames must play nothing, which rules out an effect that starts on the
        // press.
        s.input.SetPointer(new Vector2(10, 10), true);
        s.Frames(3);
        Assert.False(fx.isPlaying);
        s.input.SetPointer(new Vector2(10, 10), false);
        s.Frames(1);
        Assert.True(fx.isPlaying);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void Something_of_the_contact_layers_entering_switches_the_object_off(int layer, bool stays)
    {
        using var s = new BareScene();
        var coin = s.Box("Coin", new Vector3(0, 0.5f, 3), new Vector3(1, 1, 1), trigger: true);
        // A bit mask, not a layer number: 1 << 4 is 16. A body on layer 4 matches it, while layer
        // 6 has bit 64 and leaves the coin on.
        coin.AddComponent<RemoveOnContact>().collisionLayer = 1 << 4;
        var stick = s.Box("Stick", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true, layer: layer);
        stick.AddComponent<Carry>();
        s.Steps(40);
        Assert.Equal(stays, coin.activeSelf);
    }

    [Fact]
    public void The_recording_aid_hides_its_objects_and_space_never_halts_without_a_debugger()
    {
        using var s = new BareScene();
        var banner = s.Object("Banner");
        banner.transform.localScale = new Vector3(2, 2, 2);
        var video = s.Object("Recorder").AddComponent<Video>();
        video.hide = [banner];
        // The list was filled after the component was added, so switching it off and on runs its
        // enabling again with the banner in the list.
        video.enabled = false;
        video.enabled = true;
        Assert.Equal(Vector3.Zero, banner.transform.localScale);
        s.input.SetKey(Key.Space, true);
        // Space stays down for three frames but may ask for only one halt: the press counts, not
        // the holding.
        s.Frames(3);
        Assert.Equal(1, s.scene.services.debugBreaker.requests);
    }

    [Theory]
    // what changes after 30 frames of 1/60 s at 120° a second, the frame time after it, and the yaw 30 frames later
    [InlineData("nothing", 1 / 60f, 120)]
    [InlineData("speed halved", 1 / 60f, 60 + 30)]
    [InlineData("turned the other way", 1 / 60f, 0)]
    [InlineData("frames twice as long", 1 / 30f, 60 + 120)]
    [InlineData("time stopped", 1 / 60f, 60)]
    public void A_gem_turns_at_its_speed_and_the_frame_time_from_the_frame_after_a_change(string change, float frameSeconds, float yaw)
    {
        using var s = new BareScene();
        var gem = s.Object("Gem");
        var spin = gem.AddComponent<Spin>();
        spin.degreesPerSecond = 120;
        // Half a second at 120 degrees a second brings the yaw to 60 in each case, before the
        // change.
        for (int i = 0; i < 30; i++) s.scene.Tick(1 / 60f);
        switch (change)
        {
            case "nothing": case "frames twice as long": break;
            case "speed halved": spin.degreesPerSecond = 60; break;
            case "turned the other way": spin.degreesPerSecond = -120; break;
            case "time stopped": s.scene.time.timeScale = 0; break;
            default: throw new ArgumentException(change);
        }
        // Thirty more frames add speed times time: halved, 60 * 0.5 = 30, so 90 in all; with
        // doubled frames, 120 * 1 = 120, so 180.
        for (int i = 0; i < 30; i++) s.scene.Tick(frameSeconds);
        var expected = GameMath.Euler(0, yaw, 0);
        // Measured as the angle between rotations, because Euler angles can name the same turn in
        // different ways, above all near 180.
        Assert.True(GameMath.Angle(expected, gem.transform.localRotation) < 0.05f, $"yaw {GameMath.ToEuler(gem.transform.localRotation)}");
    }
}
