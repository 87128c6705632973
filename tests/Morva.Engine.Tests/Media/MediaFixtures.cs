namespace Morva.Engine.Tests.Media;

/// <summary>Small files under Media/Fixtures (made with ffmpeg from known pixels and tones) and a scratch folder per test class.</summary>
internal static class MediaFixtures
{
    public static string Path(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", name);

    public static string NewScratchFolder()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morva-media-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
