using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Marks a coin's scene object (a diamond on the track or the stretch).</summary>
public sealed class Coin : Behaviour
{
}
