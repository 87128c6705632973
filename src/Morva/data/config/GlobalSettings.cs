using Morva.Engine.Hosting;

namespace Morva.Data.Config;

/// <summary>Media size limits in pixels.</summary>
public static class GlobalSettings
{
    public static int maxVideoHeight = 720;
    public static int maxImageHeight = 360;
    public static int maxPictureWidth = 720;

    /// <summary>Profile pictures are cropped to at most this many pixels a side.</summary>
    public static int maxMugshotSize = 720;

    /// <summary>The video width that keeps the screen's aspect at <see cref="maxVideoHeight"/>, computed on every read.</summary>
    public static int maxVideoWidth => (int)(Screen.Width / (float)Screen.Height * maxVideoHeight);

    public static int maxImageWidth => (int)(Screen.Width / (float)Screen.Height * maxImageHeight);
}
