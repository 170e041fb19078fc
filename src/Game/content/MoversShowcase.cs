/*
 * Rejects a null scene with an exception and leaves any other unchanged.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The movers showcase scene.</summary>
public static class MoversShowcase
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
    }
}
