/*
 * Plays level after level in one host and samples memory and scene size at chosen level numbers.
 * Run drives the loop: the bot acts, the scene ticks, and once a level has ended its next one is
 * started, ticked once and, at a checkpoint, measured. Exceptions from behaviours are collected
 * through the scene's handler, so they do not stop the run.
 */
using System.Diagnostics;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Bench;

/// <summary>
/// Level after level headless with the bot, in one game session: exceptions, process memory and managed
/// heap at checkpoints, and the scene's objects, behaviours, routines and physics bodies each time a level
/// has been rebuilt, so what a rebuild leaves behind shows as growth.
/// </summary>
public static class Soak
{
    public sealed record Sample(int levels, long workingSet, long managedHeap, int objects, int behaviours, int routines, int bodies);

    public sealed record Report(int levels, int frames, int exceptions, List<string> firstExceptions, List<Sample> samples, double seconds);

    private const int EndPageFrames = 30;
    /// <summary>
    /// 60 frames a second times 600 seconds is 36,000 frames.
    /// </summary>
    private const int MaxFramesPerLevel = 60 * 600; // ten minutes of play: a level the bot cannot end

    public static Report Run(int levels, int[] checkpoints, Action<string>? progress = null)
    {
        var folder = Directory.CreateTempSubdirectory("sr-soak-").FullName;
        var exceptions = new List<string>();
        int exceptionCount = 0;
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        int frames = 0, done = 0;
        try
        {
            using var host = new GameHost(new ShellOptions { dataDir = folder, seed = 7, autoplay = true });
            host.scene.exceptionHandler = (ex, where) =>
            {
                // The count goes on without limit while the messages stop at ten.
                exceptionCount++;
                if (exceptions.Count < 10) exceptions.Add($"{where?.sceneObject.name}/{where?.GetType().Name}: {ex.GetType().Name}: {ex.Message}");
            };
            var bot = new Autoplay(host.objects);
            var gm = host.objects.manager;
            int endFrames = 0, levelFrames = 0;
            while (done < levels)
            {
                // endFrames goes up only while the bot is finished, because && skips the increment
                // otherwise. The level is left on the 30th such frame, or when it runs past the
                // frame limit.
                if ((bot.finished && ++endFrames >= EndPageFrames) || levelFrames > MaxFramesPerLevel)
                {
                    if (levelFrames > MaxFramesPerLevel) exceptions.Add($"level {host.objects.player.level} did not end in {MaxFramesPerLevel} frames");
                    endFrames = levelFrames = 0;
                    done++;
                    if (gm.pageState == PageState.LevelWin) gm.NextLevel();
                    else gm.PlayAgain();
                    host.scene.Tick(Headless.FrameSeconds); // the rebuild's destruction lands at the end of this frame
                    frames++;
                    // Sampled after the tick above, so objects destroyed by the rebuild are no
                    // longer counted.
                    if (Array.IndexOf(checkpoints, done) >= 0) samples.Add(Measure(host, done));
                    if (done % 50 == 0) progress?.Invoke($"{done} levels, level {host.objects.player.level}, {exceptionCount} exceptions, {clock.Elapsed.TotalSeconds:0} s");
                    continue;
                }
                bot.BeforeFrame(host.scene, frames);
                host.scene.Tick(Headless.FrameSeconds);
                frames++;
                levelFrames++;
            }
        }
        finally { Directory.Delete(folder, true); }
        return new Report(done, frames, exceptionCount, exceptions, samples, clock.Elapsed.TotalSeconds);
    }

    private static Sample Measure(GameHost host, int levels)
    {
        // The second collection frees what the finalizers released, so the heap figure shows what
        // is still held and not waiting garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        int objects = 0;
        foreach (var root in host.scene.roots) objects += Count(root.transform);
        return new Sample(levels, self.WorkingSet64, GC.GetTotalMemory(false), objects, host.scene.behaviourCount, host.scene.routineCount,
            PhysicsWorld.Of(host.scene).bodyCount);
    }

    /// <summary>
    /// Counts the node itself and everything below it: a root with two leaf children gives 3.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
