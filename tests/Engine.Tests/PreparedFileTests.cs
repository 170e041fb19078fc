using System.Diagnostics;
using System.Text;

namespace StorageRunner.Tests;

/// <summary>
/// A prepared file's writes on the system's own calls: a write that cannot be made says why, leaves the file as it
/// was, takes its temporary file away and keeps no handle open; one that can be made leaves exactly the new bytes;
/// and nothing put at any name a write may take (a link above all) is ever written through.
/// </summary>
public sealed class PreparedFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sr-prepared-").FullName;
    // a file outside the folder the game writes in, which nothing it does may change
    private readonly string _outside = Directory.CreateTempSubdirectory("sr-outside-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    private string Victim()
    {
        var victim = Path.Combine(_outside, "victim");
        File.WriteAllText(victim, "KEEP");
        return victim;
    }

    // what this process's open handles point at (a removed file reads "name (deleted)")
    private static List<string> OpenNames()
    {
        var names = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try { names.Add(new FileInfo(fd).LinkTarget ?? ""); }
            catch (IOException) { } // a handle closed while listed
        }
        return names;
    }

    private List<string> Leftovers() => Directory.GetFileSystemEntries(_folder, "*.tmp").ToList();

    private static void MakePipe(string path) => Assert.Equal(0, Process.Start("mkfifo", path).WaitForExitAndCode());

    public enum Trouble { DiskFull, FileIsAFolder }

    [Theory]
    [InlineData(Trouble.DiskFull, "cannot write")]
    [InlineData(Trouble.FileIsAFolder, "cannot replace")]
    public void A_replacement_that_fails_says_why_and_leaves_the_file_and_no_handle_behind(Trouble trouble, string said)
    {
        var path = Path.Combine(_folder, "prefs.json");
        var file = new PreparedFile(path);
        if (trouble == Trouble.FileIsAFolder) File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "inside"), "");
        else File.WriteAllText(path, "old");
        // a disk that takes part of the new content and then is full
        if (trouble == Trouble.DiskFull) file.space = new DiskSpace(5);

        for (int round = 0; round < 3; round++)
        {
            var ex = Assert.ThrowsAny<IOException>(() => file.ReplaceWith(B("new content")));
            Assert.StartsWith(said, ex.Message, StringComparison.Ordinal);

            if (trouble == Trouble.FileIsAFolder) Assert.True(Directory.Exists(path));
            else Assert.Equal("old", File.ReadAllText(path));
            Assert.DoesNotContain(OpenNames(), n => n.StartsWith(path, StringComparison.Ordinal));
            Assert.Empty(Leftovers());
        }
        // what the failed writes took is given back with their temporary files
        if (file.space is { } disk) Assert.Equal(5, disk.left);
    }

    [Fact]
    public void A_replacement_leaves_exactly_the_new_bytes()
    {
        var path = Path.Combine(_folder, "prefs.json");
        var file = new PreparedFile(path);
        file.ReplaceWith(B("a long first content"));
        file.ReplaceWith(B("short"));
        Assert.Equal("short", File.ReadAllText(path));
        file.ReplaceWith([]);
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void Links_at_every_name_a_writer_could_guess_are_never_written_through()
    {
        var victim = Victim();
        var path = Path.Combine(_folder, "prefs.json");
        // names made of the process and a count of its writes, as anyone on the machine can work out
        var planted = Enumerable.Range(0, 5000).Select(n => $"{path}.{Environment.ProcessId}-{n}.tmp")
            .Concat([path + ".tmp", path + ".1", path + "~", Path.Combine(_folder, "lines.jsonl.1")]).ToList();
        foreach (var name in planted) File.CreateSymbolicLink(name, victim);

        var prefs = new PreparedFile(path);
        var lines = new PreparedFile(Path.Combine(_folder, "lines.jsonl"), rotateAtBytes: 20);
        for (int i = 0; i < 20; i++)
        {
            prefs.ReplaceWith(B($"save {i}"));
            lines.Append(B($"line {i}\n"));
        }
        AtomicFile.Write(Path.Combine(_folder, "prefs.json"), B("save 20"));

        Assert.Equal("KEEP", File.ReadAllText(victim));
        Assert.Equal("save 20", File.ReadAllText(path));
        // the full lines' file took the place of the link at its name: the link itself is gone, not what it led to
        Assert.Equal(("line 16\nline 17\n", "line 18\nline 19\n"), (File.ReadAllText(lines.rotatedPath), File.ReadAllText(lines.path)));
        Assert.Null(new FileInfo(lines.rotatedPath).LinkTarget);
        Assert.All(planted.Where(n => n != lines.rotatedPath), n => Assert.Equal(victim, new FileInfo(n).LinkTarget));
    }

    public enum Squatter { LinkToOutside, Pipe, File }

    [Theory]
    [InlineData(Squatter.LinkToOutside)]
    [InlineData(Squatter.Pipe)]
    [InlineData(Squatter.File)]
    public async Task A_temporary_name_someone_took_first_is_never_opened_and_a_fresh_one_is_drawn(Squatter squatter)
    {
        var victim = Victim();
        var path = Path.Combine(_folder, "prefs.json");
        var file = new PreparedFile(path);
        // the first draws all give the name that is taken
        int taken = 3, draws = 0;
        file.draw = into =>
        {
            if (draws++ < taken) into.Clear();
            else System.Security.Cryptography.RandomNumberGenerator.Fill(into);
        };
        var squat = $"{path}.{Environment.ProcessId}-0000000000000000.tmp";
        switch (squatter)
        {
            case Squatter.LinkToOutside: File.CreateSymbolicLink(squat, victim); break;
            case Squatter.Pipe: MakePipe(squat); break;
            case Squatter.File: File.WriteAllText(squat, "someone's"); break;
        }

        // a pipe opened to write would wait for a reader for good: fail instead of hanging the run
        await Task.Run(() => file.ReplaceWith(B("progress"))).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("progress", File.ReadAllText(path));
        Assert.Equal(taken + 1, draws);

        // a name that stays taken however often it is drawn: the write gives up, and still opens nothing there
        taken = int.MaxValue;
        var ex = await Assert.ThrowsAnyAsync<IOException>(() => Task.Run(() => file.ReplaceWith(B("more"))).WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.StartsWith("cannot create", ex.Message, StringComparison.Ordinal);
        Assert.Equal("progress", File.ReadAllText(path));
        Assert.Equal("KEEP", File.ReadAllText(victim));
        if (squatter == Squatter.File) Assert.Equal("someone's", File.ReadAllText(squat));
        Assert.Equal([squat], Leftovers());
    }

    public enum Stranger { LinkToOutside, LinkToNothing, SecondNameOfOutside, PipeNobodyReads, PipeSomeoneReads, Folder }

    [Theory]
    [InlineData(Stranger.LinkToOutside, "it is a link")]
    [InlineData(Stranger.LinkToNothing, "it is a link")]
    [InlineData(Stranger.SecondNameOfOutside, "other names")]
    [InlineData(Stranger.PipeNobodyReads, "it is a pipe")]
    [InlineData(Stranger.PipeSomeoneReads, "it is a pipe")]
    [InlineData(Stranger.Folder, "it is a folder")]
    public async Task An_addition_opens_only_a_regular_file_of_one_name_and_never_waits_on_a_pipe(Stranger stranger, string said)
    {
        var victim = Victim();
        var path = Path.Combine(_folder, "lines.jsonl");
        FileStream? reader = null;
        switch (stranger)
        {
            case Stranger.LinkToOutside: File.CreateSymbolicLink(path, victim); break;
            case Stranger.LinkToNothing: File.CreateSymbolicLink(path, Path.Combine(_outside, "made-by-the-write")); break;
            case Stranger.SecondNameOfOutside: Assert.Equal(0, Process.Start("ln", [victim, path]).WaitForExitAndCode()); break;
            case Stranger.Folder: Directory.CreateDirectory(path); break;
            default:
                MakePipe(path);
                if (stranger == Stranger.PipeSomeoneReads)
                    reader = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(OpenForReading(path), ownsHandle: true), FileAccess.Read);
                break;
        }
        using (reader)
        {
            var file = new PreparedFile(path);
            var ex = await Assert.ThrowsAsync<FileRefusedException>(() => Task.Run(() => file.Append(B("line\n"))).WaitAsync(TimeSpan.FromSeconds(60)));
            Assert.Contains(said, ex.Message, StringComparison.Ordinal);
        }
        Assert.Equal("KEEP", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(_outside, "made-by-the-write")));
        Assert.DoesNotContain(OpenNames(), n => n.StartsWith(path, StringComparison.Ordinal) || n == victim);
    }

    // a pipe's reading end, opened without waiting for a writer
    private static nint OpenForReading(string path) => open(path, 0x800, 0);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern nint open(string path, int flags, int mode);

    [Fact]
    public void An_addition_cut_short_by_a_full_disk_is_taken_back_and_the_next_one_lands_once_there_is_room()
    {
        var path = Path.Combine(_folder, "lines.jsonl");
        var file = new PreparedFile(path) { space = new DiskSpace(12) };
        file.Append(B("one\n"));
        var ex = Assert.ThrowsAny<IOException>(() => file.Append(B("two, a longer line\n")));
        Assert.StartsWith("cannot write", ex.Message, StringComparison.Ordinal);
        // the half that fitted is gone again: the file holds whole lines only
        Assert.Equal("one\n", File.ReadAllText(path));
        Assert.Equal(8, file.space!.left);
        Assert.DoesNotContain(OpenNames(), n => n == path);

        file.space.left = 100;
        file.Append(B("three\n"));
        Assert.Equal("one\nthree\n", File.ReadAllText(path));
    }

    [Fact]
    public void An_addition_is_not_made_while_the_disk_has_less_free_than_is_kept_for_the_progress()
    {
        var path = Path.Combine(_folder, "lines.jsonl");
        var file = new PreparedFile(path) { space = new DiskSpace(1000) };
        file.Append(B("one\n"), keepFreeBytes: 990);
        Assert.ThrowsAny<IOException>(() => file.Append(B("two\n"), keepFreeBytes: 999));
        Assert.Equal("one\n", File.ReadAllText(path));
        Assert.Equal(996, file.space.left);
    }

    [Fact]
    public void An_addition_gives_up_with_a_reason_while_another_writer_keeps_the_lock()
    {
        var path = Path.Combine(_folder, "lines.jsonl");
        var file = new PreparedFile(path);
        file.Append(B("first\n"));
        // another game's writer, holding the file's lock for as long as this one tries
        using (File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            var ex = Assert.ThrowsAny<IOException>(() => file.Append(B("second\n")));
            Assert.StartsWith("cannot lock", ex.Message, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(OpenNames(), n => n == path);
        file.Append(B("third\n"));
        Assert.Equal("first\nthird\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_new_file_takes_the_first_free_number_and_a_failed_one_leaves_nothing()
    {
        string Name(int i) => Path.Combine(_folder, $"shot-{i}.png");
        var victim = Victim();
        File.WriteAllText(Name(1), "an older one");
        File.CreateSymbolicLink(Name(2), victim);
        MakePipe(Name(3));

        Assert.Equal(Name(4), PreparedFile.WriteNew(Name, B("picture")));
        Assert.Equal(Name(5), PreparedFile.WriteNew(Name, B("another")));
        Assert.Equal(("an older one", "KEEP", "picture", "another"),
            (File.ReadAllText(Name(1)), File.ReadAllText(victim), File.ReadAllText(Name(4)), File.ReadAllText(Name(5))));

        var before = Directory.GetFileSystemEntries(_folder).Order().ToList();
        var ex = Assert.ThrowsAny<IOException>(() => PreparedFile.WriteNew(Name, B("no room for this"), space: new DiskSpace(3)));
        Assert.StartsWith("cannot write", ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder).Order());
    }

    [Fact]
    public async Task A_name_that_became_a_pipe_after_it_was_looked_at_is_refused_without_waiting()
    {
        var path = Path.Combine(_folder, "prefs.json");
        MakePipe(path);
        var read = await Task.Run(() => BoundedFile.ReadRegular(path, 10, 100, out _, out var reason) is var r ? (r, reason) : default)
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal((FileRead.Refused, "it is not a regular file"), read);
    }
}
