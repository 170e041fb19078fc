namespace StorageRunner.Tests;

public sealed class SoundClipsTests
{
    private static readonly GameSounds Sounds = SoundClips.Build();

    // measured as a player gets them: through a 16-bit WAV file
    private static AudioClip ThroughWav(AudioClip clip)
    {
        using var file = new MemoryStream();
        WaveFile.Write(file, clip);
        // Writing leaves the stream at its end, so it must be rewound before reading.
        file.Position = 0;
        return WaveFile.Read(file, clip.name);
    }

    /// <summary>
    /// Single makes a missing or duplicate clip name fail the test.
    /// </summary>
    private static AudioClip Named(string name) => ThroughWav(Sounds.all.Single(c => c.name == name));

    public static TheoryData<string, float, float, bool> Clips()
    {
        var data = new TheoryData<string, float, float, bool>
        {
            { "plug-in", 0.08f, 0.25f, false }, // the transfer sound waits for it: keep it short
            { "unplug", 0.08f, 0.3f, false },
            { "download", 1f, 3f, true },
            { "upload", 1f, 3f, true },
            { "level-win", 1f, 2.5f, false },
            { "level-fail", 1f, 2.5f, false },
            { "button-click", 0.03f, 0.12f, false },
        };
        for (int i = 1; i <= SoundClips.StackUpCount; i++) data.Add($"stack-up-{i}", 0.06f, 0.25f, false);
        // two tings are heard at least SoundManager.CoinSpacing apart: one ends before the next begins
        for (int i = 1; i <= SoundClips.CoinSteps; i++) data.Add($"coin-{i}", 0.06f, SoundManager.CoinSpacing, false);
        for (int i = 1; i <= SoundClips.BlockCount; i++) data.Add($"block-{i}", 0.15f, 0.5f, false);
        data.Add("finish", 0.3f, 1f, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsShortLevelAndClean(string name, float minSeconds, float maxSeconds, bool loop)
    {
        var clip = Named(name);
        var x = clip.samples;

        Assert.Equal(SoundClips.SampleRate, clip.sampleRate);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        Assert.InRange(x.Max(MathF.Abs), 0.2f, SoundClips.Peak + 1e-4f);
        // as loud as every other clip, measured over its loudest fifth of a second
        Assert.InRange(LoudestRms(x), SoundClips.Loudness * 0.97, SoundClips.Loudness * 1.03);
        Assert.InRange(x.Average(v => (double)v), -0.01, 0.01);
        if (loop)
        {
            // the join is just another step of the wave: no bigger than the steps beside it
            float seam = MathF.Abs(x[0] - x[^1]);
            float beside = MathF.Max(MathF.Abs(x[1] - x[0]), MathF.Abs(x[^1] - x[^2]));
            Assert.True(seam <= 1.5f * beside + 1e-3f, $"seam {seam} beside {beside}");
        }
        else
        {
            Assert.InRange(x[0], -0.02f, 0.02f);
            Assert.InRange(x[^1], -0.02f, 0.02f);
        }
    }

    /// <summary>The RMS of the loudest 0.2 s (windows 10 ms apart), or of the whole clip when shorter.</summary>
    internal static double LoudestRms(float[] x)
    {
        int n = Math.Min(x.Length, SoundClips.SampleRate / 5);
        double best = 0;
        for (int start = 0; start + n <= x.Length; start += SoundClips.SampleRate / 100)
        {
            double sum = 0;
            for (int i = start; i < start + n; i++) sum += (double)x[i] * x[i];
            best = Math.Max(best, Math.Sqrt(sum / n));
        }
        return best;
    }

    /// <summary>
    /// Estimates pitch by counting sign changes, with zero taken as positive. A pure tone crosses
    /// twice per cycle, so 440 Hz gives about 880, and dividing by the length makes clips of
    /// different lengths comparable.
    /// </summary>
    private static double CrossingsPerSecond(AudioClip clip)
    {
        int crossings = 0;
        for (int i = 1; i < clip.samples.Length; i++)
            if (clip.samples[i] >= 0 != clip.samples[i - 1] >= 0) crossings++;
        return crossings / (double)clip.length;
    }

    [Theory]
    [InlineData("stack-up")]
    [InlineData("coin")]  // a quick run of diamonds climbs
    [InlineData("block")] // the bigger the multiplier, the higher
    public void StepsRiseInPitch(string kind)
    {
        var steps = kind switch { "stack-up" => Sounds.stackUp, "coin" => Sounds.coin, _ => Sounds.block };
        Assert.True(steps.Count >= 2);
        for (int i = 1; i < steps.Count; i++)
        {
            double lower = CrossingsPerSecond(ThroughWav(steps[i - 1]));
            double higher = CrossingsPerSecond(ThroughWav(steps[i]));
            Assert.True(higher > lower * 1.03, $"{kind} {i + 1}: {higher:F0} crossings/s after {lower:F0}");
        }
    }

    [Fact]
    public void DownloadAndUploadAreDifferentTextures()
    {
        var down = Sounds.download.samples;
        var up = Sounds.upload.samples;
        int n = Math.Min(down.Length, up.Length);
        double dot = 0, dd = 0, uu = 0;
        for (int i = 0; i < n; i++)
        {
            dot += down[i] * up[i];
            dd += down[i] * down[i];
            uu += up[i] * up[i];
        }
        // This is the normalised correlation over the shorter clip's length: 1 for the same shape,
        // -1 for its inverse, near 0 for unrelated waves. Dividing by both energies keeps loudness
        // out of the result.
        Assert.InRange(dot / Math.Sqrt(dd * uu), -0.5, 0.5);
    }

    [Fact]
    public void EveryBuildGivesTheSameClips()
    {
        var again = SoundClips.Build();
        // Comparing the names first also proves equal counts, so the index below stays in range
        // for both builds.
        Assert.Equal(Sounds.all.Select(c => c.name), again.all.Select(c => c.name));
        for (int i = 0; i < Sounds.all.Count; i++)
            Assert.True(Sounds.all[i].samples.AsSpan().SequenceEqual(again.all[i].samples), Sounds.all[i].name);
    }
}
