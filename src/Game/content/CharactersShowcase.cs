/*
 * Rejects a null scene with an exception and leaves any other scene untouched.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The characters showcase scene.</summary>
public static class CharactersShowcase
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
    }
}
