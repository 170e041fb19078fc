namespace StorageRunner.Engine;

/// <summary>Keys the game and the shell read.</summary>
public enum Key
{
    None, Space, Enter, Escape, Left, Right, Up, Down, A, D, S, W, LeftShift, F11, F12,

    /// <summary>A gamepad's A button (the lower face button).</summary>
    GamepadA,
}
