using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// Turns a gamepad into the game's input: the left stick steers as a steady drag does (a distance each frame,
/// in proportion to the frame's length, so the same at any frame rate), A taps the page's button (and is the
/// "Jump" button where a scene binds one), Start asks for the pause. A pad unplugged mid-press lets go of what it held.
/// </summary>
public sealed class GamepadFeed
{
    /// <summary>Deflection a resting stick may show without steering.</summary>
    public const float DeadZone = 0.2f;

    private bool _a, _start, _keyA;
    // a press that may not tap (it resumed the game) counts for nothing until it is let go
    private bool _ignoreA;
    private bool _tapping, _release;
    private Vector2 _tapAt;

    /// <summary>Start went down this frame.</summary>
    public bool pausePressed { get; private set; }

    /// <summary>A went down this frame.</summary>
    public bool aPressed { get; private set; }

    /// <summary>True while A holds a tap, and in the frame it lets go: the mouse does not move the pointer then.</summary>
    public bool ownsPointer => _tapping || _release;

    /// <summary>The stick's steering share, −1 to 1, past the dead zone.</summary>
    public static float Steer(float leftX)
    {
        if (!float.IsFinite(leftX)) return 0f;
        float x = Math.Clamp(leftX, -1f, 1f), size = MathF.Abs(x);
        return size <= DeadZone ? 0f : MathF.Sign(x) * (size - DeadZone) / (1f - DeadZone);
    }

    /// <summary>
    /// Reads this frame's pad. <paramref name="tapAt"/> is where A taps (null: A taps nothing, it only jumps);
    /// <paramref name="mayTap"/> false keeps a press from tapping (the one that resumes a paused game, say).
    /// </summary>
    public void Read(GamepadState pad, Vector2? tapAt, bool mayTap)
    {
        bool a = pad.connected && pad.a, start = pad.connected && pad.start;
        aPressed = a && !_a;
        pausePressed = start && !_start;
        if (aPressed && !mayTap) _ignoreA = true;
        if (!a) _ignoreA = false;
        _release = _tapping && !a;
        if (_release) _tapping = false;
        else if (aPressed && !_ignoreA && tapAt is { } at)
        {
            _tapping = true;
            _tapAt = at;
        }
        _a = a;
        _keyA = a && !_ignoreA;
        _start = start;
    }

    /// <summary>Feeds this frame's part: the tap's press or release, the A key, and the stick's drag for a frame of frameSeconds.</summary>
    public void Apply(Input input, GamepadState pad, float frameSeconds, float steerPixelsPerSecond)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (ownsPointer) input.SetPointer(_tapAt, _tapping);
        input.SetKey(Key.GamepadA, _keyA);
        float steer = pad.connected ? Steer(pad.leftX) : 0f;
        if (steer != 0f && steerPixelsPerSecond > 0f) input.AddVirtualDrag(new Vector2(steer * steerPixelsPerSecond * frameSeconds, 0));
    }
}
