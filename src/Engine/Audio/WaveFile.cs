using System.Buffers.Binary;
using System.Text;

namespace StorageRunner.Engine;

/// <summary>
/// Reads and writes clips as 16-bit PCM mono WAV, the plainest form every player and
/// sound tool understands. Samples outside [−1, 1] are clipped on writing.
/// </summary>
public static class WaveFile
{
    private const int HeaderSize = 44;
    private const short PcmFormat = 1;
    private const float FullScale = 32767f;

    /// <summary>Writes the clip as a complete WAV file to the stream.</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToBytes(clip));
    }

    /// <summary>The clip as the bytes of a WAV file.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataSize = checked(clip.samples.Length * 2);
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < clip.samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], Quantize(clip.samples[i]));
        return bytes;
    }

    /// <summary>Writes the clip to a WAV file, replacing one that exists.</summary>
    public static void Save(string path, AudioClip clip) => File.WriteAllBytes(path, ToBytes(clip));

    /// <summary>The 16-bit value a sample is stored as: clipped to [−1, 1], silence for NaN.</summary>
    public static short Quantize(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        return (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * FullScale);
    }

    /// <summary>
    /// Reads a 16-bit PCM mono WAV file from the stream. Chunks other than the format and the
    /// samples are skipped. Throws <see cref="InvalidDataException"/> for anything else.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Parse(copy.GetBuffer().AsSpan(0, (int)copy.Length), name);
    }

    /// <summary>Reads a WAV file; the clip is named after the file.</summary>
    public static AudioClip Load(string path) =>
        Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    private static AudioClip Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new InvalidDataException("not a WAV file");

        int rate = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            if (size < 0 || size > bytes.Length - body) throw new InvalidDataException("WAV chunk runs past the end of the file");

            if (Tag(bytes, at, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk too short");
                short format = BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]);
                short channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                short bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
                if (format != PcmFormat || channels != 1 || bits != 16)
                    throw new InvalidDataException($"only 16-bit PCM mono WAV is read (format {format}, {channels} channels, {bits} bits)");
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                if (rate <= 0) throw new InvalidDataException("WAV sample rate is not positive");
            }
            else if (Tag(bytes, at, "data"))
            {
                if (rate == 0) throw new InvalidDataException("WAV samples come before their format");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + i * 2)..]) / FullScale);
                return new AudioClip(name, samples, rate);
            }

            at = body + size + (size & 1); // chunks are padded to an even length
        }
        throw new InvalidDataException("WAV file has no samples");
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag)
    {
        for (int i = 0; i < 4; i++)
            if (bytes[at + i] != tag[i]) return false;
        return true;
    }
}
