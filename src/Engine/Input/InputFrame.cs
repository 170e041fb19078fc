using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// What the game could read from the input in one frame: the pointer, the first touch, the keys held and the
/// frame's length in 60 Hz frames. A recording keeps one a frame; a replay gives them back in place of the devices.
/// </summary>
public struct InputFrame
{
    public Vector2 pointer;
    public bool held, virtualTouch, touch;
    public Vector2 touchDelta;
    public TouchPhase phase;
    public float movementFrames;

    /// <summary>Bit k set while key k is held.</summary>
    public uint keys;
}
