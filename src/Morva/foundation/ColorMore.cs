using System.Globalization;
using Morva.Engine;

namespace Morva.Foundation;

/// <summary>Colour parsing, formatting and HSV conversions.</summary>
public static class ColorMore
{
    /// <summary>
    /// Reads "RRGGBB" or "RRGGBBAA" ("#" and "0x" are ignored); alpha is 255 unless the text has exactly
    /// eight digits. Malformed text fails with a format error.
    /// </summary>
    public static Color ColorFromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.Replace("0x", "").Replace("#", "");
        if (digits.Length < 6) throw new FormatException($"'{hex}' is not a hex colour: six or eight hexadecimal digits expected");
        byte r = Pair(digits, 0), g = Pair(digits, 2), b = Pair(digits, 4);
        byte a = digits.Length == 8 ? Pair(digits, 6) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte Pair(string digits, int at) =>
        byte.Parse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    public static Color WithAlpha(this Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>Six upper-case hex digits, red, green, blue (whole part of channel × 255); alpha is not written.</summary>
    public static string ToHex(this Color color)
    {
        static int Q(float f) => Math.Clamp((int)(f * 255f), 0, 255);
        return Q(color.R).ToString("X2", CultureInfo.InvariantCulture) + Q(color.G).ToString("X2", CultureInfo.InvariantCulture)
            + Q(color.B).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>Hue in degrees (−1 for greys), saturation and value in 0..1.</summary>
    public static void ColorToHsv(Color color, out float h, out float s, out float v)
    {
        float max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        float min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        v = max;
        if (About(max, 0f) || (About(color.R, color.G) && About(color.G, color.B)))
        {
            s = 0f;
            h = -1f;
            return;
        }
        float d = max - min;
        s = d / max;
        if (color.R == max) h = (color.G - color.B) / d;
        else if (color.G == max) h = (color.B - color.R) / d + 2f;
        else h = (color.R - color.G) / d + 4f;
        h *= 60f;
        if (h < 0f) h += 360f;
    }

    /// <summary>The colour of a hue in degrees, saturation and value; grey when the saturation is 0.</summary>
    public static Color ColorFromHsv(float h, float s, float v, float a = 1f)
    {
        if (s == 0f) return new Color(v, v, v, a);
        float scaled = h / 60f;
        int sector = (int)MathF.Floor(scaled);
        float f = scaled - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>The colour with its saturation and value replaced where the targets are not negative; alpha 1.</summary>
    public static Color GetAsAdjustedForHsv(this Color color, float targetSaturation, float targetValue)
    {
        ColorToHsv(color, out var h, out var s, out var v);
        if (targetSaturation >= 0f) s = targetSaturation;
        if (targetValue >= 0f) v = targetValue;
        return ColorFromHsv(h, s, v, 1f);
    }

    /// <summary>The channel-wise mean, alpha included; clear for no colours.</summary>
    public static Color AverageColorSet(IEnumerable<Color> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        float r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        foreach (var c in colors)
        {
            r += c.R; g += c.G; b += c.B; a += c.A;
            n++;
        }
        return n == 0 ? Color.Clear : new Color(r / n, g / n, b / n, a / n);
    }

    /// <summary>The hue scaled so its greatest channel is <paramref name="brightness"/>; alpha 1. Black stays black.</summary>
    public static Color WithBrightness(this Color color, float brightness)
    {
        float max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        if (max <= 0f) return new Color(0f, 0f, 0f, 1f);
        return new Color(color.R / max * brightness, color.G / max * brightness, color.B / max * brightness, 1f);
    }

    private static bool About(float a, float b) => MathF.Abs(a - b) < 1e-6f;
}
