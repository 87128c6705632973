namespace Morva.Engine.Media;

/// <summary>An RGBA colour with byte channels, the layout of RGBA32 texture pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public static implicit operator Color32(Color c)
    {
        static byte Q(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Color32(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    }
}
