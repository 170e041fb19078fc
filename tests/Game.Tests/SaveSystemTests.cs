/*
 * Checks that player progress written by SaveSystem loads back unchanged, that its bytes agree
 * with the runtime's BinaryFormatter in both directions, and that damaged or foreign files end in
 * null or a SerializationException. Each test works in its own temporary folder, and the Load and
 * Save helpers make a scene current around the static SaveSystem calls so that the scene's data
 * folder decides where the file lies. Test files come from SaveSystem, from the legacy formatter,
 * or record by record from NrbfWriter. Sample is the shared reference value: a new saved member
 * belongs in it, PlayerWith, FullMembers and SampleValues alike.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace StorageRunner.Tests;

public sealed class SaveSystemTests : IDisposable
{
    private readonly string _dir;
    private readonly Scene _scene;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random folder name keeps cases from
    /// seeing one another's save file. The folder must exist before the tests that write SavePath
    /// directly.
    /// </summary>
    public SaveSystemTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "sr-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _scene = new Scene(new EngineServices { dataFolder = _dir });
    }

    /// <summary>
    /// Runs after each case, also a failed one. The scene is closed before the folder its services
    /// point at is removed.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string SavePath => Path.Combine(_dir, SaveSystem.FileName);

    // the save file is the scene being run's: these calls run as that scene's own would
    private PlayerData? Load(Scene? scene = null)
    {
        // The scene is current only until this method returns. The result is computed before the
        // scope ends, so a test body that calls Load or Save runs with no scene current.
        using var _ = (scene ?? _scene).MakeCurrent();
        return SaveSystem.LoadPlayer();
    }

    private void Save(Player? player, Scene? scene = null)
    {
        using var _ = (scene ?? _scene).MakeCurrent();
        SaveSystem.SavePlayer(player);
    }

    // every member differs from its default, and the floats cover the awkward bit patterns
    private static PlayerData Sample() => new()
    {
        level = 42,
        highscore = 1_234_567,
        coins = -5,
        maxEnergy = 1.5f,
        energyFillrate = float.Epsilon,
        maxSpeed = float.MaxValue,
        acceleration = float.NegativeInfinity,
        deceleration = float.NaN,
        vibration = false,
        tutorialPlayed = true,
        failCounter = int.MinValue,
    };

    /// <summary>
    /// What a missing file or a missing player must yield. Members not set here keep PlayerData's
    /// own defaults. Assert.Equal compares it with a separately loaded instance, so these tests
    /// need PlayerData to compare by value.
    /// </summary>
    private static readonly PlayerData FirstLaunch = new() { level = 1, vibration = true };

    /// <summary>
    /// Copies the data onto a live component in the test's scene. The two extra fields at the end
    /// get non-zero values so that, if they ever slipped into the file, the byte comparison with
    /// the legacy output would fail.
    /// </summary>
    private Player PlayerWith(PlayerData d)
    {
        var p = _scene.CreateObject("player").AddComponent<Player>();
        p.level = d.level;
        p.highscore = d.highscore;
        p.coins = d.coins;
        p.maxEnergy = d.maxEnergy;
        p.energyFillrate = d.energyFillrate;
        p.maxSpeed = d.maxSpeed;
        p.acceleration = d.acceleration;
        p.deceleration = d.deceleration;
        p.vibration = d.vibration;
        p.tutorialPlayed = d.tutorialPlayed;
        p.failCounter = d.failCounter;
        p.amountOfShots = 9; // not part of the save
        p.tut = 3;
        return p;
    }

#pragma warning disable SYSLIB0011 // the legacy formatter is the reference the file must agree with
    private static BinaryFormatter Legacy()
    {
        // The switch is process-wide and has to be on before the formatter is used, because
        // runtimes that disable it by default throw NotSupportedException. Setting it again on
        // each call changes nothing.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        return new BinaryFormatter();
    }

    /// <summary>
    /// Takes any object, since the hostile cases also need genuine legacy output for types that are
    /// not a save, such as a list or a dictionary.
    /// </summary>
    private static byte[] LegacySerialize(object d)
    {
        using var ms = new MemoryStream();
        Legacy().Serialize(ms, d);
        return ms.ToArray();
    }

    private static object LegacyDeserialize(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return Legacy().Deserialize(ms);
    }
#pragma warning restore SYSLIB0011

    [Fact]
    public void FirstLoadCreatesTheFileWithFirstLaunchValuesAndLaterLoadsReadIt()
    {
        Assert.False(File.Exists(SavePath));
        Assert.Equal(FirstLaunch, Load());
        Assert.True(File.Exists(SavePath));

        // Replaces the first-launch file with different values, so the second Load can only pass
        // by reading the disk; returning the defaults again or a remembered result would fail.
        File.WriteAllBytes(SavePath, SaveSystem.Serialize(Sample()));
        Assert.Equal(Sample(), Load());
    }

    [Fact]
    public void SavedPlayerLoadsBackFieldForField()
    {
        Save(PlayerWith(Sample()));
        Assert.Equal(Sample(), Load());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavingWithoutALivePlayerWritesFirstLaunchValues(bool destroyed)
    {
        Player? player = null;
        if (destroyed)
        {
            // A destroyed player is still a non-null reference whose fields hold the Sample
            // values. A plain null check in the save code would therefore write 42 as the level
            // instead of 1.
            player = PlayerWith(Sample());
            _scene.DestroyImmediate(player.sceneObject);
        }
        Save(player);
        Assert.Equal(FirstLaunch, Load());
    }

    [Fact]
    public void SavingReplacesALongerFileWholeAndLeavesNoTemporaryFile()
    {
        // 5000 bytes is more than a save needs. Overwriting in place without truncating would
        // leave old zeros after the new data and break the byte comparison below, while a leftover
        // temporary file would show up as a second entry in the folder listing.
        File.WriteAllBytes(SavePath, new byte[5000]);
        Save(PlayerWith(Sample()));
        Assert.Equal([SavePath], Directory.GetFiles(_dir));
        Assert.Equal(LegacySerialize(Sample()), File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// Equality of bytes pins the library name, type name, member names, member order and primitive
    /// types at once, so renaming or reordering a member of PlayerData on one side only fails here.
    /// </summary>
    [Fact]
    public void FileIsByteForByteWhatTheLegacyFormatterWrites()
    {
        Save(PlayerWith(Sample()));
        Assert.Equal(LegacySerialize(Sample()), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void LegacyFormatterOutputLoads()
    {
        File.WriteAllBytes(SavePath, LegacySerialize(Sample()));
        Assert.Equal(Sample(), Load());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LegacyFormatterReadsOurFile(bool defaults)
    {
        var expected = defaults ? FirstLaunch : Sample();
        // With no file present, Load itself writes the first-launch file, so this branch checks
        // the bytes produced by loading rather than by Save.
        if (defaults) Load();
        else Save(PlayerWith(Sample()));
        Assert.Equal(expected, Assert.IsType<PlayerData>(LegacyDeserialize(File.ReadAllBytes(SavePath))));
    }

    /// <summary>
    /// Expected result of loading a hostile file: Nothing is a null return, Error a
    /// SerializationException, and Read a successful load equal to Sample.
    /// </summary>
    public enum Outcome { Nothing, Error, Read }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(static p => p).ToArray();

    private static byte[] Valid() => SaveSystem.Serialize(Sample());

    /// <summary>
    /// Builds a complete stream around one class record. The ids have to agree: the header names
    /// object 1 as root, which is the class, and the class refers to library 2. The callback must
    /// write exactly one value per member, in order and of the declared type, because the writer
    /// throws otherwise.
    /// </summary>
    private static byte[] WithClass(string typeName, (string, NrbfPrimitive)[] members, Action<NrbfWriter> values)
    {
        var w = new NrbfWriter();
        w.Header(1);
        w.Library(2, SaveSystem.LibraryName);
        w.Class(1, typeName, 2, members);
        values(w);
        w.MessageEnd();
        return w.ToArray();
    }

    /// <summary>
    /// Names and types in the order the save stores them. SampleValues writes its values in the
    /// same order, and the cases below rely on the positions: index 0 is level and index 10 is
    /// failCounter.
    /// </summary>
    private static readonly (string, NrbfPrimitive)[] FullMembers =
    [
        ("level", NrbfPrimitive.Int32), ("highscore", NrbfPrimitive.Int32), ("coins", NrbfPrimitive.Int32),
        ("maxEnergy", NrbfPrimitive.Single), ("energyFillrate", NrbfPrimitive.Single), ("maxSpeed", NrbfPrimitive.Single),
        ("acceleration", NrbfPrimitive.Single), ("deceleration", NrbfPrimitive.Single),
        ("vibration", NrbfPrimitive.Boolean), ("tutorialPlayed", NrbfPrimitive.Boolean), ("failCounter", NrbfPrimitive.Int32),
    ];

    /// <summary>
    /// Writes Sample's values through the overload that fits each boxed type. A skip index leaves
    /// one value out, so that a caller can drop a member or write it in another type; -1 matches no
    /// index and writes them all.
    /// </summary>
    private static void SampleValues(NrbfWriter w, int skip = -1)
    {
        var s = Sample();
        object[] v = [s.level, s.highscore, s.coins, s.maxEnergy, s.energyFillrate, s.maxSpeed, s.acceleration, s.deceleration, s.vibration, s.tutorialPlayed, s.failCounter];
        for (int i = 0; i < v.Length; i++)
        {
            if (i == skip) continue;
            switch (v[i])
            {
                case int n: w.Int32(n); break;
                case float f: w.Single(f); break;
                case bool b: w.Boolean(b); break;
            }
        }
    }

    // header: record 0, root id 1, header id -1, version 1.0
    private static readonly byte[] Header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Builds the table of file contents and expected outcomes. The dividing line is whether the
    /// stream can be read: a well-formed stream holding some other object gives Nothing, while a
    /// broken stream, or a PlayerData record with a member missing or mistyped, gives Error.
    /// </summary>
    public static TheoryData<string, byte[], Outcome> HostileFiles()
    {
        var valid = Valid();
        // A fixed seed makes the noise identical on each run, so a failing case can be repeated.
        // Both arrays draw from the same generator and therefore differ.
        var rng = new Random(20240611);
        var noise = new byte[300];
        rng.NextBytes(noise);
        var noiseAfterHeader = new byte[300];
        rng.NextBytes(noiseAfterHeader);

        var d = new TheoryData<string, byte[], Outcome>
        {
            { "empty", [], Outcome.Error },
            { "random bytes", noise, Outcome.Error },
            { "header then random bytes", Concat(Header, noiseAfterHeader), Outcome.Error },
            { "header only", Header, Outcome.Error },
            { "header and end, no object", Concat(Header, [11]), Outcome.Nothing },
            { "far larger than a save", Concat(valid, new byte[SaveSystem.MaxFileBytes]), Outcome.Error },
            { "another class", WithClass("StorageRunner.Game.PlayerStats", FullMembers, static w => SampleValues(w)), Outcome.Nothing },
            { "same name in another namespace", WithClass("Other.PlayerData", FullMembers, static w => SampleValues(w)), Outcome.Nothing },
            // a text as the root object: BinaryObjectString id 1 "hi", then the end
            { "a text instead of a record", Concat(Header, [6, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 11]), Outcome.Nothing },
            { "missing member", WithClass(SaveSystem.TypeName, FullMembers[..^1], static w => SampleValues(w, skip: 10)), Outcome.Error },
            {
                "level stored as a float",
                WithClass(SaveSystem.TypeName, [("level", NrbfPrimitive.Single), .. FullMembers[1..]], static w => { w.Single(42f); SampleValues(w, skip: 0); }),
                Outcome.Error
            },
            {
                "an extra member is ignored",
                WithClass(SaveSystem.TypeName, [.. FullMembers, ("bonus", NrbfPrimitive.Int32)], static w => { SampleValues(w); w.Int32(7); }),
                Outcome.Read
            },
            // library record whose name length reads as -1
            { "negative library name length", Concat(Header, [12, 2, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, (byte)'x'], [11]), Outcome.Error },
            { "a foreign record with a nested generic type name", LegacySerialize(new Dictionary<string, List<KeyValuePair<int, string>>> { ["a"] = [new(1, "b")] }), Outcome.Nothing },
            { "a foreign list", LegacySerialize(new List<int> { 1, 2 }), Outcome.Nothing },
            // library record whose name claims 2^31-1 bytes
            { "huge library name length", Concat(Header, [12, 2, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'x'], [11]), Outcome.Error },
            // ArraySinglePrimitive of Int32 claiming int.MaxValue elements
            { "huge array length", Concat(Header, [15, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 8, 1, 0, 0, 0], [11]), Outcome.Error },
        };

        // a foreign class whose type name nests generics: a few levels are a type like any other, hundreds are refused
        d.Add("a type name nested 3 deep", ForeignClass(NestedTypeName(3)), Outcome.Nothing);
        d.Add("a type name nested 200 deep", ForeignClass(NestedTypeName(200)), Outcome.Error);

        // a class record claiming int.MaxValue members
        var hugeCount = (byte[])valid.Clone();
        // Only the four count bytes are overwritten, so the names and values behind them stay
        // intact and the claimed count is the sole lie in the file.
        int countAt = IndexOfCount(valid);
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeCount, countAt);
        d.Add("huge member count", hugeCount, Outcome.Error);

        // The cuts hit different parts: 1, 9 and 16 end inside the 17-byte header, 17 just after
        // it, and countAt just before the member count. countAt + 10 keeps the 4-byte count and
        // the length byte and five letters of "level". Length - 10 loses the end byte,
        // failCounter's 4, two booleans and 3 of deceleration's 4 bytes. Length - 1 loses only the
        // end record.
        foreach (int cut in new[] { 1, 9, 16, 17, 30, countAt, countAt + 10, valid.Length - 10, valid.Length - 1 })
            d.Add($"truncated to {cut} bytes", valid[..cut], Outcome.Error);
        return d;
    }

    /// <summary>
    /// Wraps B in the given number of generic arguments: depth 2 gives A`1[[A`1[[B, L]], L]]. Each
    /// level adds ten characters, so depth 200 is a name of 2001 characters.
    /// </summary>
    private static string NestedTypeName(int depth) =>
        string.Concat(Enumerable.Repeat("A`1[[", depth)) + "B" + string.Concat(Enumerable.Repeat(", L]]", depth));

    private static byte[] ForeignClass(string typeName) =>
        WithClass(typeName, [("n", NrbfPrimitive.Int32)], static w => w.Int32(1));

    /// <summary>
    /// Each entry breaks one ordering rule of NrbfWriter: one header first, then the library, the
    /// class, exactly its declared values, the end, and only then ToArray. The steps before the
    /// last call in each entry are valid, so the exception comes from that last call.
    /// </summary>
    private static readonly Dictionary<string, Action<NrbfWriter>> Misuses = new()
    {
        { "a library before the header", static w => w.Library(2, "L") },
        { "a class before its library", static w => { w.Header(1); w.Class(1, "T", 2, [("n", NrbfPrimitive.Int32)]); } },
        { "a value before its class", static w => { w.Header(1); w.Library(2, "L"); w.Int32(1); } },
        { "a value of the wrong type", static w => { w.Header(1); w.Library(2, "L"); w.Class(1, "T", 2, [("n", NrbfPrimitive.Int32)]); w.Single(1f); } },
        { "more values than members", static w => { w.Header(1); w.Library(2, "L"); w.Class(1, "T", 2, [("n", NrbfPrimitive.Int32)]); w.Int32(1); w.Int32(2); } },
        { "the end before every value", static w => { w.Header(1); w.Library(2, "L"); w.Class(1, "T", 2, [("n", NrbfPrimitive.Int32), ("m", NrbfPrimitive.Int32)]); w.Int32(1); w.MessageEnd(); } },
        { "a stream without its end", static w => { w.Header(1); w.Library(2, "L"); w.Class(1, "T", 2, [("n", NrbfPrimitive.Int32)]); w.Int32(1); w.ToArray(); } },
        { "a second header", static w => { w.Header(1); w.Header(1); } },
        { "the end before the class", static w => { w.Header(1); w.Library(2, "L"); w.MessageEnd(); } },
    };

    /// <summary>
    /// Hands out only the names, because xUnit can serialize strings but not delegates when it
    /// lists cases; the test looks the action up by name.
    /// </summary>
    public static TheoryData<string> WritesOutOfOrder() => new(Misuses.Keys);

    [Theory]
    [MemberData(nameof(WritesOutOfOrder))]
    public void TheWriterRefusesRecordsOutOfOrder(string misuse) =>
        Assert.Throws<InvalidOperationException>(() => Misuses[misuse](new NrbfWriter()));

    // offset of the member count: after the header, the library record and the class's id and name
    private static int IndexOfCount(byte[] valid)
    {
        // The sum counts one byte for each name length, which holds while a name takes fewer than
        // 128 UTF-8 bytes, and one byte per character. The assertion on the stored count catches a
        // wrong offset before a test uses it.
        int at = 17 + 1 + 4 + 1 + SaveSystem.LibraryName.Length; // library: type, id, one-byte length, name
        at += 1 + 4 + 1 + SaveSystem.TypeName.Length; // class: type, id, one-byte length, name
        Assert.Equal(FullMembers.Length, BitConverter.ToInt32(valid, at));
        return at;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void HostileFilesGiveNothingOrAnErrorAndNeverCrash(string name, byte[] content, Outcome expected)
    {
        File.WriteAllBytes(SavePath, content);
        switch (expected)
        {
            case Outcome.Error: Assert.Throws<SerializationException>(() => Load()); break;
            case Outcome.Nothing: Assert.Null(Load()); break;
            case Outcome.Read: Assert.Equal(Sample(), Load()); break;
        }
        Assert.True(File.Exists(SavePath), name); // a damaged save is left where it is for the caller
    }

    /// <summary>
    /// Calls Deserialize on bytes in memory, without a file or a scene. A changed byte may still
    /// give a readable save, for instance inside a number, so a normal return is accepted and only
    /// the type of a thrown exception is judged.
    /// </summary>
    [Fact]
    public void EveryCutAndSingleByteCorruptionFailsOnlyWithTheDocumentedError()
    {
        var valid = Valid();
        var rng = new Random(7);
        // Collects each unexpected exception with its position, so one run reports them all
        // instead of stopping at the first.
        var leaks = new List<string>();
        void Probe(string what, byte[] bytes)
        {
            try { SaveSystem.Deserialize(bytes); }
            catch (SerializationException) { }
            catch (Exception ex) { leaks.Add($"{what}: {ex.GetType().Name} {ex.Message}"); }
        }
        for (int cut = 0; cut < valid.Length; cut++) Probe($"cut {cut}", valid[..cut]);
        for (int at = 0; at < valid.Length; at++)
        {
            // XOR with a non-zero value is sure to change the byte. 0xFF inverts all bits, 0x80
            // flips only the top one (0x01 becomes 0x81), which also marks continuation in encoded
            // lengths, and the random value lies between 1 and 254.
            foreach (byte flip in new[] { (byte)0xFF, (byte)0x80, (byte)(1 + rng.Next(254)) })
            {
                var bad = (byte[])valid.Clone();
                bad[at] ^= flip;
                Probe($"byte {at} ^ {flip:X2}", bad);
            }
        }
        Assert.Empty(leaks);
    }

    public enum Special { Fifo, LinkToZero, DanglingLink, Folder }

    [Theory]
    [InlineData(Special.Fifo)]
    [InlineData(Special.LinkToZero)]
    [InlineData(Special.DanglingLink)]
    [InlineData(Special.Folder)]
    public async Task ASaveThatIsNoRegularFileIsAContentErrorAndIsNeverOpened(Special kind)
    {
        switch (kind)
        {
            case Special.Fifo:
                using (var mk = System.Diagnostics.Process.Start("mkfifo", SavePath)) await mk.WaitForExitAsync();
                break;
            case Special.LinkToZero: File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
            case Special.DanglingLink: File.CreateSymbolicLink(SavePath, Path.Combine(_dir, "nowhere")); break;
            case Special.Folder: Directory.CreateDirectory(SavePath); break;
        }
        // a pipe with no writer would block a plain read for good: fail instead of hanging the run
        var load = Task.Run(() => Record.Exception(() => Load()));
        // Record.Exception turns a failure of Load into the task's result, so the only thing
        // thrown here is the TimeoutException of a load that is still stuck after a minute.
        var error = await load.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.IsType<SerializationException>(error);
        // LinkTarget looks at the link itself, which lets the dangling link count as present
        // although its target does not exist.
        Assert.True(Path.Exists(SavePath) || new FileInfo(SavePath).LinkTarget is not null); // left where it is for the caller
    }

    [Fact]
    public void UnwritableFolderIsReportedAsAnIoError()
    {
        // A regular file stands where a parent folder is needed, so the data folder beneath it
        // cannot be created whatever rights the test runs with.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllBytes(blocker, [1]);
        using var scene = new Scene(new EngineServices { dataFolder = Path.Combine(blocker, "data") });
        Assert.ThrowsAny<IOException>(() => Save(null, scene));
        Assert.ThrowsAny<IOException>(() => Load(scene));
    }

    /// <summary>
    /// Both missing prerequisites are errors of the caller and give InvalidOperationException,
    /// unlike a bad file, which gives SerializationException.
    /// </summary>
    [Fact]
    public void WithoutASceneOrADataFolderThereIsNoSaveFile()
    {
        using var noFolder = new Scene(new EngineServices());
        Assert.Throws<InvalidOperationException>(() => Load(noFolder));
        Assert.Null(Scene.Current); // outside every scene's calls no scene is being run
        Assert.Throws<InvalidOperationException>(SaveSystem.LoadPlayer);
        Assert.Throws<InvalidOperationException>(() => SaveSystem.SavePlayer(null));
    }
}
