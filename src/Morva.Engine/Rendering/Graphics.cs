using Morva.Engine.Media;

namespace Morva.Engine.Rendering;

/// <summary>Copies between render textures (the pixel-level part of full-screen effects).</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (the screen image when null), scaled to
    /// fit. A material is accepted for effects but only its main colour (as a tint) is applied on the CPU.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var target = destination?.Texture ?? RenderRegistry.Current?.ScreenImage;
        if (target is null) return;
        Copy(source.Texture, target, material?.Color ?? Color.White);
        if (destination is not null) destination.RenderCount++;
    }

    internal static void Copy(Texture2D from, Texture2D to, Color tint)
    {
        var src = from.GetRgba32();
        bool rgba = to.Format == TextureFormat.RGBA32;
        var dst = to.RawData;
        int bpp = rgba ? 4 : 3;
        bool plain = tint.R == 1f && tint.G == 1f && tint.B == 1f && tint.A == 1f;
        for (int y = 0; y < to.Height; y++)
        {
            int sy = y * from.Height / to.Height;
            for (int x = 0; x < to.Width; x++)
            {
                int sx = x * from.Width / to.Width;
                int s = (sy * from.Width + sx) * 4, d = (y * to.Width + x) * bpp;
                if (plain)
                {
                    dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2];
                    if (rgba) dst[d + 3] = src[s + 3];
                }
                else
                {
                    dst[d] = (byte)(src[s] * tint.R); dst[d + 1] = (byte)(src[s + 1] * tint.G); dst[d + 2] = (byte)(src[s + 2] * tint.B);
                    if (rgba) dst[d + 3] = (byte)(src[s + 3] * tint.A);
                }
            }
        }
        to.Apply();
    }
}
