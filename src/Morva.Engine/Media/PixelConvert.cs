/*
 * Expands packed 3-byte pixels to 4-byte ones with opaque alpha; trailing bytes short of a whole
 * pixel are ignored.
 */
namespace Morva.Engine.Media;

internal static class PixelConvert
{
    public static void Rgb24ToRgba32(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        for (int i = 0, o = 0; i + 2 < rgb.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
    }
}
