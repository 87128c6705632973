using Morva.Engine.Media;
using Raylib_cs;

namespace Morva.Engine.Desktop.Media;

/// <summary>
/// Reads the window's frame for screen capture. Call it after the frame was drawn and before the buffers
/// swap (end-of-frame work), on the window thread.
/// </summary>
public sealed unsafe class RaylibScreenFrameSource : IScreenFrameSource
{
    public bool ReadFrame(Span<byte> rgba, int width, int height)
    {
        if (!Raylib.IsWindowReady()) return false;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            // the window's rows run top-down, the engine's bottom-up
            var flipped = w == width && h == height ? rgba : new byte[w * h * 4];
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(flipped.Slice(y * w * 4));
            if (w != width || h != height) PixelScaler.Scale(flipped, w, h, rgba, width, height, 4, FilterMode.Bilinear);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
