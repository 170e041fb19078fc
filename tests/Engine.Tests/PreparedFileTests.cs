using System.Text;

namespace StorageRunner.Tests;

/// <summary>
/// A prepared file's writes on the system's own calls: a write that cannot be made says why, leaves the file as it
/// was, takes its temporary file away and keeps no handle open; one that can be made leaves exactly the new bytes.
/// </summary>
public sealed class PreparedFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sr-prepared-" + Guid.NewGuid().ToString("N"));

    public PreparedFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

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

    public enum Trouble { DiskFull, FileIsAFolder, TemporaryIsAFolder }

    [Theory]
    [InlineData(Trouble.DiskFull, "cannot write")]
    [InlineData(Trouble.FileIsAFolder, "cannot replace")]
    [InlineData(Trouble.TemporaryIsAFolder, "cannot create")]
    public void A_replacement_that_fails_says_why_and_leaves_the_file_and_no_handle_behind(Trouble trouble, string said)
    {
        var path = Path.Combine(_folder, "prefs.json");
        var file = new PreparedFile(path);
        if (trouble == Trouble.FileIsAFolder) File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "inside"), "");
        else File.WriteAllText(path, "old");

        for (int round = 0; round < 3; round++)
        {
            // a full disk: the temporary name leads to a device that takes nothing
            if (trouble == Trouble.DiskFull) File.CreateSymbolicLink(file.temporaryName, "/dev/full");
            if (trouble == Trouble.TemporaryIsAFolder) Directory.CreateDirectory(file.temporaryName);

            var ex = Assert.ThrowsAny<IOException>(() => file.ReplaceWith(B("new content")));
            Assert.StartsWith(said, ex.Message, StringComparison.Ordinal);

            if (trouble == Trouble.FileIsAFolder) Assert.True(Directory.Exists(path));
            else Assert.Equal("old", File.ReadAllText(path));
            Assert.DoesNotContain(OpenNames(), n => n == "/dev/full" || n.StartsWith(file.temporaryName, StringComparison.Ordinal));
            if (trouble == Trouble.TemporaryIsAFolder) Directory.Delete(file.temporaryName);
            Assert.False(Path.Exists(file.temporaryName), "the temporary file is left");
        }
    }

    [Fact]
    public void A_replacement_leaves_exactly_the_new_bytes_even_over_a_longer_leftover()
    {
        var path = Path.Combine(_folder, "prefs.json");
        var file = new PreparedFile(path);
        file.ReplaceWith(B("a long first content"));
        // a leftover of a write killed on the way, under the name the next write takes
        File.WriteAllText(file.temporaryName, "a leftover much longer than anything written next");
        file.ReplaceWith(B("short"));
        Assert.Equal("short", File.ReadAllText(path));
        Assert.False(File.Exists(file.temporaryName));
        file.ReplaceWith([]);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void An_addition_that_fails_says_why_keeps_no_handle_and_the_next_one_lands()
    {
        var path = Path.Combine(_folder, "lines.jsonl");
        var file = new PreparedFile(path);
        File.CreateSymbolicLink(path, "/dev/full");
        var ex = Assert.ThrowsAny<IOException>(() => file.Append(B("one\n")));
        Assert.StartsWith("cannot write", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(OpenNames(), n => n == "/dev/full");

        File.Delete(path);
        Directory.CreateDirectory(path);
        ex = Assert.ThrowsAny<IOException>(() => file.Append(B("two\n")));
        Assert.StartsWith("cannot open", ex.Message, StringComparison.Ordinal);

        Directory.Delete(path);
        file.Append(B("three\n"));
        file.Append(B("four\n"));
        Assert.Equal("three\nfour\n", File.ReadAllText(path));
        Assert.DoesNotContain(OpenNames(), n => n == path);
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
}
