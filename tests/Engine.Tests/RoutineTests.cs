/*
 * Pins down when a routine resumes after each kind of wait, what ends it, and what a waiting
 * routine costs in memory. A test builds a scene with a Host, starts local iterators on it and
 * drives time by hand with Tick, so frame numbers and step times are exact. Order is checked
 * through one log that the routines and the scene's probes both write to. Starting a routine runs
 * it to its first yield at once, and many of the expected counts include that run.
 */
using System.Collections;

namespace StorageRunner.Tests;

[Collection(AloneCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// The log belongs to the scene, so lines from probes and from routines land in one order. The
    /// caller disposes the scene.
    /// </summary>
    private static (Scene scene, Host host, List<string> log) Setup()
    {
        var s = new Scene();
        var host = s.CreateObject("H").AddComponent<Host>();
        return (s, host, Probe.LogOf(s));
    }

    /// <summary>
    /// Logs before each wait and once after the last: with count 2, started before the first frame,
    /// it gives f0, f1 and end f2.
    /// </summary>
    private static IEnumerator Steps(Scene s, List<string> log, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"f{s.time.frameCount}");
            yield return wait;
        }
        log.Add($"end f{s.time.frameCount}");
    }

    [Fact]
    public void NullWaitsExactlyOneFrameEvenWhenStartedInsideAFrame()
    {
        var (s, host, log) = Setup();
        using var _ = s;
        host.StartRoutine(Steps(s, log, null, 2));
        var p = s.CreateObject("P").AddProbe();
        // Starts the second routine from inside the frame, between the update call and the point
        // where waiting routines resume.
        p.hook = (_, call) => { if (call == "update" && s.time.frameCount == 2) host.StartRoutine(Steps(s, log, null, 1)); };
        // Drops f0, logged as the first routine started, and the probe's created and enabled
        // lines.
        log.Clear();
        for (int i = 0; i < 4; i++) s.Tick(0.02f);
        // the second routine starts in frame 2's update and must not resume in that same frame
        Assert.Equal(
            "P.start P.fixed P.update f1 P.late P.fixed P.update f2 end f2 P.late P.fixed P.update end f3 P.late P.fixed P.update P.late",
            string.Join(' ', log));
    }

    [Fact]
    public void PhysicsStepWaitResumesOncePerStepInsideTheStep()
    {
        var (s, host, log) = Setup();
        using var _ = s;
        var steps = new List<(int frame, float time, bool inStep)>();
        host.StartRoutine(EverySteps());
        // Steps are 0.02 s long and the rest carries over: 0.05 gives two steps and leaves 0.01,
        // which the two short frames fill up to the third step.
        s.Tick(0.05f); // two steps
        s.Tick(0.005f); // none
        s.Tick(0.005f); // one (0.06)
        Assert.Equal([(1, 0.02f, true), (1, 0.04f, true), (3, 0.06f, true)], steps);

        IEnumerator EverySteps()
        {
            while (true)
            {
                yield return WaitForPhysicsStep.Instance;
                // Inside a step the clock reads the step's own time, 0.02 and then 0.04, not the
                // frame's 0.05. Rounding removes the float error of the sum.
                steps.Add((s.time.frameCount, MathF.Round(s.time.time, 4), s.time.inFixedStep));
            }
        }
    }

    /// <summary>Starts a routine from the named call and notes the step it started in and the step it resumed after.</summary>
    private sealed class StepStarter : Behaviour
    {
        public string from = "";
        public readonly List<(int started, int resumed)> seen = new();

        private void Begin(string call)
        {
            // OneStep adds its entry before its first yield, so the count is already 1 at the next
            // call and only one routine is ever started.
            if (call == from && seen.Count == 0) StartRoutine(OneStep());
        }

        private IEnumerator OneStep()
        {
            int started = Time.physicsStepCount;
            // The -1 stays if the routine never resumes, and then the test's comparison fails.
            seen.Add((started, -1));
            yield return WaitForPhysicsStep.Instance;
            seen[0] = (started, Time.physicsStepCount);
        }

        protected internal override void FixedUpdate() => Begin("step");
        protected internal override void Update() => Begin("frame");
        protected internal override void OnTriggerEnter(Collider other) => Begin("trigger enter");
    }

    [Theory]
    [InlineData("step")]
    [InlineData("trigger enter")]
    [InlineData("frame")]
    public void PhysicsStepWaitAlwaysEndsAfterALaterStep(string from)
    {
        using var p = new Physics.PhysicsTestScene();
        p.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The mover starts inside the zone, so the enter call comes without any travel; gravity is
        // turned off so that it does not fall out.
        var mover = p.Box("Mover", new Vector3(0, 0, 0.2f), body: true);
        mover.GetComponent<RigidBody>()!.useGravity = false;
        var starter = mover.AddComponent<StepStarter>();
        starter.from = from;
        p.Run(4);
        var (started, resumed) = Assert.Single(starter.seen);
        // A step or trigger call happens within a step, so at least one has been counted. A
        // frame's update may come before the first step, hence the exception.
        Assert.True(started >= 1 || from == "frame", $"started at step {started}");
        Assert.Equal(started + 1, resumed);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterLateUpdateOfTheSameFrame()
    {
        var (s, host, log) = Setup();
        using var _ = s;
        var p = s.CreateObject("P").AddProbe();
        // Bound to frame 1, or each later update would start another routine.
        p.hook = (_, call) => { if (call == "update" && s.time.frameCount == 1) host.StartRoutine(AtEnd()); };
        s.Tick(0.02f);
        s.Tick(0.02f);
        Assert.Equal("P.created P.enabled P.start P.fixed P.update P.late eof1 P.fixed P.update P.late eof2", string.Join(' ', log));

        IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof{s.time.frameCount}");
            // Asked for at the end of frame 1, this wait must last until the end of frame 2 and
            // not return at once.
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof{s.time.frameCount}");
        }
    }

    // Frames of 0.125 s real time; the wait is one second.
    [Theory]
    [InlineData(false, 1f, 8)]
    [InlineData(false, 0.5f, 16)]
    [InlineData(false, 2f, 4)]
    [InlineData(true, 0.5f, 8)]
    [InlineData(true, 0f, 8)]
    public void SecondsFollowGameTimeAndRealSecondsIgnoreTheTimeScale(bool real, float timeScale, int expectedFrame)
    {
        var (s, host, _) = Setup();
        using var __ = s;
        s.time.timeScale = timeScale;
        int resumedAt = -1;
        host.StartRoutine(Wait());
        // At scale 0.5 a frame gives 0.0625 s of game time, so one second takes 16 frames; real
        // seconds take 8 at any scale. These fractions are exact in binary, so no rounding shifts
        // the frame. The limit of 40 ends the loop if the routine never resumes, leaving -1.
        for (int i = 0; i < 40 && resumedAt < 0; i++) s.Tick(0.125f);
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Wait()
        {
            yield return real ? new WaitForRealSeconds(1f) : new WaitForSeconds(1f);
            resumedAt = s.time.frameCount;
        }
    }

    [Fact]
    public void GameSecondsNeverPassWhileTimeIsStopped()
    {
        var (s, host, _) = Setup();
        using var __ = s;
        s.time.timeScale = 0f;
        var r = host.StartRoutine(Wait());
        // Ten real seconds pass, far more than the half second waited for, yet none of it is game
        // time.
        for (int i = 0; i < 100; i++) s.Tick(0.1f);
        Assert.False(r.done);

        static IEnumerator Wait() { yield return new WaitForSeconds(0.5f); }
    }

    [Fact]
    public void WaitUntilResumesOnTheFirstFrameTheConditionHolds()
    {
        var (s, host, _) = Setup();
        using var __ = s;
        bool open = false;
        int resumedAt = -1;
        host.StartRoutine(Wait());
        s.Tick(0.02f);
        s.Tick(0.02f);
        // Set between frames 2 and 3, so frame 3 is the first whose check can succeed.
        open = true;
        s.Tick(0.02f);
        s.Tick(0.02f);
        Assert.Equal(3, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitUntil(() => open);
            resumedAt = s.time.frameCount;
        }
    }

    [Fact]
    public void NestedRoutinesRunToTheEndBeforeTheOuterGoesOn()
    {
        var (s, host, log) = Setup();
        using var __ = s;
        // Kept as a handle, so Outer can wait for a routine that is already running on its own,
        // besides the bare iterator it yields first.
        var other = host.StartRoutine(Inner("other", 3));
        host.StartRoutine(Outer());
        for (int i = 0; i < 8; i++) s.Tick(0.02f);
        // Both starts run at once, and a yielded iterator also begins at once: other0, outer and
        // nested0 come before the first frame. Frame 1 adds other1 and nested1, frame 2 adds
        // other2 and nested.
        Assert.Equal(["other0", "outer", "nested0", "other1", "nested1", "other2", "nested"], log.Take(7));
        Assert.True(log.IndexOf("done-nested") > log.IndexOf("nested"));
        Assert.True(log.IndexOf("done-other") > log.IndexOf("other"));
        Assert.Equal("done-other", log[^1]);

        IEnumerator Inner(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                log.Add(name + i);
                yield return null;
            }
            log.Add(name);
        }

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner("nested", 2);
            log.Add("done-nested");
            yield return other;
            log.Add("done-other");
        }
    }

    [Fact]
    public void StopRoutineAndStopAllEndOnlyWhatTheyName()
    {
        var (s, host, _) = Setup();
        using var __ = s;
        var otherHost = s.CreateObject("O").AddComponent<Host>();
        int a = 0, b = 0, c = 0;
        var ra = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        otherHost.StartRoutine(Count(() => c++));
        s.Tick(0.02f);
        host.StopRoutine(ra);
        s.Tick(0.02f);
        host.StopAllRoutines();
        s.Tick(0.02f);
        Assert.True(ra.done);
        // Each counter ticks once at its start and once per frame while running: a is stopped
        // after one frame (2), b after two (3), and c on the other host runs through all three
        // (4).
        Assert.Equal((2, 3, 4), (a, b, c));

        static IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }

    [Fact]
    public void DeactivationStopsRoutinesForGoodButDisablingTheBehaviourDoesNot()
    {
        var (s, host, _) = Setup();
        using var __ = s;
        int n = 0;
        var r = host.StartRoutine(Forever());
        s.Tick(0.02f);
        host.enabled = false;
        s.Tick(0.02f);
        // One at the start and one in each of two frames; the second of them ran with the
        // behaviour disabled.
        Assert.Equal(3, n);

        host.sceneObject.SetActive(false);
        s.Tick(0.02f);
        host.sceneObject.SetActive(true);
        host.enabled = true;
        s.Tick(0.02f);
        Assert.True(r.done);
        // Still 3: switching the object on again does not revive a routine that its deactivation
        // ended.
        Assert.Equal(3, n);
        Assert.Throws<InvalidOperationException>(() => { host.sceneObject.SetActive(false); host.StartRoutine(Forever()); });

        IEnumerator Forever()
        {
            while (true)
            {
                n++;
                yield return null;
            }
        }
    }

    [Fact]
    public void ARoutineThrowingIsReportedAndEndsAlone()
    {
        var (s, host, _) = Setup();
        using var __ = s;
        var errors = new List<string>();
        s.exceptionHandler = (e, _) => errors.Add(e.Message);
        int n = 0;
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        s.Tick(0.02f);
        Assert.True(bad.done); // finished in the frame it threw, so a routine waiting on it goes on at once
        for (int i = 0; i < 2; i++) s.Tick(0.02f);
        Assert.True(bad.done);
        Assert.Equal(["broken"], errors);
        // The start and three frames: the routine beside the failing one loses no turn, not even
        // in the frame of the throw.
        Assert.Equal(4, n);

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        IEnumerator Good()
        {
            while (true) { n++; yield return null; }
        }
    }

    [Fact]
    public void AKeptHandleRestartsItsRoutineWithoutANewHandleAndDropsTheRunStillGoing()
    {
        var (s, host, _) = Setup();
        using var __ = s;
        int rounds = 0;
        // The body goes on until rounds reaches a multiple of 5. The counter lives outside the
        // loop, so a restart does not reset it.
        var loop = new RoutineLoop(() => ++rounds % 5 != 0);
        var first = host.StartRoutine(null, loop.Restart());
        s.Tick(1f / 60f);
        Assert.False(first.done);
        // restarted while going: one run on the same handle, from its beginning
        var again = host.StartRoutine(first, loop.Restart());
        Assert.Same(first, again);
        for (int i = 0; i < 10; i++) s.Tick(1f / 60f);
        Assert.True(first.done);
        // A first run left alive beside the second would have counted on past 5.
        Assert.Equal(5, rounds);
        Assert.Equal(0, s.routineCount);

        // finished and dropped from the list, the handle runs again (once, not twice)
        var (bytes, runs) = Kit.Allocated(() =>
        {
            // Five rounds per start and twenty starts make 100 rounds for each run of this
            // delegate; six frames are enough to finish one start.
            for (int k = 0; k < 20; k++)
            {
                host.StartRoutine(first, loop.Restart());
                for (int i = 0; i < 6; i++) s.Tick(1f / 60f);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(5 + 100 * runs, rounds);

        // a handle made ahead is taken by its first start; a handle of another behaviour is not taken over
        var ahead = new Routine();
        Assert.Same(ahead, host.StartRoutine(ahead, loop.Restart()));
        var other = s.CreateObject("O").AddComponent<Host>();
        // The handle belongs to the first host, so the other one must make its own.
        Assert.NotSame(first, other.StartRoutine(first, new RoutineLoop(() => false).Restart()));
    }

    public static TheoryData<string> WaitKinds => new(["physics step", "frame", "end of frame", "reused seconds"]);

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void RoutinesThatKeepWaitingAllocateNothing(string kind)
    {
        var (s, host, _) = Setup();
        using var __ = s;
        var seconds = new WaitForSeconds(0.05f);
        // The wait object is picked once and yielded again and again, so the test's own loop
        // creates nothing. The kind "frame" falls to null, the one-frame wait.
        object? wait = kind switch
        {
            "physics step" => WaitForPhysicsStep.Instance,
            "end of frame" => WaitForEndOfFrame.Instance,
            "reused seconds" => seconds,
            _ => null,
        };
        int resumes = 0;
        host.StartRoutine(Loop());
        s.CreateObject("P").AddComponent<Host>();
        // Warm-up: one-time allocations of the first frames stay outside the measurement.
        for (int i = 0; i < 30; i++) s.Tick(1f / 60f);
        int before = resumes;
        var (allocated, _) = Kit.Allocated(() =>
        {
            for (int i = 0; i < 600; i++) s.Tick(1f / 60f);
        });
        // Keeps the zero below from being met by a routine that has stopped. The slowest kind
        // waits 0.05 s: in 600 frames, ten seconds, it resumes 200 times at three frames a wait,
        // or 150 if rounding makes it four.
        Assert.True(resumes - before >= 150, $"only {resumes - before} resumes");
        Assert.Equal(0, allocated);

        IEnumerator Loop()
        {
            while (true)
            {
                resumes++;
                yield return wait;
            }
        }
    }
}
