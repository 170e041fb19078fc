using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// One GPU texture per sprite, uploaded once and again only when the sprite's version changes. A sprite not
/// drawn for <see cref="MeshCache.UnusedFrames"/> frames is let go (and uploaded again if it comes back), so
/// pictures made for objects that are gone do not pile up. Without a GPU (<c>upload: false</c>) it keeps the books only.
/// </summary>
internal sealed class TextureCache(bool upload = true) : IDisposable
{
    private struct Entry
    {
        public Texture2D texture;
        public int version;
        public int lastUsed;
    }

    // room for the pictures of the pages and the level, made with the cache: a page shown for the first time
    // uploads its pictures without growing the books
    private const int KeptTextures = 256;

    private readonly Dictionary<Sprite, Entry> _textures = new(KeptTextures, ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _dead = new(KeptTextures);
    private int _frame;

    /// <summary>Textures held.</summary>
    public int liveTextures => _textures.Count;

    public unsafe Texture2D Get(Sprite sprite)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, sprite);
        if (!Unsafe.IsNullRef(ref entry))
        {
            entry.lastUsed = _frame;
            if (entry.version != sprite.version)
            {
                if (upload) fixed (byte* p = sprite.rgba) Raylib.UpdateTexture(entry.texture, p);
                entry.version = sprite.version;
            }
            return entry.texture;
        }
        Texture2D tex = new() { Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (upload)
        {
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
        }
        _textures[sprite] = new Entry { texture = tex, version = sprite.version, lastUsed = _frame };
        return tex;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _dead.Clear();
        foreach (var (sprite, e) in _textures) if (_frame - e.lastUsed > MeshCache.UnusedFrames) _dead.Add(sprite);
        for (int i = 0; i < _dead.Count; i++)
        {
            if (upload) Raylib.UnloadTexture(_textures[_dead[i]].texture);
            _textures.Remove(_dead[i]);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        if (upload) foreach (var e in _textures.Values) Raylib.UnloadTexture(e.texture);
        _textures.Clear();
    }
}
