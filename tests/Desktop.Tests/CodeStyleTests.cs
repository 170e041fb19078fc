/*
 * Runs a real dotnet build over two small probe sources and compares the errors it reports with
 * the markers written in those sources. The test puts the probes and a generated project into
 * throwaway folders under the repository, so the repository's own settings reach them. Expected
 * turns the markers into "file:line ID" strings, and the build output is reduced to the same form,
 * so a missing error and an unexpected one both fail the comparison. It needs the dotnet command
 * and a source tree above the test binaries.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace StorageRunner.Tests;

/// <summary>
/// The build's own checks, tried on small files that break them: each line marked "expect ID" must fail
/// the build with that rule, and every other line must pass. One file sits where the game's components
/// live (their field names are the game's own), one where the engine's do.
/// </summary>
public sealed partial class CodeStyleTests
{
    /// <summary>
    /// The raw literal drops the indentation shared with its closing quotes, so the written file
    /// starts at column one and its line numbers match the lines of this text.
    /// </summary>
    private const string EngineFile = """
        using System.Text; // expect IDE0005
        using Raylib_cs;

        namespace StorageRunner.Engine;

        public sealed class Probe
        {
            private int count = 1; // expect IDE1006
            private int _ok = 2;
            public int visible = 3;
            public int Wide = 4; // expect IDE1006
            public int Get() => this._ok + count; // expect SX1101
            public Int32 Size => _ok; // expect SA1121
            public int Add(int a,int b) => a + b; // expect IDE0055
            public double Clock() => Raylib.GetTime(); // expect RS0030
            public long Now() => System.DateTime.Now.Ticks; // expect RS0030
        }
        """;

    private const string GameFile = """
        namespace StorageRunner.Game;

        public sealed class ProbeComponent
        {
            public const string levelKey = "level";
            private int m_count = 1;
            public int lowerSetting = 2;
            private float _inputs = 3;
            public float sum() => m_count + lowerSetting + _inputs + levelKey.Length; // expect IDE1006
            public int Ticks() => System.Environment.TickCount; // expect RS0030
        }
        """;

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder and takes the nearest folder holding both files;
        // one of them alone does not count.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, ".editorconfig")) && File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root (with .editorconfig) was not found above the tests");
    }

    /// <summary>
    /// Only errors with a rooted, slash-led path and a position match: "/r/Probe.cs(8,21): error
    /// IDE1006: ..." gives the file, 8 and IDE1006. Warnings and errors without a position are
    /// dropped.
    /// </summary>
    [GeneratedRegex(@"^(?<file>/[^(]+)\((?<line>\d+),\d+\): error (?<id>[A-Z]+[0-9]+):")]
    private static partial Regex Diagnostic();

    [Fact]
    public void The_build_fails_each_marked_line_with_its_rule_and_passes_the_rest()
    {
        string root = RepoRoot();
        // A fresh tag per run keeps runs from sharing folders, so the cleanup deletes only what
        // this run made.
        string tag = "style-probe-" + Guid.NewGuid().ToString("N")[..8];
        // inside the projects' obj folders: outside every real project's sources, inside the folders' rules
        string gameDir = Path.Combine(root, "src", "Game", "obj", tag);
        string engineDir = Path.Combine(root, "src", "Engine", "obj", tag);
        Directory.CreateDirectory(gameDir);
        Directory.CreateDirectory(engineDir);
        try
        {
            string gameFile = Path.Combine(gameDir, "ProbeComponent.cs");
            string engineFile = Path.Combine(engineDir, "Probe.cs");
            File.WriteAllText(gameFile, GameFile + "\n");
            File.WriteAllText(engineFile, EngineFile + "\n");
            // named Game, so the engine's and the game's bans apply to it
            File.WriteAllText(Path.Combine(gameDir, "Game.csproj"), $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <PropertyGroup><OutputType>Library</OutputType></PropertyGroup>
                  <ItemGroup>
                    <PackageReference Include="Raylib-cs" Version="7.0.2" />
                    <Compile Include="{engineFile}" />
                  </ItemGroup>
                </Project>
                """);

            var expected = Expected(gameFile, GameFile).Concat(Expected(engineFile, EngineFile)).Order().ToList();
            var output = Build(gameDir);
            // Distinct folds an error that the build prints more than once; both lists are sorted
            // alike, so print order does not matter.
            var seen = output.Split('\n')
                .Select(l => Diagnostic().Match(l.Trim()))
                .Where(m => m.Success)
                .Select(m => $"{Path.GetFileName(m.Groups["file"].Value)}:{m.Groups["line"].Value} {m.Groups["id"].Value}")
                .Distinct().Order().ToList();
            // Comes before the comparison so that a build that broke for another reason, such as a
            // failed restore, shows its output.
            Assert.True(seen.Count > 0, $"the probe built without a single error:\n{output}");
            Assert.Equal(expected, seen);
        }
        finally
        {
            Directory.Delete(gameDir, true);
            Directory.Delete(engineDir, true);
        }
    }

    private static IEnumerable<string> Expected(string path, string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // The rest of the line after the marker is the ID, so a line can name just one rule.
            // Index 8 of GameFile gives "ProbeComponent.cs:9 IDE1006".
            int at = lines[i].IndexOf("// expect ", StringComparison.Ordinal);
            if (at >= 0) yield return $"{Path.GetFileName(path)}:{i + 1} {lines[i][(at + "// expect ".Length)..].Trim()}";
        }
    }

    private static string Build(string dir)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in new[] { "build", "-nologo", "-clp:NoSummary", "-p:UseSharedCompilation=false" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the build runs; a full one would block the child until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException("the probe build hung"); }
        // The exit code is left unread, since a failing build is the expected outcome.
        return stdout.Result + stderr.Result;
    }
}
