/*
 * Checks the simulated phone cameras: their order, the moving test picture, a picture file used as
 * the view, and an unknown name. Pictures arrive in real time, so the tests step the host until
 * the size or the texture version changes. Camera sources are set statically by name and outlive a
 * test, so Dispose clears both.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Media;

namespace Morva.Engine.Tests.Media;

[Collection("Engine")]
public class CameraTests : IDisposable
{
    public void Dispose()
    {
        CameraTexture.SetSource(CameraTexture.BackCameraName, null);
        CameraTexture.SetSource(CameraTexture.FrontCameraName, null);
    }

    [Fact]
    public void TheBackCameraComesFirstAndTheFrontCameraLast()
    {
        var devices = CameraTexture.Devices;
        Assert.Equal(2, devices.Length);
        Assert.Equal((CameraTexture.BackCameraName, false), (devices[0].Name, devices[0].IsFrontFacing));
        Assert.True(devices[^1].IsFrontFacing);
    }

    [Fact]
    public void TheTestPictureMovesAtTheRequestedSize()
    {
        using var host = new HeadlessHost();
        var cam = new CameraTexture(CameraTexture.FrontCameraName, 320, 180, 30);
        // Until the first picture arrives the size is 16 x 16, so code that needs the real size
        // must wait for it.
        Assert.Equal((16, 16), (cam.Width, cam.Height));
        cam.Play();
        Assert.True(host.StepUntilReal(() => cam.Width == 320, TimeSpan.FromSeconds(5)));
        Assert.Equal(180, cam.Height);
        var first = cam.GetPixels32();
        int version = cam.Texture.Version;
        // Waits for at least three new pictures, so that the contents have had time to change.
        Assert.True(host.StepUntilReal(() => cam.Texture.Version > version + 2, TimeSpan.FromSeconds(5)));
        Assert.NotEqual(first, cam.GetPixels32());
        // the left colour bar stays put
        Assert.Equal(new Color32(191, 191, 191, 255), cam.Texture.GetPixel32(2, 90));

        cam.Stop();
        Assert.False(cam.IsPlaying);
        version = cam.Texture.Version;
        host.Step(3);
        // At 30 pictures a second, 100 ms is time for about three, so a camera still running would
        // raise the version.
        Thread.Sleep(100);
        host.Step(3);
        Assert.Equal(version, cam.Texture.Version);
    }

    [Fact]
    public void APictureFileIsTheCameraViewWithItsReportedTurn()
    {
        CameraTexture.SetSource(CameraTexture.BackCameraName, new ImageCameraSource(MediaFixtures.Path("pixels.png")) { RotationAngle = 90, VerticallyMirrored = true });
        using var host = new HeadlessHost();
        // The requested size gives way to the file's own 4 x 3 pixels.
        var cam = new CameraTexture(CameraTexture.BackCameraName, 1920, 1080, 45);
        cam.Play();
        Assert.True(host.StepUntilReal(() => cam.Width == 4, TimeSpan.FromSeconds(5)));
        Assert.Equal((3, 90, true), (cam.Height, cam.VideoRotationAngle, cam.VideoVerticallyMirrored));
        Assert.Equal(new Color32(255, 0, 0, 255), cam.Texture.GetPixel32(0, 2));
    }

    [Fact]
    public void AnUnknownCameraDoesNotPlay()
    {
        using var host = new HeadlessHost();
        var cam = new CameraTexture("Rear Wide", 640, 480, 30);
        // Play does not throw for an unknown name; the camera stays stopped and the log names it.
        cam.Play();
        Assert.False(cam.IsPlaying);
        Assert.True(host.Log.Contains("Rear Wide"));
    }
}
