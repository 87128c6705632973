/*
 * Checks what screen captures and pixel reads return, with and without a frame source. Without one
 * the headless screen reads as opaque black; with the gradient set on the media module, each
 * pixel's colour tells which screen position it was copied from.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Media;

namespace Morva.Engine.Tests.Media;

[Collection("Engine")]
public class ScreenCaptureTests
{
    private sealed class Gradient : IScreenFrameSource
    {
        public bool ReadFrame(Span<byte> rgba, int width, int height)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    // Red holds x and green holds y, so a copied pixel names its origin. The 40 by
                    // 30 screen keeps both within a byte.
                    rgba[i] = (byte)x; rgba[i + 1] = (byte)y; rgba[i + 2] = 7; rgba[i + 3] = 255;
                }
            return true;
        }
    }

    [Fact]
    public void HeadlessCaptureIsAnOpaqueBlackScreen()
    {
        using var host = new HeadlessHost(options: new EngineOptions { ScreenWidth = 36, ScreenHeight = 64 });
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((36, 64), (shot.Width, shot.Height));
        Assert.All(shot.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    }

    [Fact]
    public void ReadPixelsCopiesARectangleOfTheComposedFrameAndClipsTheRest()
    {
        using var host = new HeadlessHost(options: new EngineOptions { ScreenWidth = 40, ScreenHeight = 30 });
        host.Context.GetModule<MediaModule>().ScreenSource = new Gradient();
        var photo = new Texture2D(10, 10, TextureFormat.RGB24);
        // Only 5 by 5 of the 10 by 10 rectangle lies on the 40 by 30 screen. Target pixel (4, 4)
        // therefore comes from the last screen pixel (39, 29), and (5, 5) has no source.
        ScreenCapture.ReadPixels(photo, new Rect(35, 25, 10, 10), 0, 0);
        Assert.Equal(new Color32(35, 25, 7, 255), photo.GetPixel32(0, 0));
        Assert.Equal(new Color32(39, 29, 7, 255), photo.GetPixel32(4, 4));
        Assert.Equal(new Color32(0, 0, 0, 255), photo.GetPixel32(5, 5)); // beyond the screen: untouched
    }
}
