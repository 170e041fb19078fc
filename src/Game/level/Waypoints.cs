using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A list of points a level piece may carry for its movers.</summary>
public sealed class Waypoints : Behaviour
{
    public List<Transform> waypoints = new();
}
