/*
 * Resizes a tightly packed image in one stateless call: equal sizes are copied, point filtering
 * picks one source pixel, and any other filter blends four. Mp4Recorder uses it to fit committed
 * pictures to the video size.
 */
namespace Morva.Engine.Media;

/// <summary>Resampling of bottom-up 8-bit pixel buffers (point or bilinear).</summary>
internal static class PixelScaler
{
    public static void Scale(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int bpp, FilterMode filter)
    {
        if (sw == dw && sh == dh) { src.Slice(0, sw * sh * bpp).CopyTo(dst); return; }
        if (filter == FilterMode.Point)
        {
            for (int y = 0; y < dh; y++)
            {
                int sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / dh));
                for (int x = 0; x < dw; x++)
                {
                    int sx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / dw));
                    src.Slice((sy * sw + sx) * bpp, bpp).CopyTo(dst.Slice((y * dw + x) * bpp, bpp));
                }
            }
            return;
        }
        float scaleX = (float)sw / dw, scaleY = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            // Pixel centres are mapped, not corners: shrinking 4 rows to 2 gives 0.5 and 2.5,
            // midway between source pairs.
            float fy = (y + 0.5f) * scaleY - 0.5f;
            int y0 = Math.Clamp((int)MathF.Floor(fy), 0, sh - 1), y1 = Math.Min(y0 + 1, sh - 1);
            // Enlarging 2 rows to 4 starts at fy = -0.25; clamping the weight to 0 repeats the
            // edge row instead of extrapolating.
            float ty = Math.Clamp(fy - y0, 0f, 1f);
            for (int x = 0; x < dw; x++)
            {
                float fx = (x + 0.5f) * scaleX - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(fx), 0, sw - 1), x1 = Math.Min(x0 + 1, sw - 1);
                float tx = Math.Clamp(fx - x0, 0f, 1f);
                int i00 = (y0 * sw + x0) * bpp, i10 = (y0 * sw + x1) * bpp, i01 = (y1 * sw + x0) * bpp, i11 = (y1 * sw + x1) * bpp;
                int o = (y * dw + x) * bpp;
                for (int c = 0; c < bpp; c++)
                {
                    float top = src[i00 + c] + (src[i10 + c] - src[i00 + c]) * tx;
                    float bottom = src[i01 + c] + (src[i11 + c] - src[i01 + c]) * tx;
                    // The added 0.5 makes the truncating cast round to nearest; weights within
                    // 0..1 keep the result in byte range.
                    dst[o + c] = (byte)(top + (bottom - top) * ty + 0.5f);
                }
            }
        }
    }
}
