using Morva.Engine.Media;

namespace Morva.Engine.Rendering;

/// <summary>Reads rendered pixels back into textures.</summary>
public static class ScreenCapture
{
    /// <summary>Renders the cameras that draw to the screen (in depth order) and returns the image.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var registry = RenderRegistry.Current ?? throw new InvalidOperationException("no running engine");
        foreach (var camera in registry.Cameras.ToArray())
            if (camera.TargetTexture is null) camera.Render();
        var screen = registry.ScreenImage;
        var copy = new Texture2D(screen.Width, screen.Height, TextureFormat.RGB24) { Name = "Screenshot" };
        Graphics.Copy(screen, copy, Color.White);
        return copy;
    }

    /// <summary>
    /// Copies a rectangle of the active render target (<see cref="RenderTexture.Active"/>, or the screen image)
    /// into <paramref name="destination"/> at (<paramref name="destX"/>, <paramref name="destY"/>); call Apply on it after.
    /// </summary>
    public static void ReadPixels(Texture2D destination, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var from = RenderTexture.Active?.Texture ?? RenderRegistry.Current?.ScreenImage;
        if (from is null) return;
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, sy = y0 + y;
                if ((uint)sx >= (uint)from.Width || (uint)sy >= (uint)from.Height) continue;
                destination.SetPixel(destX + x, destY + y, from.GetPixel32(sx, sy));
            }
    }
}
