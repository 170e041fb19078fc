using System.Numerics;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Tests;

/// <summary>
/// The bot reads a level once when it is built; every frame of play, what it then counts as on the track must be
/// what a walk through the scene finds at that moment: the same pieces, in the same order, at the same places.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class TrackAheadTests
{
    private sealed record Seen(List<(SceneObject o, Vector3 at)> points, List<(SceneObject o, Vector3 at)> stackUps,
        List<(SceneObject o, float x0, float x1, float z0, float z1)> zones);

    // the scene as it is now, walked the way the bot once walked it every frame
    private static Seen Walk(SceneObject? level)
    {
        var seen = new Seen([], [], []);
        if (level is not null) Walk(level.transform, 0, seen);
        return seen;
    }

    private static void Walk(Transform t, int depth, Seen seen)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var o = child.sceneObject;
            if (!o.activeInHierarchy || o.CompareTag("Meta") || o.GetComponent<TrackRoad>() is not null) continue;
            if (o.GetComponent<StackMerge>() is not null) { seen.stackUps.Add((o, child.position)); continue; }
            if (o.GetComponent<DataCheckpoint>() is not null) { seen.points.Add((o, child.position)); continue; }
            if (o.layer == Layers.DownZone && o.GetComponent<BoxCollider>() is { isTrigger: true } box)
            {
                var centre = box.transform.TransformPoint(box.center);
                var half = box.size * box.transform.lossyScale / 2;
                seen.zones.Add((o, centre.X - half.X, centre.X + half.X, centre.Z - half.Z, centre.Z + half.Z));
                continue;
            }
            if (depth < 3) Walk(child, depth + 1, seen);
        }
    }

    private static Seen View(TrackAhead track)
    {
        var seen = new Seen([], [], []);
        foreach (var p in track.points.ToArray()) if (TrackAhead.OnTrack(p)) seen.points.Add((p.sceneObject, p.at));
        foreach (var p in track.stackUps.ToArray()) if (TrackAhead.OnTrack(p)) seen.stackUps.Add((p.sceneObject, p.at));
        foreach (var z in track.zones.ToArray()) if (TrackAhead.OnTrack(z)) seen.zones.Add((z.sceneObject, z.x0, z.x1, z.z0, z.z1));
        return seen;
    }

    private static string Describe<T>(List<T> list) => string.Join(", ", list);

    /// <summary>
    /// Eight levels from the first (the scripted ones with an escalator and a hacker, then generated ones and a
    /// high stack level): sources unplugged, stack-ups taken and flying off, a level lost and built again.
    /// </summary>
    [Fact]
    public void What_the_bot_counts_on_the_track_is_what_the_scene_holds_on_every_frame()
    {
        const int seed = 1;
        using var data = new TempFolder();
        var options = ShellOptions.Parse(["--headless", "--autoplay", "--levels", "8", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data.path], out var error);
        Assert.Null(error);
        using var host = new GameHost(options);
        var bot = new Autoplay(host.objects) { playOn = true };
        var runs = new LevelRuns(host.objects);
        var track = new TrackAhead();
        var blocks = new List<LevelEndingMultipl>();
        int playFrames = 0, taken = 0, stretchFrames = 0, lastStackUps = 0;
        SceneObject? lastLevel = null;
        for (int frame = 0; runs.played < 8; frame++)
        {
            Assert.True(frame < 60 * 60 * 20, $"eight levels did not end in 20 minutes of play ({runs.played} did)");
            bot.BeforeFrame(host.scene, frame);
            host.scene.Tick(Headless.FrameSeconds);
            runs.After(host.scene);
            if (host.objects.manager.pageState != PageState.Play) continue;
            playFrames++;

            var level = host.objects.level.spawner.lvlTmp;
            track.Follow(level);
            var walked = Walk(level);
            var view = View(track);
            if (!walked.points.SequenceEqual(view.points)) Assert.Fail($"frame {frame}: sources walked {Describe(walked.points)}, read {Describe(view.points)}");
            if (!walked.stackUps.SequenceEqual(view.stackUps)) Assert.Fail($"frame {frame}: stack-ups walked {Describe(walked.stackUps)}, read {Describe(view.stackUps)}");
            if (!walked.zones.SequenceEqual(view.zones)) Assert.Fail($"frame {frame}: zones walked {Describe(walked.zones)}, read {Describe(view.zones)}");
            var points = track.points.ToArray();
            var nearestFirst = track.byZ.ToArray().Select(i => points[i].at.Z).ToList();
            Assert.True(nearestFirst.Count == points.Length && nearestFirst.Zip(nearestFirst.Skip(1)).All(static z => z.First <= z.Second), "sources nearest first");
            // a stack-up taken leaves the level for the stick
            if (level == lastLevel && track.stackUps.Length < lastStackUps) taken++;
            lastLevel = level;
            lastStackUps = track.stackUps.Length;

            var finish = host.objects.run.findFinish();
            if (finish is null || !host.objects.run.storage.levelEnding) continue;
            blocks.Clear();
            finish.GetComponentsInChildren(blocks);
            var shown = track.FollowFinish(finish).Where(TrackAhead.Showing).ToList();
            if (!blocks.SequenceEqual(shown)) Assert.Fail($"frame {frame}: {blocks.Count} blocks on the stretch, {shown.Count} read");
            stretchFrames++;
        }
        // the run went through what the check is about
        Assert.True(runs.won >= 4, runs.Summary());
        Assert.True(taken > 0, "no stack-up was taken");
        Assert.True(stretchFrames > 0, "the stretch was never reached");
        Assert.True(playFrames > 8 * 60 * 20, $"{playFrames} frames of play");
    }
}
