using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A joystick that stays where the level data puts it.</summary>
public sealed class FixedJoystick : Joystick
{
}
