namespace StorageRunner.Engine;

/// <summary>A picture made in code: RGBA pixels, top row first. The backend uploads it once.</summary>
public sealed class Sprite(string name, int width, int height, byte[] rgba)
{
    public string name { get; } = name;
    public int width { get; } = width;
    public int height { get; } = height;
    public byte[] rgba { get; } = rgba.Length == width * height * 4 ? rgba : throw new ArgumentException("pixel count does not match the size");

    /// <summary>Bumped when the pixels change so the backend uploads again.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;

    public static Sprite Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                data[i] = ToByte(c.r); data[i + 1] = ToByte(c.g); data[i + 2] = ToByte(c.b); data[i + 3] = ToByte(c.a);
            }
        return new Sprite(name, width, height, data);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => name;
}
