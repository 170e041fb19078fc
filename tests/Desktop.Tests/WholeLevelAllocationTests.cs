using System.Numerics;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Tests;

/// <summary>A test that counts the bytes of frames runs alone: a test beside it can refill the runtime's shared buffers on the checked thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneAllocationCollection
{
    public const string Name = "alone allocation";
}

/// <summary>
/// Whole levels allocate nothing in any frame, events included: the game with its files (preferences and
/// analytics written at each level's end) is played by the bot through three won levels and a lost one (the
/// stick dropped off the track a while in), end pages included; then through three won levels and a lost one
/// again, every frame of both runs measured, the session's first frame on. Only the frame that builds the next
/// level is left out (a level build is reported apart); the bot's own work is outside the measured frames.
/// </summary>
[Collection(AloneAllocationCollection.Name)]
public sealed class WholeLevelAllocationTests : IDisposable
{
    private const int EndPageFrames = 30;
    private readonly string _folder = Directory.CreateTempSubdirectory("sr-whole-levels-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class Pass
    {
        public int frames, wins, losses, unjudged, writes;
        public long libraryBytes;
        public readonly List<string> allocating = new(64);
    }

    // levels won by the bot, then the next one lost a while into it (the stick dropped below the track, into
    // the fall-off volume), each followed by its end page and the press that builds the next
    // fromPlay: the frames before the session's first level starts (the game's first frame builds it) are the build's
    private static Pass Play(GameHost host, Autoplay bot, ref int frame, bool fromPlay = false)
    {
        var pass = new Pass();
        var gm = host.objects.manager;
        var world = PhysicsWorld.Of(host.scene);
        var prefs = (FilePreferenceStore)host.scene.services.prefs;
        int saves = prefs.saveCount;
        int endFrames = 0, playFrames = 0;
        bool built = false;
        while ((pass.wins < WinsPerPass || pass.losses == 0 || !built) && frame < 100_000)
        {
            built = false;
            if (bot.finished && ++endFrames >= EndPageFrames)
            {
                endFrames = 0;
                playFrames = 0;
                if (gm.pageState == PageState.LevelWin) { pass.wins++; gm.NextLevel(); }
                else { pass.losses++; gm.PlayAgain(); }
                built = true;
            }
            if (gm.pageState == PageState.Play && ++playFrames == LossAfterFrames && pass.wins >= WinsPerPass && pass.losses == 0)
            {
                var body = host.objects.run.body;
                body.position -= new Vector3(0, FallBelow, 0);
            }
            bot.BeforeFrame(host.scene, frame);
            var page = gm.pageState;
            long library = world.libraryAllocatedBytes;
            int collections = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.scene.Tick(Headless.FrameSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frame++;
            // the frame that builds the level (the press, its lamps and its effects' buffers) is the build's
            if (built) continue;
            if (fromPlay && page != PageState.Play) continue;
            fromPlay = false;
            pass.frames++;
            long lib = world.libraryAllocatedBytes - library;
            // a frame in which the collector ran or paused the thread is not judged: the counter may then take in
            // the unused rest of the thread's allocation buffer (a background collection moves no collection count)
            if (GC.CollectionCount(0) != collections || GC.GetTotalPauseDuration() != paused)
            {
                pass.unjudged++;
                continue;
            }
            pass.libraryBytes += lib;
            if (bytes - lib > 0 && pass.allocating.Count < pass.allocating.Capacity)
                pass.allocating.Add($"frame {frame} ({page}): {bytes - lib} B");
        }
        pass.writes = prefs.saveCount - saves;
        return pass;
    }

    // levels won before the lost one: builds of new levels, each with more pieces than the first ones
    private const int WinsPerPass = 3;

    // a stretch of the level with its first pieces taken, then a drop into the fall-off volume below the track
    private const int LossAfterFrames = 600;
    private const float FallBelow = RunnerContent.FailDepth;

    [Fact]
    public void Whole_levels_with_a_win_a_loss_and_their_end_pages_allocate_nothing_in_any_frame_from_the_first_on()
    {
        using var host = new GameHost(new ShellOptions { dataDir = _folder, seed = 9, autoplay = true, headless = true });
        var bot = new Autoplay(host.objects);
        int frame = 0;
        var first = Play(host, bot, ref frame, fromPlay: true);
        var second = Play(host, bot, ref frame);

        // the levels won and the next one lost in each pass
        Assert.True((first.wins, first.losses, second.wins, second.losses) == (WinsPerPass, 1, WinsPerPass, 1), $"won {first.wins} and {second.wins}, lost {first.losses} and {second.losses} by frame {frame}");
        Assert.Equal(GameOverReason.Fell, host.objects.feedback.overReason.reason.text); // the loss was the fall
        // each level's end reached the disk
        Assert.True(second.writes >= second.wins + second.losses, $"{second.writes} saves for {second.wins + second.losses} level ends");
        Assert.Equal(second.wins + second.losses + first.wins + first.losses, File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")).Count(l => l.Contains("level_end", StringComparison.Ordinal)));
        // the session's first levels too, from its first frame: what a first level meets for the first time (a
        // page first shown, a first kind of shape put aside, the first save) is made ahead of play
        foreach (var (pass, name) in new[] { (first, "first"), (second, "second") })
        {
            Assert.True(pass.unjudged * 20 < pass.frames, $"{pass.unjudged} of {pass.frames} frames of the {name} run had a collection in them");
            Assert.True(pass.allocating.Count == 0, $"{pass.allocating.Count} of {pass.frames} frames of the {name} run allocated: " + string.Join(", ", pass.allocating));
            // the physics library's own books are given their room when bodies and the world are made
            Assert.True(pass.libraryBytes == 0, $"the physics library allocated {pass.libraryBytes} B in the {name} run");
        }
    }
}
