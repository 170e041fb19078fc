/*
 * Throws ArgumentNullException on a null scene and otherwise leaves the scene as it was.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The launcher showcase scene.</summary>
public static class LauncherShowcase
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
    }
}
