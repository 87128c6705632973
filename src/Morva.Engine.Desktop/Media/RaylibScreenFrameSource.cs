using Morva.Engine.Media;
using Raylib_cs;

namespace Morva.Engine.Desktop.Media;

/// <summary>
/// Reads the phone view the desktop host drew last (its render target) for screen capture, on the window
/// thread. GPU textures keep their bottom row first, as engine textures do.
/// </summary>
public sealed unsafe class RaylibScreenFrameSource : IScreenFrameSource
{
    private readonly Func<RenderTexture2D> _target;

    public RaylibScreenFrameSource(Func<RenderTexture2D> target) => _target = target ?? throw new ArgumentNullException(nameof(target));

    public bool ReadFrame(Span<byte> rgba, int width, int height)
    {
        if (!Raylib.IsWindowReady()) return false;
        var texture = _target().Texture;
        if (texture.Id == 0) return false;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            if (w == width && h == height) src.CopyTo(rgba);
            else PixelScaler.Scale(src, w, h, rgba, width, height, 4, FilterMode.Bilinear);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
