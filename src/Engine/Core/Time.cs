namespace StorageRunner.Engine;

/// <summary>The scene's clock. Nothing reads the wall clock: the host hands real time in through <see cref="Scene.Tick"/>.</summary>
public sealed class Time
{
    internal double frameTime, fixedTimeD, realTime;
    internal float frameDelta, unscaledFrameDelta;

    /// <summary>Fixed physics step in seconds.</summary>
    public float fixedDeltaTime = 0.02f;

    /// <summary>Longest frame the loop catches up on.</summary>
    public float maximumDeltaTime = 1f / 3f;

    public float timeScale = 1f;

    /// <summary>Frame rate the game asks for; the backend honours it (−1: as fast as the display allows).</summary>
    public int targetFrameRate = -1;

    /// <summary>True while physics steps run: <see cref="deltaTime"/> and <see cref="time"/> then read the step.</summary>
    public bool inFixedStep { get; internal set; }

    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public float unscaledDeltaTime => unscaledFrameDelta;

    /// <summary>Game time in seconds (scaled).</summary>
    public float time => (float)(inFixedStep ? fixedTimeD : frameTime);

    public float fixedTime => (float)fixedTimeD;
    public float realtimeSinceStartup => (float)realTime;
    public double timeAsDouble => inFixedStep ? fixedTimeD : frameTime;
    public double realtimeAsDouble => realTime;

    /// <summary>During a physics step: how many more steps this frame runs after it (0 in the last one).</summary>
    public int fixedStepsLeft { get; internal set; }

    public int frameCount { get; internal set; }
    public int physicsStepCount { get; internal set; }
}
