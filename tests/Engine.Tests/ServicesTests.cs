using System.Text;
using System.Text.Json;

namespace StorageRunner.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sr-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _notices = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PrefsPath => Path.Combine(_folder, FilePreferenceStore.FileName);

    private FilePreferenceStore Open(double delay = 3) => new(_folder, _notices.Add, delay);

    [Fact]
    public void TypedValuesSurviveARestart()
    {
        var a = Open();
        a.SetInt("level", 7);
        a.SetInt("lowest", int.MinValue);
        a.SetFloat("volume", 0.3f);
        a.SetString("name", "Zoë \"quoted\"\n");
        a.SetInt("gone", 1);
        a.Save();
        a.DeleteKey("gone");
        a.Save();

        var b = Open();
        Assert.Equal((7, int.MinValue, 0.3f, "Zoë \"quoted\"\n"), (b.GetInt("level"), b.GetInt("lowest"), b.GetFloat("volume"), b.GetString("name")));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(-1, b.GetInt("volume", -1)); // a float is not read as an int
        Assert.Equal(5, b.GetInt("missing", 5));
        Assert.Empty(_notices);
    }

    [Fact]
    public void ChangesAreWrittenAfterTheDelayOrAtSaveAndLeaveNoTemporaryFile()
    {
        var store = Open(delay: 3);
        store.Tick(10);
        store.SetInt("coins", 5);
        store.Tick(12.9);
        Assert.False(File.Exists(PrefsPath));
        store.Tick(13);
        Assert.True(File.Exists(PrefsPath));
        Assert.False(store.dirty);

        store.SetInt("coins", 5); // unchanged: nothing to write
        Assert.False(store.dirty);
        store.SetInt("coins", 6);
        store.Save();
        Assert.Equal(6, Open().GetInt("coins"));
        Assert.Equal([PrefsPath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void TheSceneTicksTheStoreOnRealTime()
    {
        var store = Open(delay: 1);
        using var s = new Scene(new EngineServices { prefs = store });
        s.time.timeScale = 0f; // paused play still saves
        store.SetInt("level", 2);
        for (int i = 0; i < 3; i++) s.Tick(0.25f);
        Assert.False(File.Exists(PrefsPath));
        s.Tick(0.25f);
        Assert.Equal(2, Open().GetInt("level"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"level\": 3}")]
    [InlineData("{\"level\": {\"int\": 3")]
    [InlineData("{\"level\": {\"int\": \"three\"}}")]
    [InlineData("{\"level\": {\"int\": 1.5}}")]
    [InlineData("{\"level\": {\"int\": 99999999999}}")]
    [InlineData("{\"level\": {\"int\": null}}")]
    [InlineData("{\"level\": null}")]
    [InlineData("{\"level\": {\"double\": 1}}")]
    [InlineData("{\"level\": {\"int\": 1, \"float\": 2}}")]
    [InlineData("{\"name\": {\"string\": 5}}")]
    public void ADamagedFileIsMovedAsideReportedOnceAndPlayStartsFromDefaults(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, bytes);
        var store = Open();
        Assert.False(store.HasKey("level"));
        Assert.Single(_notices);
        Assert.Contains("damaged", _notices[0], StringComparison.Ordinal);
        var aside = PrefsPath + ".damaged-1";
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("level", 4);
        store.Save();
        Assert.Equal(4, Open().GetInt("level"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(_notices);
    }

    [Fact]
    public void ASecondDamagedFileDoesNotReplaceTheFirst()
    {
        File.WriteAllText(PrefsPath, "first");
        Open();
        File.WriteAllText(PrefsPath, "second");
        Open();
        Assert.Equal("first", File.ReadAllText(PrefsPath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".damaged-2"));
        Assert.Equal(2, _notices.Count);
    }

    [Fact]
    public void AFailedWriteLeavesTheGoodFileAsItWasAndTriesAgain()
    {
        var store = Open(delay: 1);
        store.SetInt("level", 3);
        store.Save();
        var good = File.ReadAllBytes(PrefsPath);

        Directory.CreateDirectory(PrefsPath + ".tmp"); // the write cannot make its temporary file
        store.SetInt("level", 4);
        store.Save();
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.True(store.dirty);
        Assert.Single(_notices);

        Directory.Delete(PrefsPath + ".tmp");
        store.Tick(0.5);
        Assert.Equal(3, Open().GetInt("level"));
        store.Tick(1.5);
        Assert.Equal(4, Open().GetInt("level"));
    }
}

[CollectionDefinition("environment", DisableParallelization = true)]
public sealed class EnvironmentCollection { }

[Collection("environment")]
public class DataFolderTests
{
    private const string Home = "/home/tester";

    [Theory]
    [InlineData("/x/explicit", "/y/data", "/z/xdg", "/x/explicit")]
    [InlineData(null, "/y/data", "/z/xdg", "/y/data")]
    [InlineData("  ", "/y/data", null, "/y/data")]
    [InlineData(null, null, "/z/xdg", "/z/xdg/storage-runner")]
    [InlineData(null, " ", "/z/xdg", "/z/xdg/storage-runner")]
    [InlineData(null, null, "relative/xdg", Home + "/.local/share/storage-runner")]
    [InlineData(null, null, null, Home + "/.local/share/storage-runner")]
    public void ResolveTakesTheFirstOfExplicitDataVariableXdgThenHome(string? explicitPath, string? data, string? xdg, string expected)
    {
        var saved = (Get("STORAGE_RUNNER_DATA"), Get("XDG_DATA_HOME"), Get("HOME"));
        try
        {
            Environment.SetEnvironmentVariable("STORAGE_RUNNER_DATA", data);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", Home);
            Assert.Equal(expected, DataFolder.Resolve(explicitPath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("STORAGE_RUNNER_DATA", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("HOME", saved.Item3);
        }

        static string? Get(string name) => Environment.GetEnvironmentVariable(name);
    }

    [Fact]
    public void ARelativeExplicitPathIsMadeAbsolute() =>
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.Resolve("saves"));
}

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sr-analytics-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset At = new(2024, 1, 2, 3, 4, 5, TimeSpan.Zero);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EachReportIsOneJsonLine()
    {
        var path = Path.Combine(_folder, "sub", "analytics.jsonl");
        var a = new JsonLinesAnalytics(path, () => At);
        a.LevelStart("3");
        a.LevelEnd(true, 120.5f, "3", new Dictionary<string, string> { ["coins"] = "9" });
        a.LevelEnd(false, 0f, "4");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_start", "level_end", "level_end"], docs.Select(d => d.GetProperty("event").GetString()));
        Assert.Equal(["3", "3", "4"], docs.Select(d => d.GetProperty("level").GetString()));
        Assert.All(docs, d => Assert.Equal(At, d.GetProperty("at").GetDateTimeOffset()));
        Assert.True(docs[1].GetProperty("won").GetBoolean());
        Assert.Equal(120.5, docs[1].GetProperty("score").GetDouble());
        Assert.Equal("9", docs[1].GetProperty("properties").GetProperty("coins").GetString());
        Assert.False(docs[2].GetProperty("won").GetBoolean());
        Assert.False(docs[2].TryGetProperty("properties", out _));
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceAndNeverStopsPlay()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        var notices = new List<string>();
        var a = new JsonLinesAnalytics(Path.Combine(blocker, "analytics.jsonl"), () => At, notices.Add);
        a.LevelStart("1");
        a.LevelEnd(false, 1, "1");
        Assert.Single(notices);
    }
}

public class HapticsAndAudioTests
{
    [Fact]
    public void HapticCuesAreDroppedWhileSwitchedOff()
    {
        var h = new Haptics();
        h.Play(HapticCue.Success);
        h.enabled = false;
        h.Play(HapticCue.Failure);
        h.enabled = true;
        h.Play(HapticCue.RigidImpact);
        Assert.Equal([HapticCue.Success, HapticCue.RigidImpact], h.played);
        Assert.Equal(1, h.dropped);
    }

    // A half-second clip, frames of 0.125 s of game time.
    [Theory]
    [InlineData(1f, false, 3, true)]
    [InlineData(1f, false, 4, false)]
    [InlineData(2f, false, 1, true)]
    [InlineData(2f, false, 2, false)]
    [InlineData(0.5f, false, 7, true)]
    [InlineData(1f, true, 40, true)]
    public void ASoundPlaysForItsLengthOnGameTime(float pitch, bool loop, int frames, bool playing)
    {
        using var s = new Scene();
        var src = s.CreateObject("Speaker").AddComponent<AudioSource>();
        src.clip = new AudioClip("beep", new float[22050]);
        src.pitch = pitch;
        src.loop = loop;
        src.Play();
        for (int i = 0; i < frames; i++) s.Tick(0.125f);
        Assert.Equal(playing, src.isPlaying);
        Assert.Single(s.services.audio.log);
    }

    [Fact]
    public void DeactivationSilencesAndAnInactiveSourceDoesNotStart()
    {
        using var s = new Scene();
        var src = s.CreateObject("Speaker").AddComponent<AudioSource>();
        src.clip = new AudioClip("hum", new float[44100]);
        src.loop = true;
        src.Play();
        src.sceneObject.SetActive(false);
        src.sceneObject.SetActive(true);
        Assert.False(src.isPlaying);
        src.sceneObject.SetActive(false);
        src.Play();
        Assert.False(src.isPlaying);
        Assert.Single(s.services.audio.log);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void OutputVolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        var audio = new AudioSystem { volume = set };
        Assert.Equal(expected, audio.volume);
    }
}
