using System.Globalization;

namespace StorageRunner.Desktop;

/// <summary>The shell's command line: options for people who test and measure the game.</summary>
public sealed class ShellOptions
{
    public bool headless;
    public int frames;
    public string? dataDir;
    /// <summary>The run seed for this run, in place of the one the data folder keeps.</summary>
    public int? seed;

    /// <summary>The seed a first start keeps, in place of a fresh draw (a replay gives the recorded one).</summary>
    public int? freshSeed;

    /// <summary>Writes the run's input frame by frame into this file, and plays one back from this one.</summary>
    public string? record, replay;
    public string? screenshot;
    public string? labels;

    /// <summary>Drawn frames saved into <see cref="shots"/>, counted from the first frame drawn.</summary>
    public readonly SortedSet<int> shotFrames = new();
    public string? shots;
    public bool help;
    public bool version;

    /// <summary>Where --write-icon saves the game's icon as a PNG (for a menu entry), and nothing else is done.</summary>
    public string? writeIcon;
    public bool autoplay;
    public Autoplay.Style autoplayStyle = Autoplay.Style.Steady;
    public int levels;

    /// <summary>With --levels: each level is played once, a loss followed by the next level instead of a retry.</summary>
    public bool firstTries;
    public bool fastBetweenSounds;

    /// <summary>Every window frame stands for the same slice of play, however long a busy machine takes to draw it.</summary>
    public bool fixedStep;

    /// <summary>Seconds of play a change to the progress waits before it is written (tests hold it off to see the other writers).</summary>
    public double writeDelaySeconds = 3;

    /// <summary>Frames before this one run undrawn and unpaced (-1: none).</summary>
    public int fastUntil = -1;

    /// <summary>With the bot: frames run undrawn and unpaced until the level has its result.</summary>
    public bool fastUntilResult;

    /// <summary>With the bot: frames run undrawn and unpaced until the stick is past the finish, on the multiplier stretch.</summary>
    public bool fastUntilFinish;

    /// <summary>Headless frames that take this long in real time, as a machine that hangs for a moment would.</summary>
    public readonly List<int> stallFrames = new();
    public float stallSeconds = 2f;

    /// <summary>The data folder's disk takes only this many more bytes, as a nearly full one would (-1: the real disk).</summary>
    public long diskBytes = -1;

    /// <summary>Prints the state line after each frame in which a level ended or the progress was written.</summary>
    public bool traceLevels;

    /// <summary>Counts the bytes of every play frame on the game's thread and says at the end how many allocated.</summary>
    public bool countAllocations;

    /// <summary>A showcase to open instead of the game, or "list".</summary>
    public string? scene;

    public const string Usage =
        "usage: StorageRunner [--version] [--write-icon PATH] [--headless] [--frames N] [--data-dir DIR] [--seed S] [--screenshot PATH [--labels PATH]] [--shots DIR --shot-frames N,N,...] [--autoplay [careful|careless] [--levels N [--first-tries]]] [--record FILE] [--replay FILE] [--scene NAME|list] [--stall FRAME]... [--stall-seconds S] [--trace-levels] [--count-allocations] [--fast-between-sounds] [--fixed-step] [--fast-until FRAME|finish|result] [--write-delay S] [--disk-bytes N]";

    /// <summary>Parses the arguments; a bad one gives an error line instead of options.</summary>
    public static ShellOptions Parse(string[] args, out string? error)
    {
        var o = new ShellOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--help" or "-h": o.help = true; break;
                case "--version": o.version = true; break;
                case "--write-icon":
                    o.writeIcon = Value();
                    if (string.IsNullOrWhiteSpace(o.writeIcon)) error = "--write-icon needs a file path";
                    break;
                case "--autoplay":
                    o.autoplay = true;
                    // an optional style right after it
                    if (i + 1 < args.Length && args[i + 1] is "careful" or "careless" or "steady")
                        o.autoplayStyle = args[++i] switch { "careful" => Autoplay.Style.Careful, "careless" => Autoplay.Style.Careless, _ => Autoplay.Style.Steady };
                    break;
                case "--trace-levels": o.traceLevels = true; break;
                case "--count-allocations": o.countAllocations = true; break;
                case "--first-tries": o.firstTries = true; break;
                case "--record":
                    o.record = Value();
                    if (string.IsNullOrEmpty(o.record)) error = "--record needs a file path";
                    break;
                case "--replay":
                    o.replay = Value();
                    if (string.IsNullOrEmpty(o.replay)) error = "--replay needs a file path";
                    break;
                case "--fast-between-sounds": o.fastBetweenSounds = true; break;
                case "--fixed-step": o.fixedStep = true; break;
                case "--fast-until":
                    string? until = Value();
                    if (until == "result") o.fastUntilResult = true;
                    else if (until == "finish") o.fastUntilFinish = true;
                    else if (!int.TryParse(until, NumberStyles.None, CultureInfo.InvariantCulture, out o.fastUntil))
                        error = "--fast-until needs a frame number, 'finish' or 'result'";
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.frames))
                        error = "--frames needs a whole number of frames";
                    break;
                case "--levels":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.levels) || o.levels <= 0)
                        error = "--levels needs a whole number of levels (N > 0)";
                    break;
                case "--seed":
                    if (int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) o.seed = seed;
                    else error = "--seed needs a whole number";
                    break;
                case "--stall":
                    if (int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int at)) o.stallFrames.Add(at);
                    else error = "--stall needs a frame number";
                    break;
                case "--stall-seconds":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.stallSeconds) || !(o.stallSeconds > 0) || !float.IsFinite(o.stallSeconds))
                        error = "--stall-seconds needs a positive number of seconds";
                    break;
                case "--write-delay":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.writeDelaySeconds) || !(o.writeDelaySeconds >= 0) || !double.IsFinite(o.writeDelaySeconds))
                        error = "--write-delay needs a number of seconds";
                    break;
                case "--disk-bytes":
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.diskBytes))
                        error = "--disk-bytes needs a whole number of bytes";
                    break;
                case "--data-dir":
                    o.dataDir = Value();
                    if (string.IsNullOrEmpty(o.dataDir)) error = "--data-dir needs a folder";
                    break;
                case "--screenshot":
                    o.screenshot = Value();
                    if (string.IsNullOrEmpty(o.screenshot)) error = "--screenshot needs a file path";
                    break;
                case "--shots":
                    o.shots = Value();
                    if (string.IsNullOrEmpty(o.shots)) error = "--shots needs a folder";
                    break;
                case "--shot-frames":
                    foreach (var f in (Value() ?? "").Split(','))
                    {
                        if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) o.shotFrames.Add(n);
                        else error = "--shot-frames needs drawn frame numbers, comma-separated";
                    }
                    break;
                case "--labels":
                    o.labels = Value();
                    if (string.IsNullOrEmpty(o.labels)) error = "--labels needs a file path";
                    break;
                case "--scene":
                    o.scene = Value();
                    if (string.IsNullOrEmpty(o.scene)) error = "--scene needs a name (--scene list shows them)";
                    break;
                default:
                    error = $"unknown option '{a}'";
                    break;
            }
            if (error is null && a is "--data-dir" or "--screenshot" or "--shots" or "--labels" && args[i].Contains('\uFFFD', StringComparison.Ordinal))
                // bytes that are not UTF-8 reach us as U+FFFD: two different names would share one folder
                error = $"{a} needs a name that is valid UTF-8 text";
            if (error is not null) return o;
        }
        if (o.scene == "list" || o.version || o.writeIcon is not null) return o;
        if (o.levels > 0 && !o.autoplay) error = "--levels needs --autoplay";
        else if (o.firstTries && o.levels <= 0) error = "--first-tries needs --autoplay --levels N";
        else if (o.replay is not null && (o.autoplay || o.frames > 0 || o.seed is not null || o.record is not null || o.scene is not null || o.dataDir is not null))
            error = "--replay plays what its file holds: it takes no --autoplay, --levels, --frames, --seed, --record, --scene or --data-dir";
        // a skip to the next level is the shell's, not the player's input: a replay could not repeat it
        else if (o.record is not null && (o.firstTries || o.scene is not null)) error = "--record records play: not with --first-tries or --scene";
        else if (o.headless && o.frames <= 0 && o.levels <= 0 && o.replay is null) error = "--headless needs --frames N (N > 0) or --autoplay --levels N";
        else if (o.screenshot is not null && o.frames <= 0) error = "--screenshot needs --frames N (N > 0)";
        else if (o.labels is not null && o.screenshot is null) error = "--labels needs --screenshot PATH";
        else if ((o.shots is null) != (o.shotFrames.Count == 0)) error = "--shots DIR and --shot-frames N,N,... go together";
        return o;
    }
}
