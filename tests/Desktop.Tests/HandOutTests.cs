/*
 * Checks what a player receives: the version line, the icon, the menu entry, the window's dressing
 * and a complete published build. Most tests run the built executable through GameProcess and
 * judge its exit code, output and written files; the menu entry is read from beside the tests, and
 * the window is asked through X tools. The publishing test finds its project through
 * RepositoryRoot and runs only when PublishFactAttribute leaves it unskipped.
 */
namespace StorageRunner.Tests;

/// <summary>
/// The check that publishes a whole build: a Release build of every project first, a minute or more on a busy
/// machine, so the suite runs it only when asked.
/// </summary>
public sealed class PublishFactAttribute : FactAttribute
{
    public PublishFactAttribute()
    {
        // A Skip text makes xUnit report the test as skipped with that reason. Only the exact
        // value 1 leaves it unset; "true" still skips.
        if (Environment.GetEnvironmentVariable("STORAGE_RUNNER_PUBLISH_TEST") != "1") Skip = "publishing a build runs with STORAGE_RUNNER_PUBLISH_TEST=1";
    }
}

/// <summary>What a player gets with a build handed out: the version, the icon, the menu entry, and the build itself.</summary>
public sealed class HandOutTests
{
    [Fact]
    public void The_version_prints_and_the_icon_is_written_for_a_menu()
    {
        var (code, stdout, stderr) = GameProcess.Run(["--version"]);
        Assert.True(code == 0, stderr);
        Assert.Matches(@"^Storage Runner \d+\.\d+\.\d+$", stdout.Trim());

        using var folder = new TempFolder();
        // The icons folder does not exist in the fresh folder, so the game has to create it before
        // it can write the file.
        string icon = Path.Combine(folder.path, "icons", "storage-runner.png");
        (code, stdout, stderr) = GameProcess.Run(["--write-icon", icon]);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout + stderr);
        var picture = Picture.Load(icon);
        Assert.Equal((128, 128), (picture.width, picture.height));
        Assert.True(picture.DistinctColours() > 4, "the icon looks blank");
    }

    [Fact]
    public void The_menu_entry_starts_the_game_from_the_folder_it_is_put_in()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "storage-runner.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        foreach (var want in new[] { "Type=Application", "Name=Storage Runner", "Exec=@DIR@/StorageRunner", "Icon=storage-runner", "Terminal=false" })
            Assert.Contains(want, lines);
    }

    [WindowFact]
    public void The_window_carries_the_games_title_and_icon()
    {
        using var run = new WindowTests.WindowRun();
        Assert.Equal("Storage Runner", run.screen.Tool("xdotool", "getwindowname", run.window).Trim());
        string icon = "";
        // Polled, because the property may appear later than the window. The last answer stays in
        // icon for the failure message.
        Assert.True(VirtualScreen.Eventually(() => (icon = run.screen.Tool("xprop", "-id", run.window, "_NET_WM_ICON")).Contains("Icon (128 x 128)", StringComparison.Ordinal)), icon);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until a parent holds the solution file; past the
        // root, Parent is null and the loop ends in the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "StorageRunner.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above the tests");
    }

    [PublishFact]
    public void A_published_build_plays_a_level_from_its_own_folder()
    {
        using var output = new TempFolder();
        using var data = new TempFolder();
        string project = Path.Combine(RepositoryRoot(), "src", "Desktop", "Desktop.csproj");
        // A failed publish prints its log and exits with 9, which sets it apart from a failure of
        // the game. The script starts in the data folder, so publish.log lands there and not in
        // the repository.
        var (code, stdout, stderr) = GameProcess.RunScript(
            $"dotnet publish '{project}' -c Release -r linux-x64 --self-contained -o '{output.path}' > publish.log 2>&1 || {{ cat publish.log; exit 9; }}; "
            // from outside the repository, without the SDK's dotnet in front
            + $"'{output.path}/StorageRunner' --headless --autoplay --frames 3600 --seed 1 --data-dir '{data.path}'",
            data.path, seconds: 1200);
        Assert.True(code == 0, stdout + stderr);
        Assert.True(File.Exists(Path.Combine(output.path, "storage-runner.desktop")));
        Assert.Contains("result=won", stdout, StringComparison.Ordinal);
    }
}
