using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A marker on a level's root object.</summary>
public sealed class LevelHandler : Behaviour;
