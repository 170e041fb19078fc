using System.Numerics;
using StorageRunner.Desktop;
using StorageRunner.Engine;

namespace StorageRunner.Tests;

/// <summary>
/// The same seed plays the same levels in one process however often it is played and whatever ran before it:
/// nothing a finished game or another scene's physics leaves behind (the physics library's shared id counter, kept
/// shapes and bodies, the runtime's compiled code) reaches the next game's lines.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class RepeatRunTests
{
    private const int Seed = 70, Levels = 5;

    // the shell's --levels loop, in this process
    private static List<string> Play()
    {
        using var data = new TempFolder();
        using var host = new GameHost(new ShellOptions { headless = true, autoplay = true, seed = Seed, levels = Levels, dataDir = data.path });
        var bot = new Autoplay(host.objects) { playOn = true };
        var runs = new LevelRuns(host.objects);
        var lines = new List<string>();
        for (int frame = 0; runs.played < Levels && !runs.stuck; frame++)
        {
            bot.BeforeFrame(host.scene, frame);
            host.scene.Tick(Headless.FrameSeconds);
            if (runs.After(host.scene) is { } line) lines.Add(line);
        }
        return lines;
    }

    // a heap of crates settling in a scene of its own: the library hands out its ids and keeps its books in between
    private static void OtherPhysics()
    {
        using var other = new Scene(new EngineServices());
        other.CreateObject("Floor").AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        for (int i = 0; i < 30; i++)
        {
            var crate = other.CreateObject("Crate");
            crate.transform.position = new Vector3(i % 5 * 0.7f, 2 + i / 5, 0);
            crate.AddComponent<RigidBody>();
            crate.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 120; i++) other.Tick(Headless.FrameSeconds);
    }

    [Fact]
    public void A_seed_played_again_after_a_game_and_after_another_scene_gives_the_same_lines()
    {
        var first = Play();
        Assert.Equal(Levels, first.Count);
        Assert.Equal(first, Play());
        OtherPhysics();
        Assert.Equal(first, Play());
    }
}
