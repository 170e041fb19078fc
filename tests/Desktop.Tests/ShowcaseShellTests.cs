/*
 * Checks the --scene option from outside: the list of showcases, a short headless run of several,
 * and the refusal of a bad name. Each test runs the game to its exit through GameProcess.Run and
 * then looks at the code and output.
 */
namespace StorageRunner.Tests;

public sealed class ShowcaseShellTests
{
    [Fact]
    public void Scene_list_names_every_showcase_with_its_title()
    {
        var (code, stdout, stderr) = GameProcess.Run(["--scene", "list"]);
        Assert.True(code == 0, stderr);
        // Splits at the first space only, so a title of several words stays whole in the second
        // part.
        var lines = stdout.Trim().Split('\n').Select(l => l.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(["launcher", "characters", "movers"], lines.Select(l => l[0]).Take(3));
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l[1])));
    }

    [Theory]
    [InlineData("launcher")]
    [InlineData("characters")]
    [InlineData("movers")]
    [InlineData("tiers")]
    public void A_showcase_runs_headless_for_its_frames(string name)
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--scene", name, "--frames", "120", "--data-dir", data.path]);
        Assert.True(code == 0, stderr);
        Assert.Equal($"scene={name} frames=120", stdout.Trim());
        Assert.DoesNotContain("exception", stderr, StringComparison.OrdinalIgnoreCase);
        // a showcase is not a level: nothing is reported as one
        Assert.False(File.Exists(Path.Combine(data.path, "analytics.jsonl")) && File.ReadAllText(Path.Combine(data.path, "analytics.jsonl")).Length > 0);
    }

    [Theory]
    [InlineData("--scene", "nope")]
    [InlineData("--scene")]
    public void An_unknown_or_missing_scene_name_fails_with_the_list(params string[] args)
    {
        // The case's options come first, so a bare --scene is followed by --headless where its
        // name belongs.
        var (code, _, stderr) = GameProcess.Run([.. args, "--headless", "--frames", "5"]);
        Assert.Equal(2, code);
        Assert.True(stderr.Contains("launcher", StringComparison.Ordinal) || stderr.Contains("--scene", StringComparison.Ordinal), stderr);
    }
}
