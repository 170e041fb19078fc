namespace StorageRunner.Engine;

/// <summary>Keys the game and the shell read.</summary>
public enum Key
{
    None, Space, Enter, Escape, Left, Right, Up, Down, A, D, S, W, LeftShift, F11, F12,

    /// <summary>A gamepad's A button (the lower face button).</summary>
    GamepadA,

    /// <summary>The minus key, main row or keypad.</summary>
    Minus,

    /// <summary>The plus key: the main row's =/+ key or the keypad's +.</summary>
    Plus,
}
