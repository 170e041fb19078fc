namespace StorageRunner.Backend;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenRect(int x, int y, int width, int height)
{
    public bool Contains(int px, int py) => px >= x && px < x + width && py >= y && py < y + height;
}
