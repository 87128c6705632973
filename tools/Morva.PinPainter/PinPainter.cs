using SkiaSharp;

namespace Morva.PinPainter;

/// <summary>
/// Paints the map's pin pictures: a drop-shaped marker in the pin's colour with a white disc carrying its
/// short label, on a transparent ground, point at the bottom middle.
/// </summary>
public static class PinPainter
{
    public const int Width = 96;
    public const int Height = 128;

    /// <summary>Every pin: its name (the picture's file name), its label and its colour.</summary>
    public static readonly IReadOnlyList<(string Name, string Label, uint Color)> Pins =
    [
        ("pin_art", "Art", 0xFFD9488B), ("pin_breakfast", "Bf", 0xFFF29E38), ("pin_burger", "Bg", 0xFFC8632B),
        ("pin_camping", "Cp", 0xFF3F8F4E), ("pin_cannibis", "Cn", 0xFF5DA83A), ("pin_caution", "!", 0xFFE8B912),
        ("pin_coffee", "Co", 0xFF7A4B2E), ("pin_dog-walking", "Dw", 0xFFA2703F), ("pin_drinking", "Dr", 0xFF8E3BB5),
        ("pin_fishing", "Fi", 0xFF2F7FC1), ("pin_gay", "Gy", 0xFFE0457B), ("pin_happy", ":)", 0xFFF5C518),
        ("pin_healthy", "He", 0xFF43B581), ("pin_help", "?", 0xFFE53935), ("pin_hiking", "Hk", 0xFF6B8E23),
        ("pin_information", "i", 0xFF1E88E5), ("pin_love", "Lv", 0xFFE91E63), ("pin_music", "Mu", 0xFF7E57C2),
        ("pin_nature", "Na", 0xFF2E7D32), ("pin_pizza", "Pz", 0xFFEF6C00), ("pin_quiet", "Qt", 0xFF78909C),
        ("pin_shopping", "Sh", 0xFF00897B), ("pin_sightseeing", "Ss", 0xFF3949AB), ("pin_spooky", "Sp", 0xFF424242),
        ("pin_sports", "Sx", 0xFF00ACC1),
    ];

    /// <summary>Writes one PNG per pin into the folder; answers the files written.</summary>
    public static IEnumerable<string> PaintAll(string folder, string fontFile)
    {
        Directory.CreateDirectory(folder);
        using var typeface = SKTypeface.FromFile(fontFile) ?? throw new IOException("the font " + fontFile + " could not be read");
        var written = new List<string>();
        foreach (var (name, label, color) in Pins)
        {
            var path = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(path, Paint(label, new SKColor(color), typeface));
            written.Add(path);
        }
        return written;
    }

    /// <summary>One pin picture as PNG bytes.</summary>
    public static byte[] Paint(string label, SKColor color, SKTypeface typeface)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            const float cx = Width / 2f, cy = 46f, r = 42f, tip = Height - 4f;
            // one outline: the head's arc over the top between the points where lines from the tip touch it
            float touch = MathF.Acos(r / (tip - cy)) * 180f / MathF.PI;
            using var drop = new SKPath();
            drop.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), 90f + touch, 360f - 2f * touch, true);
            drop.LineTo(cx, tip);
            drop.Close();
            using var fill = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
            using var edge = new SKPaint { Color = Darker(color), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(drop, fill);
            canvas.DrawPath(drop, edge);
            using var disc = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawCircle(cx, cy, r * 0.66f, disc);
            using var font = new SKFont(typeface, label.Length > 2 ? 26 : label.Length == 2 ? 30 : 38);
            using var ink = new SKPaint { Color = Darker(color), IsAntialias = true };
            float width = font.MeasureText(label);
            var metrics = font.Metrics;
            float baseline = cy - (metrics.Ascent + metrics.Descent) / 2f;
            canvas.DrawText(label, cx - width / 2f, baseline, SKTextAlign.Left, font, ink);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.6f), (byte)(c.Green * 0.6f), (byte)(c.Blue * 0.6f), 255);
}
