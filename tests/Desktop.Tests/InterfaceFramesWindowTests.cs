using System.Globalization;

using StorageRunner.Game;

namespace StorageRunner.Tests;

public sealed class InterfaceFramesWindowTests
{
    // the gear's disc and the coins pill: the interface's panel colour over the first level's sky
    private static readonly (int, int, int) PanelOnSky = Blend(GameScene.Panel, GameScene.Sky);

    private static (int, int, int) Blend(StorageRunner.Engine.Color over, StorageRunner.Engine.Color under)
    {
        int C(float o, float u) => (int)MathF.Round((o * over.a + u * (1 - over.a)) * 255);
        return (C(over.r, under.r), C(over.g, under.g), C(over.b, under.b));
    }

    [WindowFact]
    public void Every_drawn_frame_of_a_level_start_shows_the_interface()
    {
        // the first seconds of play stack up again and again: the labels of the pieces taken go with them, and
        // their pictures are let go of while frames are drawn (once a second); each frame is saved as drawn
        using var screen = new VirtualScreen();
        using var data = new TempFolder();
        using var shots = new TempFolder();
        var frames = Enumerable.Range(0, 260).ToArray();
        var (code, _, stderr) = GameProcess.Run(
            ["--autoplay", "--seed", "1", "--data-dir", data.path, "--frames", "261",
                "--shots", shots.path, "--shot-frames", string.Join(',', frames)],
            screen.environment, 300);
        Assert.True(code == 0, stderr);

        Directory.CreateDirectory(Path.GetDirectoryName(WindowTests.ShotPath("x"))!);
        var missing = new List<int>();
        foreach (int n in frames)
        {
            var path = Path.Combine(shots.path, $"frame-{n:0000}.png");
            Assert.True(File.Exists(path), $"frame {n} was not saved: {stderr}");
            var p = Picture.Load(path);
            bool gear = p.Share(21, 44, 6, 8, c => Picture.Near(c, PanelOnSky)) > 0.8;
            bool coins = p.Share(505, 44, 10, 8, c => Picture.Near(c, PanelOnSky)) > 0.8;
            if (!gear || !coins)
            {
                missing.Add(n);
                File.Copy(path, WindowTests.ShotPath($"no-interface-{n:0000}.png"), true);
            }
        }
        Assert.True(missing.Count == 0,
            "frames drawn without the interface: " + string.Join(", ", missing.Select(n => n.ToString(CultureInfo.InvariantCulture))));
    }
}
