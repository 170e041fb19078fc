namespace StorageRunner.Backend;

/// <summary>What the first connected gamepad shows this frame: its left stick's sideways deflection (−1 to 1) and two buttons.</summary>
public readonly record struct GamepadState(bool connected, float leftX, bool a, bool start);
