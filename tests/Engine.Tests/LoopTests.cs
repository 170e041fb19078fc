/*
 * Checks how a scene turns the seconds given to Tick into fixed physics steps and one frame
 * update. World stands in for the physics engine and records each step it is asked to run, so the
 * tests can count steps, read the clock during them and see their place among the behaviours'
 * calls.
 */
namespace StorageRunner.Tests;

public class LoopTests
{
    private sealed class World(List<string> log, Time? clock = null) : IPhysicsStepper
    {
        public readonly List<float> steps = new();
        public readonly List<int> stepsLeft = new();
        /// <summary>
        /// Without a clock the steps left are recorded as -1, a value no real countdown reaches.
        /// </summary>
        public void Step(float dt) { steps.Add(dt); stepsLeft.Add(clock?.fixedStepsLeft ?? -1); log.Add("world"); }
        public void Dispose() => log.Add("world-disposed");
    }

    /// <summary>
    /// A frame counts for at most 1/3 s before scaling. Two frames of 5 s therefore give 2/3 s,
    /// which is 33 whole steps of 0.02 s, and one frame of 0.5 s at double speed gives the same 33.
    /// The remainder carries over: 0.01 s three times makes one step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1f, 1)]
    [InlineData(1f / 60f, 6, 1f, 5)]
    [InlineData(0.01f, 3, 1f, 1)]
    [InlineData(0.05f, 1, 1f, 2)]
    [InlineData(1f / 3f, 1, 1f, 16)]
    [InlineData(1f, 1, 1f, 16)]
    [InlineData(5f, 2, 1f, 33)]
    [InlineData(0.1f, 1, 0.5f, 2)]
    [InlineData(0.1f, 10, 0f, 0)]
    [InlineData(0.5f, 1, 2f, 33)]
    public void PhysicsStepsOwedPerFrame(float frameSeconds, int frames, float timeScale, int expectedSteps)
    {
        using var s = new Scene();
        var world = new World(Probe.LogOf(s), s.time);
        s.physics = world;
        s.time.timeScale = timeScale;
        for (int i = 0; i < frames; i++)
        {
            int before = world.steps.Count;
            s.Tick(frameSeconds);
            // each step knows how many more the frame runs: they count down to 0 in its last
            int n = world.steps.Count - before;
            Assert.Equal(Enumerable.Range(0, n).Reverse(), world.stepsLeft.Skip(before));
        }
        Assert.Equal(expectedSteps, s.time.physicsStepCount);
        Assert.Equal(expectedSteps, world.steps.Count);
        Assert.All(world.steps, dt => Assert.Equal(0.02f, dt));
    }

    [Fact]
    public void FrameClockIsCappedAndScaledWhileRealTimeIsNot()
    {
        using var s = new Scene();
        // Starting at -1 makes the test fail if a hook never runs.
        float fixedDelta = -1, frameDelta = -1;
        var p = s.CreateObject("P").AddProbe();
        p.hook = (b, call) =>
        {
            if (call == "fixed") fixedDelta = s.time.deltaTime;
            if (call == "update") frameDelta = s.time.deltaTime;
        };
        s.time.timeScale = 0.5f;
        s.Tick(1f);
        Assert.Equal(0.02f, fixedDelta);
        // 1 s is capped to 1/3 s, then halved by the time scale.
        Assert.Equal(1f / 6f, frameDelta, 5);
        Assert.Equal(1f, s.time.unscaledDeltaTime);
        Assert.Equal(1f, s.time.realtimeSinceStartup);
        Assert.Equal(1f / 6f, s.time.time, 5);
        Assert.Equal(1, s.time.frameCount);
    }

    [Fact]
    public void BadFrameTimesCountAsZero()
    {
        using var s = new Scene();
        s.Tick(-1f);
        s.Tick(float.NaN);
        s.Tick(float.PositiveInfinity);
        Assert.Equal(0f, s.time.time);
        Assert.Equal(0, s.time.physicsStepCount);
        // Bad times move no clock, yet each tick still counts as a frame.
        Assert.Equal(3, s.time.frameCount);
    }

    [Fact]
    public void EachStepRunsPerStepCallsThenTheWorldThenStepRoutines()
    {
        using var s = new Scene();
        var log = Probe.LogOf(s);
        s.physics = new World(log);
        var p = s.CreateObject("P").AddProbe();
        p.StartRoutine(AfterSteps());
        log.Clear();
        // 0.04 s owes two steps, so the fixed, world, step group appears twice before the single
        // update.
        s.Tick(0.04f);
        Assert.Equal("P.start P.fixed world step P.fixed world step P.update P.late", s.Log());
        // Disposed by hand so the log can be checked: the scene also disposes its physics, after
        // the objects' own last calls.
        s.Dispose();
        Assert.EndsWith("world-disposed", s.Log(), StringComparison.Ordinal);

        System.Collections.IEnumerator AfterSteps()
        {
            while (true)
            {
                yield return WaitForPhysicsStep.Instance;
                log.Add("step");
            }
        }
    }
}
