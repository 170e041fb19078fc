namespace StorageRunner.Tests;

/// <summary>
/// Tests that build the game's scene inside the test process. The game keeps its singletons and level
/// events in statics, so two of its scenes must never run at once: these tests take turns with each other,
/// beside the tests that run the game in its own process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "in-process game";
}
