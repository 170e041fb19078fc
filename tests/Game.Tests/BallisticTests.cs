/*
 * Checks the launch velocities of MorvickUtils.BallisticVel by the flight they lead to.
 * HeightAtTarget carries a velocity along its parabola under a gravity of 9.81, so the first test
 * can judge any angle and height without a formula for the speed. The second test holds level
 * shots to the closed formula exactly.
 */
using Morvick.Utils;

namespace StorageRunner.Tests;

public sealed class BallisticTests
{
    /// <summary>The height of the flight where it passes the target's horizontal distance.</summary>
    private static float HeightAtTarget(Vector3 v, Vector3 target)
    {
        // The launch needs some horizontal speed, as the time is distance over that speed. For
        // (10, 5, 0) at 45°: vh² = 98.1, t² = 100 / 98.1, height = 10 − 5 = 5.
        float d = new Vector2(target.X, target.Z).Length();
        float vh = new Vector2(v.X, v.Z).Length();
        float t = d / vh;
        return v.Y * t - 0.5f * 9.81f * t * t;
    }

    [Theory]
    [InlineData(10f, 5f, 0f, 45f, 20f)]     // raised: |v|² = 20 g
    [InlineData(10f, -5f, 0f, 45f, 20f / 3)] // lowered
    [InlineData(0f, 2f, 8f, 60f, float.NaN)]
    [InlineData(6f, 0f, 6f, 30f, float.NaN)]
    public void A_launch_passes_over_raised_and_lowered_targets_at_their_height(float x, float y, float z, float angle, float speedSquaredInG)
    {
        using var scene = new Scene();
        var target = new Vector3(x, y, z);
        var v = MorvickUtils.BallisticVel(target, angle);
        // NaN marks a row without a known speed; the height check below still covers it.
        if (!float.IsNaN(speedSquaredInG)) Assert.Equal(speedSquaredInG * 9.81f, v.LengthSquared(), 2);
        Assert.Equal(y, HeightAtTarget(v, target), 3);
        // launched at the asked elevation, towards the target
        float elevation = MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180 / MathF.PI;
        Assert.Equal(angle, elevation, 2);
        Assert.Equal(v, MorvickUtils.BallisticVel(new Vector3(1, 2, 3), new Vector3(1, 2, 3) + target, angle));
    }

    [Theory]
    [InlineData(10f, 45f)]
    [InlineData(7.5f, 30f)]
    [InlineData(3f, 70f)]
    public void A_level_target_gets_exactly_the_velocity_it_always_had(float distance, float angle)
    {
        using var scene = new Scene();
        var v = MorvickUtils.BallisticVel(new Vector3(distance, 0, 0), angle);
        // the level formula: √(D · g / sin 2a) along the elevation
        float a = angle * 0.017453292f;
        float speed = MathF.Sqrt(distance * 9.81f / MathF.Sin(2 * a));
        var expected = speed * Vector3.Normalize(new Vector3(distance, distance * MathF.Tan(a), 0));
        // There is no tolerance here: the same formula computed in another order can differ in the
        // last bit and fail.
        Assert.Equal(expected, v);
    }
}
