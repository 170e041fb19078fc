using System.Numerics;
using StorageRunner.Engine;

namespace Morvick.Utils;

/// <summary>The pointer reading that steers the stick, and the small motion mathematics of the game.</summary>
public sealed class MorvickUtils : Behaviour
{
    /// <summary>The one of the scene being run.</summary>
    public static MorvickUtils? Instance => Scene.Running.singles.Get<MorvickUtils>();

    private sealed class Reading
    {
        public float x, y;
    }

    private static readonly SceneLocal<Reading> Readings = new(static _ => new Reading());

    /// <summary>Makes the scene's reading (and this class's own first-use work) ahead, while the runner is built, not at its first steer.</summary>
    public static void PrepareReading(Scene scene) => Readings.Of(scene);

    /// <summary>The first touch's movement in the last reading of the scene being run, in canvas units per 60 Hz frame (0 when the pointer was not held).</summary>
    public static float xMovement => Readings.current.x;
    public static float yMovement => Readings.current.y;

    // π/180 as the game has always rounded it
    private const float DegToRad = 0.017453292f;

    protected override void Awake() => scene.singles.KeepFirstObject(this);

    protected override void OnDestroy() => scene.singles.Forget(this);

    /// <summary>The first touch's movement since the previous frame while the pointer is held; (0, 0) otherwise. Reads the scene being run.</summary>
    public static Vector2 GetMouseInput() =>
        GetMouseInput((Scene.Current ?? throw new InvalidOperationException("the pointer reading needs the scene being run")).input);

    /// <summary>The same reading of a given scene's input, for components that know their scene.</summary>
    public static Vector2 GetMouseInput(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var reading = Readings.current;
        // a finger held down: the pointer, or the keyboard's steady virtual drag
        if ((input.GetMouseButton(0) || input.virtualTouchActive) && input.touchCount > 0)
        {
            var d = input.GetTouch(0).deltaPosition;
            reading.x = d.X;
            reading.y = d.Y;
        }
        else
        {
            reading.x = 0;
            reading.y = 0;
        }
        return new Vector2(reading.x, reading.y);
    }

    /// <summary>A swing that starts at 0 (with omega π/2), oscillates at swingMultiply and dies away at decayRate.</summary>
    public static float DampedSineWave(float t, float decayRate, float swingMultiply, float omega) =>
        MathF.Exp(-t * decayRate) * MathF.Cos(omega + t * swingMultiply);

#pragma warning disable IDE1006 // Target is the game's own name for the aim point
    /// <summary>The launch velocity that carries a body from startPosition to Target at the given elevation (degrees).</summary>
    public static Vector3 BallisticVel(Vector3 startPosition, Vector3 Target, float angle) => Ballistic(Target - startPosition, angle);

    /// <summary>As above, with Target relative to the launch point.</summary>
    public static Vector3 BallisticVel(Vector3 Target, float angle) => Ballistic(Target, angle);
#pragma warning restore IDE1006

    private static Vector3 Ballistic(Vector3 d, float angle)
    {
        float h = d.Y;
        d.Y = 0;
        float dist = d.Length();
        float a = angle * DegToRad;
        d.Y = dist * MathF.Tan(a);
        // v² = g·D / (sin 2a − 2·cos²a·h / D): the flight passes over the target at its own height;
        // for a level target the correction is 0 and this is g·D / sin 2a
        float cos = MathF.Cos(a);
        float reach = MathF.Sin(2 * a) - 2 * cos * cos * h / dist;
        float v = MathF.Sqrt(dist * Physics.gravity.Length() / reach);
        return v * Vector3.Normalize(d);
    }

    /// <summary>A straight-line forecast, without gravity.</summary>
    public static Vector3 FutureRigidbodyPosition(float time, Vector3 velocity, Vector3 startPosition) => startPosition + velocity * time;

    /// <summary>
    /// Samples a body's future flight under gravity and drag in sub-steps: amount runs of steps points,
    /// each run after a gap of 40 to 79 unsampled sub-steps.
    /// </summary>
    public Vector3[] Plot(RigidBody rigidbody, Vector3 pos, Vector3 velocity, int steps, int amount)
    {
        var result = new Vector3[steps * amount];
        var physics = PhysicsWorld.Of(scene);
        float s = Time.fixedDeltaTime / physics.solverIterations;
        var g = physics.gravity * s * s;
        float k = 1 - s * rigidbody.drag;
        var m = velocity * s;
        var random = scene.services.random;
        for (int i = 0; i < amount; i++)
        {
            for (int counter = 0; counter < random.Range(40, 80); counter++)
            {
                m = (m + g) * k;
                pos += m;
            }
            for (int j = 0; j < steps; j++)
            {
                m = (m + g) * k;
                pos += m;
                result[i * steps + j] = pos;
            }
        }
        return result;
    }
}
