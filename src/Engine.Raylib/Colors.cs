/*
 * Turns engine colours from float channels into raylib's byte channels.
 */
using EColor = StorageRunner.Engine.Color;
using RColor = Raylib_cs.Color;

namespace StorageRunner.Backend;

internal static class Colors
{
    public static RColor ToRaylib(EColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RColor ToRaylib(EColor c, float alphaScale) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaScale));

    /// <summary>
    /// Clamping after rounding keeps overbright values from wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
