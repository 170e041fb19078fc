using Raylib_cs;
using Image = Raylib_cs.Image;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>Pictures made in code handed to the window library: as the window's icon, or saved as a PNG.</summary>
public static class PictureFile
{
    /// <summary>Writes the picture as a PNG (no window needed); false, with the reason, when it cannot be written.</summary>
    public static bool SavePng(Sprite picture, string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(picture);
        problem = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ok = With(picture, image => Raylib.ExportImage(image, path));
        if (!ok) problem = "the picture could not be written there";
        return ok;
    }

    /// <summary>Sets the open window's icon (the library copies the pixels).</summary>
    public static void SetWindowIcon(Sprite picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        With(picture, image =>
        {
            Raylib.SetWindowIcon(image);
            return true;
        });
    }

    private static unsafe bool With(Sprite picture, Func<Image, bool> use)
    {
        fixed (byte* data = picture.rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.width,
                Height = picture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return use(image);
        }
    }
}
