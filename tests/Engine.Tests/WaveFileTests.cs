/*
 * Checks that audio clips are written as 16-bit mono wave files and read back, and that files of
 * other kinds are refused. Tag, I32 and I16 pick fields out of the written bytes at fixed offsets,
 * so the header is checked without the reader's help. Wav builds files by hand for the opposite
 * direction, so the reader is checked without the writer's help.
 */
using System.Buffers.Binary;
using System.Text;

namespace StorageRunner.Tests;

public sealed class WaveFileTests
{
    private static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
    private static short I16(byte[] b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));

    [Fact]
    public void SamplesRateAndNameSurviveAFile()
    {
        float[] samples = [0, 0.5f, -0.5f, 1, -1, 1e-5f, 0.123f, -0.987f];
        var path = Path.Combine(Path.GetTempPath(), $"sr-wave-{Guid.NewGuid():N}.wav");
        try
        {
            WaveFile.Save(path, new AudioClip("probe", samples, 22050));
            var back = WaveFile.Load(path);

            // The clip takes its name from the file, not the "probe" it was saved with.
            Assert.Equal(Path.GetFileNameWithoutExtension(path), back.name);
            Assert.Equal(22050, back.sampleRate);
            Assert.Equal(samples.Length, back.samples.Length);
            // Rounding to a whole step is off by half a step at most; the 0.6 leaves room for
            // float arithmetic. 1e-5 is about 0.33 of a step and comes back as 0.
            for (int i = 0; i < samples.Length; i++)
                Assert.InRange(back.samples[i] - samples[i], -0.6f / 32767, 0.6f / 32767);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void HeaderDescribesSixteenBitMonoPcm()
    {
        var b = WaveFile.ToBytes(new AudioClip("three", [0.1f, 0.2f, 0.3f], 22050));

        Assert.Equal(44 + 6, b.Length);
        // The RIFF size leaves out its own tag and size field: 50 − 8 = 42.
        Assert.Equal(("RIFF", 36 + 6, "WAVE", "fmt ", 16), (Tag(b, 0), I32(b, 4), Tag(b, 8), Tag(b, 12), I32(b, 16)));
        // One channel of two bytes makes 2 bytes a frame and 22050 × 2 = 44100 bytes a second.
        Assert.Equal(((short)1, (short)1, 22050, 44100, (short)2, (short)16), (I16(b, 20), I16(b, 22), I32(b, 24), I32(b, 28), I16(b, 32), I16(b, 34)));
        Assert.Equal(("data", 6), (Tag(b, 36), I32(b, 40)));
        // The samples start at byte 44, so the second is at 46.
        Assert.Equal((short)MathF.Round(0.2f * 32767), I16(b, 46));
    }

    [Theory]
    [InlineData(2f, 32767, 1f)]
    [InlineData(-3f, -32767, -1f)]
    [InlineData(float.PositiveInfinity, 32767, 1f)]
    [InlineData(float.NegativeInfinity, -32767, -1f)]
    [InlineData(float.NaN, 0, 0f)]
    public void OutOfRangeSamplesAreClipped(float sample, short stored, float readBack)
    {
        var b = WaveFile.ToBytes(new AudioClip("loud", [sample], 44100));
        // The lower limit is −32767, not −32768, so that dividing by 32767 gives exactly −1.
        Assert.Equal(stored, I16(b, 44));
        Assert.Equal(readBack, WaveFile.Read(new MemoryStream(b), "loud").samples[0]);
    }

    // a hand-made file: format chunk, then an optional extra chunk, then the samples
    private static byte[] Wav(short format = 1, short channels = 1, short bits = 16, int extra = -1, short[]? samples = null, int cut = 0)
    {
        samples ??= [100, -200];
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // A placeholder; the size is filled in once the length is known.
        w.Write(0);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // These parameters are short because BinaryWriter picks the field's width from the type,
        // and this field has two bytes.
        w.Write(format);
        w.Write(channels);
        w.Write(44100);
        w.Write(44100 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        if (extra >= 0)
        {
            w.Write("LIST"u8);
            w.Write(extra);
            // The stated length stays odd while the data is padded: for 3, four bytes follow. A
            // reader that skips only 3 would miss the next tag by one byte.
            w.Write(new byte[extra + (extra & 1)]);
        }
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (short v in samples) w.Write(v);
        w.Flush();
        var bytes = s.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        // Cut after the sizes are set, so a shortened file still claims its full length.
        return bytes[..^cut];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)] // odd: padded to an even length
    public void ReaderSkipsChunksItDoesNotNeed(int extra)
    {
        var clip = WaveFile.Read(new MemoryStream(Wav(extra: extra)), "x");
        Assert.Equal([100 / 32767f, -200 / 32767f], clip.samples);
    }

    /// <summary>
    /// The stereo, 8-bit and float files differ in their header fields only; the samples behind
    /// them are the same 16-bit values.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable() => new()
    {
        { "stereo", Wav(channels: 2) },
        { "8-bit", Wav(bits: 8) },
        { "float", Wav(format: 3, bits: 32) },
        { "truncated", Wav(cut: 2) },
        { "not a wave", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST") },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ReaderRejectsWhatItCannotPlay(string what, byte[] file)
    {
        // Assert.Throws wants this exact type, so running out of bytes must not surface as an
        // EndOfStreamException.
        Assert.Throws<InvalidDataException>(() => WaveFile.Read(new MemoryStream(file), what));
    }
}
