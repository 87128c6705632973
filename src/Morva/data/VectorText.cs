using System.Globalization;

namespace Morva.Data;

/// <summary>The "(x, y, z)" text form of vectors: seven decimals, a point, ", " between components.</summary>
internal static class VectorText
{
    public static string Format(float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F7}, {y:F7})");

    public static string Format(float x, float y, float z) =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F7}, {y:F7}, {z:F7})");

    /// <summary>The components of a vector text; fewer than two cannot be read.</summary>
    public static float[] Parse(string text)
    {
        string inner = text.Trim().TrimStart('(').TrimEnd(')');
        string[] parts = inner.Split(',');
        if (parts.Length < 2) throw new FormatException("a vector text needs at least two components: '" + text + "'");
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) values[i] = ParseComponent(parts[i].Trim(), text);
        return values;
    }

    private static float ParseComponent(string part, string text)
    {
        if (string.Equals(part, "nan", StringComparison.OrdinalIgnoreCase)) return float.NaN;
        if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) return value;
        throw new FormatException("unreadable vector component '" + part + "' in '" + text + "'");
    }
}
