/*
 * Feeds damaged files to the game's readers and sorts what comes back. Saves and Prefs each let
 * the game's own writer make one valid file, then loop: the case index picks a kind of damage, the
 * path is cleared, a mutated copy or a special file takes its place, and one read is timed and
 * entered in a Report. Random choices come from a single generator made from the caller's seed, in
 * case order, so inserting or dropping a draw shifts every later case. Cases share one path and
 * run one after another, so clearing has to come before writing.
 */
using System.Diagnostics;
using System.Runtime.Serialization;
using System.Text;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Bench;

/// <summary>
/// Mutated save files and preference files, each read by the game's own readers: every one must give a clear
/// result (a record, nothing, or a content error for the save; a store with at most one notice for the
/// preferences), none may crash or take long. Counts by kind of mutation and result, and the slowest case.
/// </summary>
public static class HostileFiles
{
    /// <summary>
    /// Both loops call Time and Count once per case, so total equals the sum of the counts. A case
    /// adds at most one fault, while a slow case is only counted here and left to the caller to
    /// judge.
    /// </summary>
    public sealed class Report
    {
        /// <summary>
        /// Keys have the form "kind: result", so ordinal order prints the results of one kind next
        /// to each other.
        /// </summary>
        public readonly SortedDictionary<string, int> counts = new(StringComparer.Ordinal);
        public readonly List<string> faults = new();
        public int total;
        public int over100ms;
        public double slowestMs;
        public string slowest = "";
        public readonly List<double> times = new();

        public void Count(string key) => counts[key] = counts.GetValueOrDefault(key) + 1;

        /// <summary>
        /// Sorts a copy, so times keeps the order of the cases. With an even count it takes the
        /// upper of the two middle values: four times give index 2, the third smallest.
        /// </summary>
        public double medianMs
        {
            get
            {
                if (times.Count == 0) return 0;
                var t = times.ToArray();
                Array.Sort(t);
                return t[t.Length / 2];
            }
        }

        public void Time(string what, double ms)
        {
            total++;
            times.Add(ms);
            if (ms > 100) over100ms++;
            // Strictly greater, so on a tie the earlier case keeps its place.
            if (ms > slowestMs) { slowestMs = ms; slowest = what; }
        }
    }

    /// <summary>
    /// Case i takes entry i % 8, so case 8 is "truncated" again. "special file" is handled in the
    /// loop, and "deep type name" is the default branch of MutateSave, where a new kind without its
    /// own case would also end up.
    /// </summary>
    private static readonly string[] SaveKinds = ["truncated", "bit flips", "random bytes", "huge length", "inserted bytes", "other type", "deep type name", "special file"];
    private static readonly string[] PrefsKinds = ["truncated", "bit flips", "random bytes", "huge number", "duplicate entry", "deep nesting", "other type", "spliced text", "byte-order mark", "special file"];

    public static Report Saves(int count, int seed)
    {
        var report = new Report();
        var folder = Directory.CreateTempSubdirectory("sr-hostile-save-").FullName;
        try
        {
            // SaveSystem is given no folder, so the scene that carries dataFolder must be current
            // before the first save. Both are disposed when the try block ends, before the finally
            // block deletes the folder.
            using var scene = new Scene(new EngineServices { dataFolder = folder });
            using var current = scene.MakeCurrent();
            var path = Path.Combine(folder, SaveSystem.FileName);
            SaveSystem.SavePlayer(null);
            // Read once up front, because the loop removes and replaces the file at this path.
            var valid = File.ReadAllBytes(path);
            var rng = new Random(seed);
            for (int i = 0; i < count; i++)
            {
                string kind = SaveKinds[i % SaveKinds.Length];
                Clear(path);
                // The special kind comes up at cases 7, 15, 23 and so on. Dividing by the eight
                // kinds turns these into 0, 1, 2, and % 5 walks the five variants, so case 47 (47
                // / 8 = 5) starts over with the pipe.
                if (kind == "special file") MakeSpecial(path, i / SaveKinds.Length % 5, folder);
                else File.WriteAllBytes(path, MutateSave(kind, valid, rng));
                var sw = Stopwatch.StartNew();
                string result;
                // A null result and a SerializationException are accepted answers. The narrower
                // catch must stay ahead of the general one, which records a fault.
                try { result = SaveSystem.LoadPlayer() is null ? "nothing" : "read"; }
                catch (SerializationException) { result = "content error"; }
                catch (Exception ex)
                {
                    result = "crash " + ex.GetType().Name;
                    report.faults.Add($"save #{i} ({kind}): {ex.GetType().Name}: {ex.Message}");
                }
                report.Time($"save #{i} ({kind}, {result})", sw.Elapsed.TotalMilliseconds);
                report.Count($"{kind}: {result}");
            }
        }
        finally { Clear(Path.Combine(folder, SaveSystem.FileName)); Directory.Delete(folder, true); }
        return report;
    }

    public static Report Prefs(int count, int seed)
    {
        var report = new Report();
        var folder = Directory.CreateTempSubdirectory("sr-hostile-prefs-").FullName;
        try
        {
            var path = Path.Combine(folder, FilePreferenceStore.FileName);
            var good = new FilePreferenceStore(folder, static _ => { });
            // MutatePrefs searches the saved text for 12, 340 and "coins". With other values here
            // its replacements find nothing, and several kinds would stop doing their damage.
            good.SetInt("level", 12);
            good.SetInt("coins", 340);
            good.SetInt("highscore", 9);
            good.SetInt("failCounter", 1);
            good.SetInt("amountOfShots", 3);
            good.SetInt("tutorialPlayed", 1);
            good.SetFloat("volume", 0.5f);
            good.SetString("name", "runner");
            good.Save();
            var valid = File.ReadAllBytes(path);
            var rng = new Random(seed);
            var notices = new List<string>();
            for (int i = 0; i < count; i++)
            {
                string kind = PrefsKinds[i % PrefsKinds.Length];
                // Empties the whole folder and not just the preferences path, so nothing left
                // beside it reaches the next read.
                foreach (var f in Directory.GetFileSystemEntries(folder)) Clear(f);
                if (kind == "special file") MakeSpecial(path, i / PrefsKinds.Length % 5, folder);
                else File.WriteAllBytes(path, MutatePrefs(kind, valid, rng));
                notices.Clear();
                var sw = Stopwatch.StartNew();
                string result;
                try
                {
                    // The constructor does the reading and reports through notices.Add, which is
                    // why the list is emptied before each case and counted straight after.
                    var store = new FilePreferenceStore(folder, notices.Add);
                    // One notice is a good answer, and HasKey then tells a partial rescue from
                    // plain defaults. Two or more notices become a fault just below.
                    result = notices.Count switch
                    {
                        0 => "read clean",
                        1 => Kept.Any(store.HasKey) ? "kept good entries, one notice" : "defaults, one notice",
                        _ => "unclear: " + notices.Count + " notices",
                    };
                    if (notices.Count > 1) report.faults.Add($"prefs #{i} ({kind}): {string.Join(" | ", notices)}");
                }
                catch (Exception ex)
                {
                    result = "crash " + ex.GetType().Name;
                    report.faults.Add($"prefs #{i} ({kind}): {ex.GetType().Name}: {ex.Message}");
                }
                report.Time($"prefs #{i} ({kind}, {result})", sw.Elapsed.TotalMilliseconds);
                report.Count($"{kind}: {result}");
            }
        }
        finally
        {
            foreach (var f in Directory.GetFileSystemEntries(folder)) Clear(f);
            Directory.Delete(folder, true);
        }
        return report;
    }

    /// <summary>
    /// Must name the keys that Prefs stores. One surviving key is enough for "kept good entries".
    /// </summary>
    private static readonly string[] Kept = ["level", "coins", "highscore", "failCounter", "amountOfShots", "tutorialPlayed", "volume", "name"];

    /// <summary>
    /// Removes whatever is at the path, and does nothing if it is free. A link to a directory fails
    /// the first test and is deleted as a file, so its target stays. The second LinkTarget test
    /// covers a link whose target does not exist.
    /// </summary>
    private static void Clear(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Delete(path, true);
        else if (Path.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
    }

    /// <summary>
    /// Expects a free path and which from 0 to 4; 4 falls to the default branch.
    /// </summary>
    private static void MakeSpecial(string path, int which, string folder)
    {
        switch (which)
        {
            case 0:
                // Waits for mkfifo to end, so that the pipe is there before the timed read starts.
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case 1: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case 2: File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere")); break;
            case 3: Directory.CreateDirectory(path); break;
            // The L matters: 4L << 30 is 4,294,967,296, more than an int can hold, whereas 4 << 30
            // in int arithmetic is 0.
            default:
                // a sparse file of 4 GB: reading it whole would take the memory with it
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(4L << 30);
                break;
        }
    }

    // damage any file can take: a few bits flipped, or bytes of no format at all
    private static byte[] FlipBits(byte[] valid, Random rng)
    {
        // Works on a clone because valid is the base of every later case.
        var b = (byte[])valid.Clone();
        // Draws one to eight flips. Two can hit the same bit and cancel out, so the result may
        // equal the valid file.
        for (int n = rng.Next(1, 9); n > 0; n--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
        return b;
    }

    /// <summary>
    /// The length is 0 to 599, so an empty file can come up too.
    /// </summary>
    private static byte[] RandomBytes(Random rng)
    {
        var b = new byte[rng.Next(0, 600)];
        rng.NextBytes(b);
        return b;
    }

    private static readonly int[] Huge = [int.MaxValue, int.MinValue, -1, 0x7FFFFFF0, 0x40000000];

    private static byte[] MutateSave(string kind, byte[] valid, Random rng)
    {
        switch (kind)
        {
            // The cut is below the full length, so at least one byte is missing and possibly all
            // of them.
            case "truncated": return valid[..rng.Next(valid.Length)];
            case "bit flips": return FlipBits(valid, rng);
            case "random bytes":
            {
                var b = RandomBytes(rng);
                if (b.Length > 0 && rng.Next(2) == 0) b[0] = 0; // often a plausible header byte
                return b;
            }
            case "huge length":
            {
                var b = (byte[])valid.Clone();
                // Leaves room for the four bytes written below: with 10 bytes, at is 0 to 5 and
                // the last write covers 5 to 8.
                int at = rng.Next(b.Length - 4);
                if (rng.Next(3) == 0)
                {
                    // a 7-bit length prefix that claims 2^31 - 1 or a negative length
                    byte[] prefix = rng.Next(2) == 0 ? [0xFF, 0xFF, 0xFF, 0xFF, 0x07] : [0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
                    // Each prefix byte carries seven bits, lowest first. Four 0xFF give 28 ones;
                    // 0x07 adds three more for 2^31 - 1, and 0x0F adds four, which fills all 32
                    // bits and reads as -1. The prefix is inserted, so everything behind it moves
                    // by five bytes, while the other branch overwrites and keeps the length.
                    return [.. b[..at], .. prefix, .. b[at..]];
                }
                BitConverter.GetBytes(Huge[rng.Next(Huge.Length)]).CopyTo(b, at);
                return b;
            }
            case "inserted bytes":
            {
                var extra = new byte[rng.Next(1, 40)];
                rng.NextBytes(extra);
                int at = rng.Next(valid.Length);
                return [.. valid[..at], .. extra, .. valid[at..]];
            }
            case "other type": return OtherType(rng.Next(4), rng);
            default: return DeepTypeName(rng.Next(1, 400));
        }
    }

    // header: record 0, root id 1, header id -1, version 1.0
    private static readonly byte[] Header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Each arm is a whole stream from Header to the closing 11, so it is the content that is
    /// unexpected and not a broken end. Only the last arm draws from rng.
    /// </summary>
    private static byte[] OtherType(int which, Random rng) => which switch
    {
        0 => [.. Header, 6, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 11], // a text
        1 => [.. Header, 15, 1, 0, 0, 0, 3, 0, 0, 0, 8, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 11], // three integers
        2 => [.. Header, 11], // no object
        _ => ClassRecord("Other.Thing" + rng.Next(1000)),
    };

    /// <summary>
    /// Each level wraps B in ten more characters, five before and five after, with the brackets
    /// balanced. Depth 399, the deepest asked for, gives a name of 3,991 characters.
    /// </summary>
    private static byte[] DeepTypeName(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("A`1[[");
        sb.Append("B");
        for (int i = 0; i < depth; i++) sb.Append(", L]]");
        return ClassRecord(sb.ToString());
    }

    // a library and a class with no members, under the given type name
    private static byte[] ClassRecord(string typeName)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true);
        w.Write(Header);
        // The casts decide the layout: a byte takes one byte, a plain int takes four, and a string
        // is preceded by its 7-bit encoded length.
        w.Write((byte)12);
        w.Write(2);
        w.Write("Lib");
        w.Write((byte)5);
        // This id is the root id named in Header, and the 2 written after the member count repeats
        // the library id above. Both pairs must stay equal for the record to hang together.
        w.Write(1);
        w.Write(typeName);
        w.Write(0);
        w.Write(2);
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    private static readonly string[] Splices =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e39", "-1e39", "99999999999", "NaN", "/* c */", "\\u0000", "{\"int\":1}", "\"level\"", "\uFEFF",
    ];

    private static byte[] MutatePrefs(string kind, byte[] valid, Random rng)
    {
        var text = Encoding.UTF8.GetString(valid);
        switch (kind)
        {
            case "truncated": return valid[..rng.Next(valid.Length)];
            case "bit flips": return FlipBits(valid, rng);
            case "random bytes": return RandomBytes(rng);
            case "huge number":
            {
                string[] numbers = ["1e39", "-1e39", "99999999999", "-2147483649", "1.5", "1e-50", "0.0", "7.0"];
                // The two values are drawn separately. The list goes past the range of int
                // (-2147483649 is one below its minimum) and of float (1e39), and has fractions
                // and whole numbers written with a point.
                return Encoding.UTF8.GetBytes(text.Replace("12", numbers[rng.Next(numbers.Length)], StringComparison.Ordinal)
                    .Replace("340", numbers[rng.Next(numbers.Length)], StringComparison.Ordinal));
            }
            case "duplicate entry":
                // Renames the coins entry to a name already present, so one name occurs twice with
                // different values.
                return Encoding.UTF8.GetBytes(text.Replace("\"coins\"", rng.Next(2) == 0 ? "\"level\"" : "\"highscore\"", StringComparison.Ordinal));
            case "deep nesting":
            {
                int depth = rng.Next(10, 20000);
                string deep = new string('[', depth) + new string(']', rng.Next(2) == 0 ? depth : depth / 2);
                // Matches the writer's exact indentation. The pattern is 16 characters long, hence
                // at + 16 to continue right behind 340. If it is not found, the brackets alone
                // become the file.
                int at = text.IndexOf("{\n    \"int\": 340", StringComparison.Ordinal);
                return Encoding.UTF8.GetBytes(at < 0 ? deep : text[..at] + deep + text[(at + 16)..]);
            }
            case "other type":
            {
                string[] roots = ["[1,2,3]", "\"level\"", "42", "null", "true", "{}", "[" + text + "]"];
                return Encoding.UTF8.GetBytes(roots[rng.Next(roots.Length)]);
            }
            case "spliced text":
            {
                var sb = new StringBuilder(text);
                // Puts in one to three pieces. Each position is drawn from the text as already
                // changed, so a later piece can split an earlier one.
                for (int n = rng.Next(1, 4); n > 0; n--) sb.Insert(rng.Next(sb.Length), Splices[rng.Next(Splices.Length)]);
                return Encoding.UTF8.GetBytes(sb.ToString());
            }
            default: // byte-order mark, sometimes with a trailing comma
                // The second form takes off the closing brace and puts it back behind a comma.
                return [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(rng.Next(2) == 0 ? text : text.TrimEnd().TrimEnd('}') + ",}")];
        }
    }
}
