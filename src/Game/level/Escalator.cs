using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Marks a data source on an escalator: the stick is carried to <see cref="target"/> while it downloads there.</summary>
public sealed class Escalator : Behaviour
{
    public Transform target = null!;
}
