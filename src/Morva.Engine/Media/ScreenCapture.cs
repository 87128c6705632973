using Morva.Engine.Hosting;

namespace Morva.Engine.Media;

/// <summary>
/// Reads the rendered screen into textures. The desktop backend reads the window (call it at the end of
/// the frame, after drawing); headless, the frame is what a screen source computed, else opaque black.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The whole screen as a new RGBA32 texture.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        int w = Screen.Width, h = Screen.Height;
        var t = new Texture2D(w, h, TextureFormat.RGBA32) { Name = "Screenshot" };
        ReadFrame(t.RawData, w, h);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Reads the whole screen into the texture (made screen-sized RGBA32 when it is not), reusing its pixels:
    /// for recorders that read every frame.
    /// </summary>
    public static void ReadScreenInto(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int w = Screen.Width, h = Screen.Height;
        if (destination.Width != w || destination.Height != h || destination.Format != TextureFormat.RGBA32)
            destination.Reinitialize(w, h, TextureFormat.RGBA32);
        ReadFrame(destination.RawData, w, h);
        destination.Apply();
    }

    /// <summary>
    /// Copies a rectangle of the screen (pixels, from the lower-left corner) into the texture at (destX, destY).
    /// The part of the rectangle outside the screen or the texture is skipped. Call Apply to show it.
    /// </summary>
    public static void ReadPixels(Texture2D destination, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int w = Screen.Width, h = Screen.Height;
        var frame = new byte[w * h * 4];
        ReadFrame(frame, w, h);
        int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
        int bpp = Texture2D.BytesPerPixel(destination.Format), dw = destination.Width, dh = destination.Height;
        var dst = destination.RawData;
        for (int row = 0; row < sh; row++)
        {
            int y = sy + row, ty = destY + row;
            if (y < 0 || y >= h || ty < 0 || ty >= dh) continue;
            for (int col = 0; col < sw; col++)
            {
                int x = sx + col, tx = destX + col;
                if (x < 0 || x >= w || tx < 0 || tx >= dw) continue;
                int s = (y * w + x) * 4, d = (ty * dw + tx) * bpp;
                dst[d] = frame[s];
                dst[d + 1] = frame[s + 1];
                dst[d + 2] = frame[s + 2];
                if (bpp == 4) dst[d + 3] = frame[s + 3];
            }
        }
    }

    internal static void ReadFrame(Span<byte> rgba, int width, int height)
    {
        var source = MediaModule.CurrentOrNull?.ScreenSource;
        if (source is not null && source.ReadFrame(rgba, width, height)) return;
        rgba.Clear();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }
}
