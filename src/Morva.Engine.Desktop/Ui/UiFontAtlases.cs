using Raylib_cs;
using EngineFont = Morva.Engine.Ui.Font;

namespace Morva.Engine.Desktop.Ui;

/// <summary>Raylib glyph atlases of the engine's fonts, loaded on first use with Latin-1, Latin Extended-A and common punctuation.</summary>
internal sealed class UiFontAtlases
{
    /// <summary>Pixel height (ascender to descender) the glyphs are rasterised at; they are scaled from there.</summary>
    public const int BaseSize = 80;

    private readonly Dictionary<string, Raylib_cs.Font> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, System.Numerics.Vector2> _whiteTexels = new();
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>The atlas for a font; raylib's built-in font when the font has no file.</summary>
    public Raylib_cs.Font Get(EngineFont font, out bool builtIn)
    {
        builtIn = font.FilePath is null;
        if (builtIn) return Raylib.GetFontDefault();
        if (_loaded.TryGetValue(font.FilePath!, out var f)) return f;
        f = Raylib.LoadFontEx(font.FilePath!, BaseSize, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Debug.LogWarning($"could not rasterise font {font.FilePath}; drawing with the built-in font");
            f = Raylib.GetFontDefault();
            builtIn = true;
        }
        else
        {
            FindWhiteTexel(f.Texture);
            var tex = f.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            f.Texture = tex;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        _loaded[font.FilePath!] = f;
        return f;
    }

    /// <summary>
    /// Where an atlas holds plain opaque white (raylib puts a 3x3 white square in the bottom-right corner of the
    /// atlases it makes): untextured shapes drawn from there share the atlas with the text around them, so shapes and
    /// text go to the GPU in one draw call. False for an atlas without one.
    /// </summary>
    public bool TryGetWhiteTexel(uint textureId, out System.Numerics.Vector2 uv) => _whiteTexels.TryGetValue(textureId, out uv);

    private void FindWhiteTexel(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int w = image.Width, h = image.Height;
            if (w < 3 || h < 3) return;
            for (int y = h - 3; y < h; y++)
                for (int x = w - 3; x < w; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return;
                }
            // the middle of the square: bilinear taps stay inside it
            _whiteTexels[texture.Id] = new System.Numerics.Vector2((w - 1.5f) / w, (h - 1.5f) / h);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void UnloadAll()
    {
        _whiteTexels.Clear();
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
