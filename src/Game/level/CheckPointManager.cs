using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A marker the level data may carry beside its rows; it has no work of its own.</summary>
public sealed class CheckPointManager : Behaviour
{
    protected override void Start() { }

    protected override void Update() { }
}
