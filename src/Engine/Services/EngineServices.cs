namespace StorageRunner.Engine;

/// <summary>The platform services a scene hands its components. Defaults are the headless ones.</summary>
public sealed class EngineServices
{
    public Input input = new();
    public Screen screen = new(540, 960);
    public IPreferenceStore prefs = new MemoryPreferenceStore();
    public Haptics haptics = new();
    public IAnalytics analytics = new MemoryAnalytics();
    public GameRandom random = new(1);
    public AudioSystem audio = new();
    public Sleeper sleeper = new();
    public DebugBreaker debugBreaker = new();

    /// <summary>The player asked for less motion: no camera shake, interface elements that show without pulsing, sweeping or growing.</summary>
    public bool reducedMotion;

    /// <summary>The persistent data folder (save file, preferences, analytics).</summary>
    public string dataFolder = "";

    /// <summary>The run seed a first start keeps: drawn by the shell, where each first start differs.</summary>
    public int freshSeed = 1;

    /// <summary>A run seed that stands in for the kept one during this run, when given.</summary>
    public int? seed;

    /// <summary>Where one-line notices go (damaged files, a missing font).</summary>
    public Action<string> notice = static line => Console.Error.WriteLine(line);
}
