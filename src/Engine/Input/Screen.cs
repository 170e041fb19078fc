namespace StorageRunner.Engine;

/// <summary>The size of the virtual screen the game draws into, in pixels.</summary>
public sealed class Screen(int width, int height)
{
    public int width = width;
    public int height = height;
}
