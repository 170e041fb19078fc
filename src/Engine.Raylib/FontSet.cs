/*
 * Chooses and loads a regular and a bold face once, at construction, and frees them in Dispose.
 * Each face's path comes from asking fontconfig or from a fixed list of places, and both faces are
 * rasterised with the same set of characters. The regular face is settled first, because its
 * outcome decides whether a bold one is looked for. Loading uploads a glyph texture, so raylib's
 * window must be open before this is constructed and still open at Dispose.
 */
using System.Diagnostics;
using Raylib_cs;

namespace StorageRunner.Backend;

/// <summary>The regular and bold vector fonts from the system, or raylib's built-in font when none is found.</summary>
internal sealed class FontSet : IDisposable
{
    // Large glyphs with mipmaps stay crisp when drawn small and large.
    private const int BaseSize = 96;

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    /// <summary>
    /// Set only for a face loaded here. The built-in font belongs to raylib, and bold may be the
    /// same font as regular, so neither may be unloaded on those grounds.
    /// </summary>
    private readonly bool _ownRegular, _ownBold;

    public Font regular { get; }
    public Font bold { get; }

    /// <summary>True when the bold face is a real bold font (otherwise bold is drawn twice, offset).</summary>
    public bool hasBold { get; }

    public FontSet(Action<string> notice)
    {
        var codepoints = Codepoints();
        var regularPath = Find("sans", RegularPaths);
        if (regularPath is not null && TryLoad(regularPath, codepoints, out var r))
        {
            regular = r;
            _ownRegular = true;
        }
        else
        {
            notice("no vector font found (install fonts-dejavu-core): using raylib's built-in font");
            regular = Raylib.GetFontDefault();
        }
        // Without a loaded regular face no bold is sought, so the built-in font is never paired
        // with a vector bold.
        var boldPath = _ownRegular ? Find("sans:bold", BoldPaths) : null;
        // fontconfig answers with its nearest match, so the same path twice means there is no
        // separate bold file.
        if (boldPath is not null && boldPath != regularPath && TryLoad(boldPath, codepoints, out var b))
        {
            bold = b;
            _ownBold = true;
            hasBold = true;
        }
        else bold = regular;
    }

    /// <summary>
    /// Gives 95 ASCII characters, 96 from Latin-1 and the listed symbols. A character outside this
    /// set has no glyph in the texture, so new interface symbols must be added here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "…–—‘’“”•→←↑↓✓✗★♪") list.Add(c);
        return list.ToArray();
    }

    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0) Raylib.UnloadFont(font);
            return false;
        }
        // Mipmaps come before the filter, because trilinear filtering blends between mipmap
        // levels.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>fontconfig's choice for the pattern when it is a TrueType file, else the first known path that exists.</summary>
    private static string? Find(string pattern, string[] known)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                if (p.WaitForExit(3000) && file.Length > 0 && File.Exists(file)
                    && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // no fontconfig: fall through to the known places
        }
        foreach (var k in known) if (File.Exists(k)) return k;
        return null;
    }

    public void Dispose()
    {
        if (_ownBold) Raylib.UnloadFont(bold);
        if (_ownRegular) Raylib.UnloadFont(regular);
    }
}
