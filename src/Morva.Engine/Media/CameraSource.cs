namespace Morva.Engine.Media;

/// <summary>
/// Where a stand-in camera's frames come from: a generated moving test picture (the default), a picture
/// file or a video file (looped). Also says how the frames are turned and mirrored, as a phone camera reports it.
/// </summary>
public abstract class CameraSource
{
    /// <summary>Clockwise rotation in degrees that makes the frames upright (0, 90, 180 or 270).</summary>
    public int RotationAngle { get; init; }
    /// <summary>The frames arrive upside down.</summary>
    public bool VerticallyMirrored { get; init; }

    public static CameraSource TestPattern() => new TestPatternCameraSource();
    public static CameraSource FromImage(string path) => new ImageCameraSource(path);
    public static CameraSource FromVideo(string path) => new VideoCameraSource(path);

    /// <summary>Starts producing frames at about the requested size and rate.</summary>
    internal abstract CameraFrameProducer Open(int width, int height, int fps);
}
