namespace StorageRunner.Tests;

/// <summary>An effect with nothing to show rests between plays; played again it runs as if it had never rested.</summary>
public class ParticleEffectTests
{
    /// <summary>Plays its effect in its own update of the given frame.</summary>
    private sealed class PlayAt : Behaviour
    {
        public ParticleEffect? fx;
        public int frame = -1;

        protected internal override void Update()
        {
            if (Time.frameCount == frame) fx!.Play();
        }
    }

    private const float Dt = 0.02f;

    [Theory]
    // how it is played, and the age of the first burst once that frame is over
    [InlineData("by one before it in the frame", Dt)]
    [InlineData("by one after it in the frame", 0f)]
    [InlineData("between frames", Dt)]
    public void A_resting_effect_played_again_moves_on_in_the_same_frame_as_one_that_never_rested(string how, float age)
    {
        using var s = new Scene();
        var before = s.CreateObject("Before").AddComponent<PlayAt>();
        var fx = s.CreateObject("Effect").AddComponent<ParticleEffect>();
        fx.burstCount = 3;
        fx.duration = 0.05f;
        fx.lifetime = 0.1f;
        var after = s.CreateObject("After").AddComponent<PlayAt>();
        before.fx = after.fx = fx;
        // the first burst plays out and the effect comes to rest
        for (int i = 0; i < 80; i++) s.Tick(Dt);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.count);

        int next = s.time.frameCount + 1;
        switch (how)
        {
            case "by one before it in the frame": before.frame = next; break;
            case "by one after it in the frame": after.frame = next; break;
            case "between frames": fx.Play(); break;
            default: throw new ArgumentException(how);
        }
        s.Tick(Dt);
        Assert.Equal(3, fx.count);
        Assert.Equal(age, fx.particles[0].age, 1e-6f);

        // it ages its burst every frame until the last one goes, then rests again
        float lifetime = fx.particles[0].lifetime;
        int frames = 0;
        while (fx.count > 0 && frames < 100)
        {
            float was = fx.particles[0].age;
            s.Tick(Dt);
            frames++;
            if (fx.count > 0) Assert.True(fx.particles[0].age > was, $"frame {frames}: the burst did not age");
        }
        Assert.InRange(frames * Dt, lifetime * 0.7f - 2 * Dt, fx.lifetime + 2 * Dt);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void A_looping_stream_never_rests()
    {
        using var s = new Scene();
        var fx = s.CreateObject("Stream").AddComponent<ParticleEffect>();
        fx.burstCount = 0;
        fx.emissionRate = 50;
        fx.loop = true;
        fx.duration = 0.1f;
        fx.lifetime = 0.05f;
        for (int i = 0; i < 100; i++) s.Tick(Dt);
        Assert.True(fx.isPlaying);
        // 50 a second for 0.05 s each: two or three in the air at any time
        Assert.InRange(fx.count, 1, 4);
    }
}
