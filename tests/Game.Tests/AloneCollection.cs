namespace StorageRunner.Tests;

/// <summary>
/// Checks that count the bytes frames of play allocate run alone: the runtime's shared buffers, emptied by
/// tests running beside them, would be refilled on the checked thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
