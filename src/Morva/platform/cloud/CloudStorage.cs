namespace Morva.Platforms;

/// <summary>The app's default cloud file store, set once by the platform layer at start-up.</summary>
public static class CloudStorage
{
    public static ICloudStorage? DefaultInstance { get; set; }

    /// <summary>The storage bucket named by the app's cloud configuration; null when it names none.</summary>
    public static string? Bucket { get; set; }
}
