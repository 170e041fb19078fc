using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The game's clips, built once at start-up. <see cref="download"/> and <see cref="upload"/> loop; the rest are one-shots.</summary>
public sealed class GameSounds
{
    internal GameSounds(AudioClip[] stackUp, AudioClip plugIn, AudioClip unplug, AudioClip download, AudioClip upload,
        AudioClip levelWin, AudioClip levelFail, AudioClip buttonClick, AudioClip[] coin, AudioClip[] block, AudioClip finish)
    {
        this.stackUp = stackUp;
        this.coin = coin;
        this.block = block;
        this.finish = finish;
        this.plugIn = plugIn;
        this.unplug = unplug;
        this.download = download;
        this.upload = upload;
        this.levelWin = levelWin;
        this.levelFail = levelFail;
        this.buttonClick = buttonClick;
        all = [.. stackUp, plugIn, unplug, download, upload, levelWin, levelFail, buttonClick, .. coin, .. block, finish];
    }

    /// <summary>Blips for a growing stick, each a step higher than the one before.</summary>
    public IReadOnlyList<AudioClip> stackUp { get; }

    /// <summary>The stick going into a socket; its length is the pause before a transfer sound starts.</summary>
    public AudioClip plugIn { get; }

    /// <summary>The stick coming out of a socket.</summary>
    public AudioClip unplug { get; }

    /// <summary>Data flowing into the stick (also the sound of losing segments); a seamless loop.</summary>
    public AudioClip download { get; }

    /// <summary>Data flowing out to a computer; a seamless loop.</summary>
    public AudioClip upload { get; }

    /// <summary>A diamond taken, one clip a step up a scale: a quick run of diamonds climbs it.</summary>
    public IReadOnlyList<AudioClip> coin { get; }

    /// <summary>A multiplier block beside the track hit, entry m - 1 for "xm": the bigger the multiplier, the higher.</summary>
    public IReadOnlyList<AudioClip> block { get; }

    /// <summary>The stick running through the finish gate onto the stretch.</summary>
    public AudioClip finish { get; }

    public AudioClip levelWin { get; }
    public AudioClip levelFail { get; }
    public AudioClip buttonClick { get; }

    /// <summary>Every clip, for loading them all at once.</summary>
    public IReadOnlyList<AudioClip> all { get; }
}

/// <summary>
/// Synthesizes the game's sounds from sine tones with envelopes and a little FM for brightness,
/// so nothing needs to be downloaded. The same clips come out on every run.
/// </summary>
public static class SoundClips
{
    public const int SampleRate = 44100;
    public const int StackUpCount = 10;
    public const int CoinSteps = 6;
    public const int BlockCount = 9; // x1 to x9 beside the track; the wide x10 at the end is heard as the win

    /// <summary>No clip's sample goes past this: −1 dBFS leaves room for the mixer.</summary>
    public const float Peak = 0.89f;

    /// <summary>
    /// Every clip's loudness: the RMS of its loudest <see cref="LoudnessWindow"/> (of the whole clip when shorter),
    /// so a blip, a loop and a jingle sound about as loud as each other. Scaled to their peaks instead and played at
    /// volumes of their own, the lost level's horn came out at 0.43, a stack-up at 0.21 and the download hum at 0.13.
    /// </summary>
    public const float Loudness = 0.16f;

    /// <summary>Seconds of the loudest stretch <see cref="Loudness"/> is measured over: about what the ear adds up.</summary>
    public const float LoudnessWindow = 0.2f;

    /// <summary>Length of the transfer loops; the 0.2 s pulse in them lines up with the transfer's haptic cues.</summary>
    public const float LoopSeconds = 1.6f;

    private const double Tau = 2 * Math.PI;
    private const double EdgeSeconds = 0.002;

    // The stack-up steps: a major pentatonic over two octaves, which never sounds wrong in any order.
    private static readonly double[] StackUpScale = [Hz(-2), Hz(0), Hz(3), Hz(5), Hz(7), Hz(10), Hz(12), Hz(15), Hz(17), Hz(19)];

    private static readonly Lazy<GameSounds> Once = new(Build);

    /// <summary>The clips, built the first time a scene asks: every game scene of a process plays the same ones.</summary>
    public static GameSounds shared => Once.Value;

    public static GameSounds Build()
    {
        var stackUp = new AudioClip[StackUpCount];
        for (int i = 0; i < stackUp.Length; i++) stackUp[i] = StackUp(i);
        var coin = new AudioClip[CoinSteps];
        for (int i = 0; i < coin.Length; i++) coin[i] = Coin(i);
        var block = new AudioClip[BlockCount];
        for (int i = 0; i < block.Length; i++) block[i] = Block(i + 1);
        return new GameSounds(stackUp, PlugIn(), Unplug(), Download(), Upload(), LevelWin(), LevelFail(), ButtonClick(), coin, block, FinishLine());
    }

    // A diamond's steps: a major pentatonic up from G6, bright above everything else that sounds in play.
    private static readonly double[] CoinScale = [Hz(19), Hz(21), Hz(24), Hz(26), Hz(28), Hz(31)];

    /// <summary>The diamond "ting" at step <paramref name="step"/> (0 is the lowest): a quick grace note and a ringing one a fourth above.</summary>
    public static AudioClip Coin(int step)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(step);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(step, CoinSteps);
        double f = CoinScale[step];
        // no longer than the least time between two tings heard (SoundManager.CoinSpacing): they never pile up
        var buf = Buffer(0.12);
        Add(buf, new Note(0, 0.035, f, 0.5) { attack = 0.002, decay = 0.03, fmRatio = 2, fmIndex = 0.5, fmDecay = 0.01 });
        Add(buf, new Note(0.025, 0.095, f * Math.Pow(2, 5 / 12.0), 0.7) { attack = 0.002, decay = 0.045, release = 0.025, fmRatio = 3, fmIndex = 0.6, fmDecay = 0.02 });
        return Finish($"coin-{step + 1}", buf, loop: false);
    }

    // The blocks' roots: a major pentatonic from C4 up, one note a multiplier.
    private static readonly double[] BlockScale = [Hz(-12), Hz(-10), Hz(-8), Hz(-5), Hz(-3), Hz(0), Hz(2), Hz(4), Hz(7)];

    /// <summary>The hit of block "x<paramref name="multiplier"/>": a wooden knock under a major triad on the block's own root.</summary>
    public static AudioClip Block(int multiplier)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(multiplier, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(multiplier, BlockCount);
        double root = BlockScale[multiplier - 1];
        var buf = Buffer(0.32);
        // the knock: low, short, a little detuned partial for wood
        Add(buf, new Note(0, 0.06, root / 2, 0.6) { attack = 0.001, decay = 0.02, fmRatio = 3.5, fmIndex = 1.5, fmDecay = 0.008 });
        foreach (var (ratio, amp) in (ReadOnlySpan<(double, double)>)[(1, 0.5), (Math.Pow(2, 4 / 12.0), 0.32), (1.5, 0.3)])
            Add(buf, new Note(0.005, 0.31, root * ratio, amp) { attack = 0.003, decay = 0.1, release = 0.05, fmRatio = 4, fmIndex = 0.8, fmDecay = 0.03 });
        return Finish($"block-{multiplier}", buf, loop: false);
    }

    /// <summary>Through the gate: a bright run sweeping an octave up into a held major chord.</summary>
    public static AudioClip FinishLine()
    {
        var buf = Buffer(0.7);
        int[] run = [0, 4, 7, 12, 16];
        for (int i = 0; i < run.Length; i++)
            Add(buf, new Note(i * 0.045, 0.12, Hz(run[i]), 0.4) { attack = 0.002, decay = 0.05, fmRatio = 2, fmIndex = 0.8, fmDecay = 0.02 });
        foreach (int step in (ReadOnlySpan<int>)[7, 12, 16, 19])
            Add(buf, new Note(0.22, 0.48, Hz(step), 0.18) { attack = 0.01, decay = 0.3, release = 0.15, glide = -1, glideTime = 0.03, fmRatio = 1, fmIndex = 0.6, fmDecay = 0.1, h2 = 0.1 });
        return Finish("finish", buf, loop: false);
    }

    /// <summary>The stack-up blip at <paramref name="index"/> (0 is the lowest).</summary>
    public static AudioClip StackUp(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, StackUpCount);
        var buf = Buffer(0.14);
        // a round "bloop": slides up a little into the note, bright for a moment, then rings off
        Add(buf, new Note(0, 0.14, StackUpScale[index], 1)
        {
            attack = 0.003, decay = 0.045, glide = -3, glideTime = 0.012, fmRatio = 2, fmIndex = 0.9, fmDecay = 0.015, h2 = 0.15,
        });
        return Finish($"stack-up-{index + 1}", buf, loop: false);
    }

    public static AudioClip PlugIn()
    {
        var buf = Buffer(0.15);
        // two quick ticks, low then high, over a small thump: the plug seating
        Add(buf, new Note(0, 0.05, 950, 0.5) { attack = 0.001, decay = 0.006, fmRatio = 1.41, fmIndex = 1.2, fmDecay = 0.004 });
        Add(buf, new Note(0.035, 0.08, 1900, 0.6) { attack = 0.001, decay = 0.01, fmRatio = 1.41, fmIndex = 1.0, fmDecay = 0.006 });
        Add(buf, new Note(0.035, 0.115, 190, 0.9) { attack = 0.002, decay = 0.025, glide = 5, glideTime = 0.015 });
        return Finish("plug-in", buf, loop: false);
    }

    public static AudioClip Unplug()
    {
        var buf = Buffer(0.18);
        // the reverse of plugging in: a high tick, then a hollow pop that falls in pitch
        Add(buf, new Note(0, 0.05, 1700, 0.5) { attack = 0.001, decay = 0.008, fmRatio = 1.41, fmIndex = 1.0, fmDecay = 0.005 });
        Add(buf, new Note(0.03, 0.15, 520, 0.8) { attack = 0.002, decay = 0.035, glide = 7, glideTime = 0.02, h2 = 0.2 });
        return Finish("unplug", buf, loop: false);
    }

    /// <summary>Soft pips cascading downwards over a warm low chord.</summary>
    public static AudioClip Download()
    {
        var buf = LoopBuffer();
        Pads(buf, (Hz(-21), 0.22), (Hz(-14), 0.14), (Hz(-9), 0.08));
        int[] steps = [7, 5, 3, 0, 5, 3, 0, -2, 3, 0, -2, -5, 0, -2, -5, -7];
        for (int i = 0; i < steps.Length; i++)
        {
            double amp = i % 2 == 0 ? 0.42 : 0.3; // accents on the 0.2 s pulse
            Add(buf, new Note(i * 0.1, 0.09, Hz(steps[i]), amp)
            {
                attack = 0.003, decay = 0.03, fmRatio = 2, fmIndex = 0.7, fmDecay = 0.02,
            }, wrap: true);
        }
        return Finish("download", buf, loop: true);
    }

    /// <summary>Quick glassy runs climbing upwards over a lighter, higher chord.</summary>
    public static AudioClip Upload()
    {
        var buf = LoopBuffer();
        Pads(buf, (Hz(-14), 0.16), (Hz(-7), 0.1), (Hz(-2), 0.07));
        int[] runs = [3, 5, 7, 10, 12, 15, 17, 19, 5, 7, 10, 12, 15, 17, 19, 22];
        for (int i = 0; i < 32; i++)
        {
            double amp = i % 4 == 0 ? 0.32 : 0.2;
            int step = runs[i % runs.Length];
            Add(buf, new Note(i * 0.05, 0.045, Hz(step), amp)
            {
                attack = 0.002, decay = 0.014, fmRatio = 3, fmIndex = 1.1, fmDecay = 0.01,
            }, wrap: true);
        }
        return Finish("upload", buf, loop: true);
    }

    public static AudioClip LevelWin()
    {
        var buf = Buffer(1.6);
        // a rising bell arpeggio that opens into a shimmering major chord
        int[] arpeggio = [3, 7, 10, 15];
        for (int i = 0; i < arpeggio.Length; i++)
            Add(buf, Bell(i * 0.09, 0.5, Hz(arpeggio[i]), 0.45));
        int[] chord = [3, 7, 10, 15, 19];
        foreach (int step in chord)
        {
            foreach (double cents in (ReadOnlySpan<double>)[-4, 4]) // two voices a hair apart for width
            {
                Add(buf, Bell(0.4, 1.2, Hz(step + cents / 100), 0.16) with
                {
                    attack = 0.01,
                    decay = 0.55,
                    release = 0.35,
                    vibrato = 0.06,
                    vibratoRate = 5.5,
                });
            }
        }
        return Finish("level-win", buf, loop: false);
    }

    public static AudioClip LevelFail()
    {
        var buf = Buffer(1.6);
        // four falling half-steps in a muted brass voice, the last one drooping with a slow wobble
        int[] steps = [-2, -3, -4];
        for (int i = 0; i < steps.Length; i++)
            Add(buf, Horn(i * 0.3, 0.28, Hz(steps[i]), 0.5));
        Add(buf, Horn(0.9, 0.7, Hz(-5), 0.5) with { vibrato = 0.25, vibratoRate = 6, glide = 0.8, glideTime = 0.25, decay = 0.5, release = 0.2 });
        for (int i = 0; i < steps.Length; i++)
            Add(buf, Horn(i * 0.3, 0.28, Hz(steps[i] - 12), 0.2));
        Add(buf, Horn(0.9, 0.7, Hz(-17), 0.2) with { vibrato = 0.25, vibratoRate = 6, glide = 0.8, glideTime = 0.25, decay = 0.5, release = 0.2 });
        return Finish("level-fail", buf, loop: false);
    }

    public static AudioClip ButtonClick()
    {
        var buf = Buffer(0.06);
        Add(buf, new Note(0, 0.06, 1400, 0.6) { attack = 0.001, decay = 0.01, fmRatio = 1.5, fmIndex = 1, fmDecay = 0.006 });
        Add(buf, new Note(0, 0.06, 700, 0.5) { attack = 0.0015, decay = 0.014 });
        return Finish("button-click", buf, loop: false);
    }

    /// <summary>Semitones above C5.</summary>
    private static double Hz(double semitones) => 523.2511 * Math.Pow(2, semitones / 12);

    private static Note Bell(double start, double duration, double freq, double amp) =>
        new(start, duration, freq, amp) { attack = 0.002, decay = 0.22, release = 0.1, fmRatio = 2, fmIndex = 1.4, fmDecay = 0.12, h2 = 0.08 };

    private static Note Horn(double start, double duration, double freq, double amp) =>
        new(start, duration, freq, amp) { attack = 0.03, decay = 0.9, release = 0.06, fmRatio = 1, fmIndex = 0.9, fmDecay = 0.5, h3 = 0.12 };

    private static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * SampleRate)];

    private static double[] LoopBuffer() => Buffer(LoopSeconds);

    /// <summary>One tone of a synthesized clip; times in seconds, glide and vibrato in semitones.</summary>
    private readonly record struct Note(double start, double duration, double freq, double amp)
    {
        public double attack { get; init; } = 0.004;
        public double decay { get; init; } = double.PositiveInfinity;
        public double release { get; init; } = 0.01;
        public double glide { get; init; }
        public double glideTime { get; init; } = 0.02;
        public double fmRatio { get; init; } = 1;
        public double fmIndex { get; init; }
        public double fmDecay { get; init; } = 0.05;
        public double h2 { get; init; }
        public double h3 { get; init; }
        public double vibrato { get; init; }
        public double vibratoRate { get; init; } = 5;
    }

    /// <summary>Mixes a note in; with <paramref name="wrap"/> it runs on past the end from the start, as in a loop.</summary>
    private static void Add(double[] buf, in Note n, bool wrap = false)
    {
        int start = (int)Math.Round(n.start * SampleRate);
        int count = (int)Math.Round(n.duration * SampleRate);
        int attack = Math.Max(1, (int)Math.Round(n.attack * SampleRate));
        int release = Math.Max(1, Math.Min((int)Math.Round(n.release * SampleRate), count / 2));
        const double dt = 1.0 / SampleRate;
        // decays kept as running products: far cheaper than an exp per sample
        double decayStep = Math.Exp(-dt / n.decay), decay = 1;
        double glideStep = Math.Exp(-dt / n.glideTime), glide = n.glide;
        double fmStep = Math.Exp(-dt / n.fmDecay), index = n.fmIndex / Tau;
        bool bends = n.glide != 0 || n.vibrato != 0;
        double amp = n.amp, h2 = n.h2, h3 = n.h3, fmRatio = n.fmRatio;
        double phase = 0, modPhase = 0, step = n.freq * dt; // phases in cycles
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;

            double env = decay;
            if (i < attack) env *= Smooth(i / (double)attack);
            int left = count - 1 - i;
            if (left < release) env *= Smooth(left / (double)release);

            double tone = Sine(phase + (index > 1e-5 ? index * Sine(modPhase) : 0));
            if (h2 != 0) tone += h2 * Sine(2 * phase);
            if (h3 != 0) tone += h3 * Sine(3 * phase);
            buf[at] += amp * env * tone;

            // pitch bends move slowly: a new frequency every 32 samples is plenty
            if (bends && (i & 31) == 0)
            {
                double semis = glide + n.vibrato * Sine(n.vibratoRate * i * dt);
                step = n.freq * Math.Pow(2, semis / 12) * dt;
            }
            phase += step;
            phase -= Math.Floor(phase);
            modPhase += step * fmRatio;
            modPhase -= Math.Floor(modPhase);
            decay *= decayStep;
            glide *= glideStep;
            index *= fmStep;
        }
    }

    /// <summary>
    /// Steady tones, each rounded to a whole number of cycles in the loop and pulsing eight times per
    /// loop (every 0.2 s), so the loop joins itself without a seam.
    /// </summary>
    private static void Pads(double[] buf, params ReadOnlySpan<(double freq, double amp)> tones)
    {
        int n = buf.Length;
        // one exact period shared by every tone: index by whole steps around it
        var period = new double[n];
        for (int k = 0; k < n; k++) period[k] = Math.Sin(Tau * k / n);
        const int pulses = 8;
        foreach (var (freq, amp) in tones)
        {
            long cycles = (long)Math.Round(freq * n / SampleRate);
            for (long i = 0; i < n; i++)
            {
                double pulse = 0.65 + 0.35 * period[(i * pulses + n / 4) % n];
                buf[i] += amp * pulse * (period[i * cycles % n] + 0.12 * period[2 * i * cycles % n]);
            }
        }
    }

    private const int SineSize = 4096;
    private static readonly double[] SineTable = MakeSineTable();

    private static double[] MakeSineTable()
    {
        var table = new double[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) table[i] = Math.Sin(Tau * i / SineSize);
        return table;
    }

    /// <summary>sin(2π·cycles) from a table, interpolated: far below what 16 bits can hold in error.</summary>
    private static double Sine(double cycles)
    {
        double pos = (cycles - Math.Floor(cycles)) * SineSize;
        int i = (int)pos;
        double a = SineTable[i];
        return a + (pos - i) * (SineTable[i + 1] - a);
    }

    // rises from 0 to 1 with zero slope at both ends
    private static double Smooth(double x)
    {
        double s = Sine(0.25 * x);
        return s * s;
    }

    /// <summary>
    /// Removes any offset, rounds off one-shots' ends and scales the clip to <see cref="Loudness"/>; where that
    /// would take a peak past <see cref="Peak"/>, the peaks are bent down softly instead (a click's first tick).
    /// </summary>
    private static AudioClip Finish(string name, double[] buf, bool loop)
    {
        double mean = 0;
        foreach (double v in buf) mean += v;
        mean /= buf.Length;
        int edge = (int)Math.Round(EdgeSeconds * SampleRate);
        for (int i = 0; i < buf.Length; i++)
        {
            double v = buf[i] - mean;
            if (!loop)
            {
                if (i < edge) v *= Smooth(i / (double)edge);
                int left = buf.Length - 1 - i;
                if (left < edge) v *= Smooth(left / (double)edge);
            }
            buf[i] = v;
        }
        var samples = new float[buf.Length];
        double loud = LoudestRms(buf);
        double gain = loud > 0 ? Loudness / loud : 0;
        // the bend takes a little of the loudness with it: a few rounds win it back
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < buf.Length; i++) samples[i] = (float)Limit(buf[i] * gain);
            double got = LoudestRms(samples);
            if (got <= 0 || Math.Abs(got - Loudness) < Loudness * 0.005) break;
            gain *= Loudness / got;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    // below the knee a sample passes as it is; above it, it bends smoothly towards Peak and never reaches it
    private const double Knee = 0.7 * Peak;

    private static double Limit(double v)
    {
        double a = Math.Abs(v);
        if (a <= Knee) return v;
        return Math.CopySign(Knee + (Peak - Knee) * Math.Tanh((a - Knee) / (Peak - Knee)), v);
    }

    private static double LoudestRms(double[] x)
    {
        var f = new float[x.Length];
        for (int i = 0; i < x.Length; i++) f[i] = (float)x[i];
        return LoudestRms(f);
    }

    /// <summary>The RMS of a clip's loudest <see cref="LoudnessWindow"/> seconds, windows 10 ms apart (the whole clip when shorter).</summary>
    public static double LoudestRms(ReadOnlySpan<float> x)
    {
        int n = Math.Min(x.Length, (int)Math.Round(LoudnessWindow * SampleRate));
        if (n == 0) return 0;
        // sums of squares up to each sample: a window's energy is a difference of two
        var upTo = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) upTo[i + 1] = upTo[i] + (double)x[i] * x[i];
        int hop = SampleRate / 100;
        double best = 0;
        for (int start = 0; ; start = Math.Min(start + hop, x.Length - n))
        {
            best = Math.Max(best, upTo[start + n] - upTo[start]);
            if (start == x.Length - n) break;
        }
        return Math.Sqrt(best / n);
    }
}
