using Raylib_cs;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>One GPU texture per sprite, uploaded once and again only when the sprite's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);

    public unsafe Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry))
        {
            if (entry.version != sprite.version)
            {
                fixed (byte* p = sprite.rgba) Raylib.UpdateTexture(entry.texture, p);
                _textures[sprite] = (entry.texture, sprite.version);
            }
            return entry.texture;
        }
        Texture2D tex;
        fixed (byte* p = sprite.rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[sprite] = (tex, sprite.version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.texture);
        _textures.Clear();
    }
}
