namespace Morva.Engine.Media;

/// <summary>A picture file as the camera's view (one still frame at the picture's own size).</summary>
public sealed class ImageCameraSource : CameraSource
{
    public ImageCameraSource(string path) => Path = path ?? throw new ArgumentNullException(nameof(path));

    public string Path { get; }

    internal override CameraFrameProducer Open(int width, int height, int fps) => new Producer(Path);

    private sealed class Producer(string path) : CameraFrameProducer
    {
        protected override void Run(CancellationToken ct)
        {
            var picture = Texture2D.LoadFromFile(path);
            if (picture is null) return; // logged by the loader; the camera shows no frame
            int w = picture.Width, h = picture.Height;
            var buffer = RentBuffer(w * h * 4);
            if (picture.Format == TextureFormat.RGBA32) picture.GetRawTextureData().CopyTo(buffer);
            else PixelConvert.Rgb24ToRgba32(picture.GetRawTextureData(), buffer);
            Publish(buffer, w, h);
        }
    }
}
