using System.Numerics;
using System.Reflection;
using System.Text;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// A run's input frame by frame, with what it started from: the game's version, the seeds, the progress file as it
/// was, the screen, what the run was asked to play, and the lines it ended with. Written by --record, played back by
/// --replay. Read defensively: every count and length is bounded before anything is made from it.
/// </summary>
public sealed class Recording
{
    private static ReadOnlySpan<byte> Magic => "SRREPLAY"u8;
    private const ushort Format = 1;

    // bounds on what a file may ask for: ten hours of frames, the progress file's own limit, short texts
    public const int MaxFrames = 60 * 60 * 60 * 10;
    public const int MaxPrefsBytes = FilePreferenceStore.MaxFileBytes;
    private const int MaxText = 1 << 16;
    private const int MaxShort = 256;
    public const long MaxFileBytes = 64L * MaxFrames + MaxPrefsBytes + 4 * MaxText;

    public string version = GameVersion;
    public int? seed;
    public int freshSeed;
    public byte[]? prefs;
    public int screenWidth = 540, screenHeight = 960;
    public int levels, frames;
    public string ended = "";
    public readonly List<InputFrame> inputs = new(4096);
    public readonly List<float> seconds = new(4096);

    /// <summary>
    /// The game's version as a replay must match it: the release and the identity of the code that plays
    /// (the same source builds the same identity; any change to the game's code gives another).
    /// </summary>
    public static string GameVersion { get; } = Version();

    private static string Version()
    {
        var desktop = typeof(Recording).Assembly;
        string release = desktop.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = release.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0) release = release[..plus];
        var sb = new StringBuilder(release);
        foreach (var a in new[] { typeof(Scene).Assembly, typeof(GameManager).Assembly, desktop })
            sb.Append(' ').Append(a.ManifestModule.ModuleVersionId.ToString("N")[..12]);
        return sb.ToString();
    }

    /// <summary>Keeps each frame's input as the game latches it, with the frame's length.</summary>
    public void Attach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        screenWidth = scene.services.screen.width;
        screenHeight = scene.services.screen.height;
        scene.input.latched = input =>
        {
            inputs.Add(input.Frame());
            seconds.Add(scene.time.unscaledDeltaTime);
        };
    }

    /// <summary>Gives the recorded frames back in order, the pointer scaled to this screen; false once they ran out.</summary>
    public Func<bool> Play(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        int next = 0;
        scene.input.latched = input =>
        {
            if (next >= inputs.Count) return;
            var f = inputs[next++];
            var screen = scene.services.screen;
            f.pointer *= new Vector2(screen.width / (float)screenWidth, screen.height / (float)screenHeight);
            input.Replay(f);
        };
        return () => next < inputs.Count;
    }

    public void Write(string path)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            Text(w, version);
            w.Write(seed.HasValue);
            w.Write(seed ?? 0);
            w.Write(freshSeed);
            w.Write(prefs is null ? -1 : prefs.Length);
            if (prefs is not null) w.Write(prefs);
            w.Write(screenWidth);
            w.Write(screenHeight);
            w.Write(levels);
            w.Write(frames);
            w.Write(inputs.Count);
            var last = new InputFrame { movementFrames = 1 };
            for (int i = 0; i < inputs.Count; i++)
            {
                var f = inputs[i];
                float dt = seconds[i];
                byte flags = (byte)((f.held ? 1 : 0) | (f.virtualTouch ? 2 : 0) | (f.touch ? 4 : 0)
                    | (f.pointer != last.pointer ? 8 : 0) | (f.keys != last.keys ? 16 : 0)
                    | (f.movementFrames != 1f ? 32 : 0) | (dt != Headless.FrameSeconds ? 64 : 0));
                w.Write(flags);
                if ((flags & 8) != 0) { w.Write(f.pointer.X); w.Write(f.pointer.Y); }
                if ((flags & 16) != 0) w.Write(f.keys);
                if ((flags & 32) != 0) w.Write(f.movementFrames);
                if ((flags & 64) != 0) w.Write(dt);
                if (f.touch) { w.Write(f.touchDelta.X); w.Write(f.touchDelta.Y); w.Write((byte)f.phase); }
                last = f;
            }
            Text(w, ended);
        }
        // whole or not at all: a half-written file would be refused as damaged
        string temp = path + ".part";
        File.WriteAllBytes(temp, memory.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a recording; a file that is not one, or is damaged, gives null and one line saying why.</summary>
    public static Recording? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "no such file"; return null; }
            if (info.Length > MaxFileBytes) { problem = $"larger than a recording can be ({info.Length} bytes)"; return null; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            Span<byte> magic = stackalloc byte[8];
            if (r.Read(magic) != magic.Length || !magic.SequenceEqual(Magic)) { problem = "not a recording of this game"; return null; }
            ushort format = r.ReadUInt16();
            if (format != Format) { problem = $"a recording in format {format}, this game reads format {Format}"; return null; }
            var rec = new Recording { version = Text(r, MaxShort) };
            bool hasSeed = r.ReadBoolean();
            int seed = r.ReadInt32();
            rec.seed = hasSeed ? seed : null;
            rec.freshSeed = r.ReadInt32();
            int prefsLength = r.ReadInt32();
            if (prefsLength < -1 || prefsLength > MaxPrefsBytes) throw new InvalidDataException($"a progress file of {prefsLength} bytes");
            if (prefsLength >= 0) rec.prefs = Exactly(r, prefsLength);
            rec.screenWidth = r.ReadInt32();
            rec.screenHeight = r.ReadInt32();
            if (rec.screenWidth is < 1 or > 1 << 15 || rec.screenHeight is < 1 or > 1 << 15) throw new InvalidDataException("a screen of no size");
            rec.levels = r.ReadInt32();
            rec.frames = r.ReadInt32();
            int count = r.ReadInt32();
            if (rec.levels < 0 || rec.frames < 0 || count < 0 || count > MaxFrames) throw new InvalidDataException($"{count} frames");
            // a frame takes at least its flags byte: a count the file cannot hold is damage, not a reason to make room
            if (count > stream.Length - stream.Position) throw new InvalidDataException($"{count} frames in a shorter file");
            var last = new InputFrame { movementFrames = 1 };
            for (int i = 0; i < count; i++)
            {
                byte flags = r.ReadByte();
                if ((flags & 0x80) != 0) throw new InvalidDataException($"frame {i} is not a frame");
                var f = new InputFrame
                {
                    held = (flags & 1) != 0, virtualTouch = (flags & 2) != 0, touch = (flags & 4) != 0,
                    pointer = last.pointer, keys = last.keys, movementFrames = 1,
                };
                float dt = Headless.FrameSeconds;
                if ((flags & 8) != 0) f.pointer = new Vector2(Finite(r, i), Finite(r, i));
                if ((flags & 16) != 0) f.keys = r.ReadUInt32();
                if ((flags & 32) != 0) f.movementFrames = Finite(r, i);
                if ((flags & 64) != 0) dt = Finite(r, i);
                if (f.touch)
                {
                    f.touchDelta = new Vector2(Finite(r, i), Finite(r, i));
                    byte phase = r.ReadByte();
                    if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"frame {i} has a touch of no phase");
                    f.phase = (TouchPhase)phase;
                }
                if (!(f.movementFrames > 0) || !(dt >= 0)) throw new InvalidDataException($"frame {i} lasts no time");
                rec.inputs.Add(f);
                rec.seconds.Add(dt);
                last = f;
            }
            rec.ended = Text(r, MaxText);
            if (stream.Position != stream.Length) throw new InvalidDataException("more after its end");
            return rec;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            problem = ex is EndOfStreamException ? "it ends too early (cut short or damaged)" : $"it is damaged: {ex.Message}";
            return null;
        }
    }

    private static float Finite(BinaryReader r, int frame)
    {
        float v = r.ReadSingle();
        if (!float.IsFinite(v)) throw new InvalidDataException($"frame {frame} holds a number that is not one");
        return v;
    }

    private static byte[] Exactly(BinaryReader r, int length)
    {
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return bytes;
    }

    private static string Text(BinaryReader r, int max)
    {
        int length = r.ReadInt32();
        if (length < 0 || length > max) throw new InvalidDataException($"a text of {length} bytes");
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Exactly(r, length));
    }
}
