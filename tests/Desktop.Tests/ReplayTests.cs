/*
 * Checks that a recorded game replays to the same output and that a recording which doesn't fit is
 * refused with one reason. The process tests run the game through Game and compare exit code,
 * stdout and stderr. The damage tests call Recording.Read in this process on bytes that Small
 * writes and that Patch, Phase or a slice then spoils. The byte offsets used for this follow from
 * the values Small puts in, so the two must change together.
 */
using System.Numerics;
using System.Text;
using StorageRunner.Desktop;
using StorageRunner.Engine;

namespace StorageRunner.Tests;

public sealed class ReplayTests
{
    private static (int code, string stdout, string stderr) Game(params string[] args) => GameProcess.Run(args, seconds: 300);

    [Fact]
    public void A_recorded_run_replays_to_the_same_lines_and_another_version_is_refused()
    {
        using var data = new TempFolder();
        string file = Path.Combine(data.path, "run.rec");
        // a second run from the progress the first left, so the recording has a progress file to start from
        Assert.Equal(0, Game("--headless", "--autoplay", "careless", "--levels", "1", "--seed", "7", "--data-dir", data.path).code);
        // The level=2 start asserted below shows that this run picked up the progress of the
        // first. Had it begun afresh, the recording would not cover a saved state.
        var recorded = Game("--headless", "--autoplay", "careless", "--levels", "2", "--seed", "7", "--data-dir", data.path, "--record", file);
        Assert.True(recorded.code == 0, recorded.stderr);
        Assert.StartsWith("level=2 ", recorded.stdout, StringComparison.Ordinal);

        // Neither seed nor data folder is passed, so equal output means the file alone carries
        // what the run needs.
        var replayed = Game("--headless", "--replay", file);
        Assert.True(replayed.code == 0, replayed.stderr);
        Assert.Equal(recorded.stdout, replayed.stdout);

        // the same file with one character of its version changed
        var bytes = File.ReadAllBytes(file);
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Recording.GameVersion));
        Assert.True(at > 0);
        // A 9 becomes 8 and any other byte becomes 9, so the byte is sure to differ while the
        // version keeps its length and the fields after it stay in place.
        bytes[at] = (byte)(bytes[at] == (byte)'9' ? '8' : '9');
        File.WriteAllBytes(file, bytes);
        var refused = Game("--headless", "--replay", file);
        Assert.Equal(Program.ReplayRefusedExitCode, refused.code);
        Assert.Equal("", refused.stdout);
        Assert.Single(refused.stderr.Trim().Split('\n'));
        Assert.Contains("was recorded by version", refused.stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two values here are measured elsewhere: the two bytes of prefs count towards countAt, and
    /// the ended text is repeated in Phase to find its length.
    /// </summary>
    private static byte[] Small()
    {
        var rec = new Recording { seed = 3, freshSeed = 9, prefs = "{}"u8.ToArray(), levels = 1, ended = "levels=1 won=1 lost=0" };
        for (int i = 0; i < 5; i++)
        {
            rec.inputs.Add(new InputFrame { pointer = new Vector2(i, 2), held = i > 1, touch = i > 1, touchDelta = new Vector2(0.5f, 0), phase = TouchPhase.Moved, movementFrames = 1 });
            rec.seconds.Add(Headless.FrameSeconds);
        }
        using var folder = new TempFolder();
        string path = Path.Combine(folder.path, "small.rec");
        rec.Write(path);
        return File.ReadAllBytes(path);
    }

    public static TheoryData<string> Damage() => ["empty", "random", "magic only", "cut short", "frame count", "prefs length", "not a number", "phase", "after the end"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_hostile_file_gives_one_reason_and_nothing_else(string how)
    {
        // Each damaged case copies from this array, which stays intact for the last assertion.
        var good = Small();
        // where the frame count sits: after magic, format, version, seed, fresh seed, prefs, screen, levels and frames
        int versionLength = BitConverter.ToInt32(good, 10);
        // The version's length is the four bytes at 10, so its text starts at 14. With a version
        // of 5 characters, prefsAt is 14 + 5 + 9 = 28 and countAt is 28 + 4 + 2 + 16 = 50.
        int prefsAt = 14 + versionLength + 1 + 4 + 4;
        int countAt = prefsAt + 4 + 2 + 4 * 4;
        // Both oversized lengths claim far more than the file holds. The NaN goes in one byte past
        // the four-byte count, inside the first frame, and the cut of 9 bytes falls within the
        // 21-byte ended text. The last arm, a stray byte after the end, also takes any name in
        // Damage without an arm of its own.
        byte[] bad = how switch
        {
            "empty" => [],
            "random" => [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251))],
            "magic only" => good[..8],
            "cut short" => good[..^9],
            "frame count" => Patch(good, countAt, int.MaxValue),
            "prefs length" => Patch(good, prefsAt, 1 << 30),
            "not a number" => [.. good[..(countAt + 5)], .. BitConverter.GetBytes(float.NaN), .. good[(countAt + 9)..]],
            "phase" => Phase(good),
            _ => [.. good, 0],
        };
        using var folder = new TempFolder();
        string path = Path.Combine(folder.path, "bad.rec");
        File.WriteAllBytes(path, bad);
        Assert.Null(Recording.Read(path, out var problem));
        Assert.False(string.IsNullOrWhiteSpace(problem));
        Assert.DoesNotContain('\n', problem);
        // the file it was made from reads well: the damage is what is refused
        Assert.NotNull(Good(folder.path, good));
    }

    private static Recording? Good(string folder, byte[] good)
    {
        string path = Path.Combine(folder, "good.rec");
        File.WriteAllBytes(path, good);
        return Recording.Read(path, out _);
    }

    private static byte[] Patch(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BitConverter.GetBytes(value).CopyTo(c, at);
        return c;
    }

    // the last frame's touch phase is the byte before the ended text
    private static byte[] Phase(byte[] b)
    {
        var c = (byte[])b.Clone();
        int endedLength = "levels=1 won=1 lost=0".Length;
        // Steps back over the 21 characters of text, its four-byte length and the phase byte
        // itself: 26 from the end.
        c[c.Length - endedLength - 4 - 1] = 200;
        return c;
    }

    [Fact]
    public void A_damaged_file_on_the_command_line_ends_in_one_line_and_a_failing_code()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.path, "cut.rec");
        File.WriteAllBytes(path, Small()[..40]);
        var (code, stdout, stderr) = Game("--headless", "--replay", path);
        Assert.Equal(Program.ReplayRefusedExitCode, code);
        Assert.Equal("", stdout);
        Assert.Matches("^StorageRunner: cannot replay .*cut.rec: .+$", stderr.Trim());
    }
}
