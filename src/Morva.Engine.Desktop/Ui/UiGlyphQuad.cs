using Morva.Engine.Media;
using Morva.Engine.Ui;

namespace Morva.Engine.Desktop.Ui;

/// <summary>Where one laid-out glyph's atlas picture goes in the label's space, with its colour and style strokes.</summary>
internal readonly struct UiGlyphQuad
{
    public float Left { get; init; }
    public float Top { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public float Skew { get; init; }
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
    public Color32 Color { get; init; }
    public int Passes { get; init; }
    public float BoldOffset { get; init; }

    /// <summary>Strokes a glyph needs: two when bold is faked from a regular face.</summary>
    public static int StrokesOf(TextGlyph g) => g.Bold && g.Font.BoldFace is null && !IsBoldFace(g) ? 2 : 1;

    /// <summary>A glyph drawn from a face that is itself the heavy one needs no extra stroke.</summary>
    private static bool IsBoldFace(TextGlyph g) => g.Font.Name.Contains("heavy", StringComparison.OrdinalIgnoreCase) || g.Font.Name.Contains("bold", StringComparison.OrdinalIgnoreCase);

    public static unsafe UiGlyphQuad Of(TextGlyph g, Raylib_cs.Font atlas, bool builtIn, Color32 baseColor, float alpha)
    {
        int index = Raylib_cs.Raylib.GetGlyphIndex(atlas, g.Codepoint);
        var info = atlas.Glyphs[index];
        var rec = atlas.Recs[index];
        float pad = atlas.GlyphPadding;
        // raylib rasterised the face so that ascender to descender spans its base size
        float unitsTall = builtIn ? 1000f : g.Font.Ascender - g.Font.Descender;
        float atlasPixelsPerUnit = atlas.BaseSize / unitsTall;
        float pixelsPerUnit = g.Size / g.Font.UnitsPerEm;
        float q = pixelsPerUnit / atlasPixelsPerUnit;
        float ascent = g.Font.Ascender * pixelsPerUnit;
        float h = (rec.Height + 2 * pad) * q;
        Color32 c = g.HasColor ? new Color32(g.Color.R, g.Color.G, g.Color.B, (byte)(g.Color.A * baseColor.A / 255)) : baseColor;
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        return new UiGlyphQuad
        {
            Left = g.Position.X + (info.OffsetX - pad) * q,
            Top = g.Position.Y + ascent - (info.OffsetY - pad) * q,
            Width = (rec.Width + 2 * pad) * q,
            Height = h,
            Skew = g.Italic ? h * 0.2f : 0f,
            U0 = (rec.X - pad) / tw,
            U1 = (rec.X + rec.Width + pad) / tw,
            V0 = (rec.Y - pad) / th,
            V1 = (rec.Y + rec.Height + pad) / th,
            Color = new Color32(c.R, c.G, c.B, (byte)(c.A * alpha)),
            Passes = StrokesOf(g),
            BoldOffset = g.Size * 0.03f,
        };
    }
}
