using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Keeps one <see cref="PlayerData"/> in "Morvick.save" in the data folder, as a binary object stream
/// (MS-NRBF). Files that cannot be created, opened or written raise <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/>; content that cannot be read as such a stream, or a
/// PlayerData with a missing or mistyped member, raises <see cref="SerializationException"/>.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "Morvick.save";

    /// <summary>The code module named in the file's library record.</summary>
    internal const string LibraryName = "StorageRunner.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    internal const string TypeName = "StorageRunner.Game.PlayerData";

    /// <summary>A save is a few hundred bytes; anything far larger is not one and is not read into memory.</summary>
    internal const int MaxFileBytes = 64 * 1024;

    private const int RootId = 1;
    private const int LibraryId = 2;

    private static readonly (string name, NrbfPrimitive type)[] Members =
    [
        ("level", NrbfPrimitive.Int32),
        ("highscore", NrbfPrimitive.Int32),
        ("coins", NrbfPrimitive.Int32),
        ("maxEnergy", NrbfPrimitive.Single),
        ("energyFillrate", NrbfPrimitive.Single),
        ("maxSpeed", NrbfPrimitive.Single),
        ("acceleration", NrbfPrimitive.Single),
        ("deceleration", NrbfPrimitive.Single),
        ("vibration", NrbfPrimitive.Boolean),
        ("tutorialPlayed", NrbfPrimitive.Boolean),
        ("failCounter", NrbfPrimitive.Int32),
    ];

    private static readonly PayloadOptions DecodeOptions = new()
    {
        // room for the generic type names a foreign stream may carry; still a bound on a hostile one
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 64 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>The save file in the data folder of the scene being run.</summary>
    public static string path => PathIn(Scene.Current ?? throw new InvalidOperationException("the save file needs the scene being run for its data folder"));

    /// <summary>The save file in a scene's data folder.</summary>
    public static string PathIn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var folder = scene.services.dataFolder;
        // an unset folder would put the save wherever the process happens to run
        if (string.IsNullOrWhiteSpace(folder)) throw new InvalidOperationException("no data folder is set for the save file");
        return Path.Combine(folder, FileName);
    }

    /// <summary>
    /// Writes the player's progress into its own scene's folder, replacing the file in one step; without a live
    /// player, the first-launch values into the folder of the scene being run.
    /// </summary>
    public static void SavePlayer(Player? player) =>
        AtomicFile.Write(player is { isAlive: true } ? PathIn(player.scene) : path, Serialize(new PlayerData(player)));

    /// <summary>
    /// Reads the save, first writing the first-launch values when there is none. Returns null when the
    /// file holds an object of another type or no object. Only a regular file is read: a pipe, a device or
    /// a link to nothing is reported as a save that cannot be read.
    /// </summary>
    public static PlayerData? LoadPlayer()
    {
        var file = path;
        var found = BoundedFile.TryRead(file, MaxFileBytes, out var bytes, out var reason);
        if (found == FileRead.Missing)
        {
            AtomicFile.Write(file, Serialize(new PlayerData(null)));
            found = BoundedFile.TryRead(file, MaxFileBytes, out bytes, out reason);
        }
        if (found != FileRead.Read) throw new SerializationException($"{FileName} is not a readable save: {reason}");
        return Deserialize(bytes);
    }

    internal static byte[] Serialize(PlayerData data)
    {
        var w = new NrbfWriter();
        w.Header(RootId);
        w.Library(LibraryId, LibraryName);
        w.Class(RootId, TypeName, LibraryId, Members);
        w.Int32(data.level);
        w.Int32(data.highscore);
        w.Int32(data.coins);
        w.Single(data.maxEnergy);
        w.Single(data.energyFillrate);
        w.Single(data.maxSpeed);
        w.Single(data.acceleration);
        w.Single(data.deceleration);
        w.Boolean(data.vibration);
        w.Boolean(data.tutorialPlayed);
        w.Int32(data.failCounter);
        w.MessageEnd();
        return w.ToArray();
    }

    /// <summary>Reads a stream by record type name only: nothing in it is turned into a type of its choosing.</summary>
    internal static PlayerData? Deserialize(byte[] bytes)
    {
        if (IsEmptyStream(bytes)) return null;
        ClassRecord? record;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, DecodeOptions);
            record = root is ClassRecord c && c.TypeName.FullName == TypeName ? c : null;
        }
        // the stream is in memory: an IOException here is its content (a negative text length), not the disk
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or ArgumentException or IOException or OverflowException)
        {
            throw new SerializationException($"{FileName} is not a readable save: {ex.Message}", ex);
        }
        if (record is null) return null;
        return new PlayerData
        {
            level = Int32(record, "level"),
            highscore = Int32(record, "highscore"),
            coins = Int32(record, "coins"),
            maxEnergy = Single(record, "maxEnergy"),
            energyFillrate = Single(record, "energyFillrate"),
            maxSpeed = Single(record, "maxSpeed"),
            acceleration = Single(record, "acceleration"),
            deceleration = Single(record, "deceleration"),
            vibration = Boolean(record, "vibration"),
            tutorialPlayed = Boolean(record, "tutorialPlayed"),
            failCounter = Int32(record, "failCounter"),
        };
    }

    private const int HeaderBytes = 17;
    private const byte MessageEnd = 11;

    // a header followed at once by the end: a stream that holds no object
    private static bool IsEmptyStream(byte[] bytes) =>
        bytes.Length == HeaderBytes + 1 && bytes[0] == 0 && bytes[HeaderBytes] == MessageEnd;

    private static int Int32(ClassRecord r, string name) => Member(r, name) is int v ? v : throw Mistyped(name, "a 32-bit integer");
    private static float Single(ClassRecord r, string name) => Member(r, name) is float v ? v : throw Mistyped(name, "a float");
    private static bool Boolean(ClassRecord r, string name) => Member(r, name) is bool v ? v : throw Mistyped(name, "a boolean");

    private static object? Member(ClassRecord r, string name) =>
        r.HasMember(name) ? r.GetRawValue(name) : throw new SerializationException($"{FileName}: PlayerData has no member '{name}'");

    private static SerializationException Mistyped(string name, string expected) =>
        new($"{FileName}: PlayerData member '{name}' is not {expected}");
}
