namespace Morva.Platforms;

/// <summary>Where the desktop plug-in keeps its files and how its on-screen pieces behave.</summary>
public sealed class PluginSettings
{
    /// <summary>The scene object that receives the gallery and permission answers (fixed between scene and plug-in).</summary>
    public string BridgeObjectName { get; set; } = "MobileBridge";

    /// <summary>The phone's gallery: pickers list it, media saving writes into it, dropped files land in it.</summary>
    public required string GalleryFolder { get; set; }

    /// <summary>What the user shared to other apps: the shared file and a text file with the caption.</summary>
    public required string ShareOutFolder { get; set; }

    /// <summary>Prepared copies: scaled pictures, transcoded videos and sounds.</summary>
    public required string WorkFolder { get; set; }

    public float ShortToastSeconds { get; set; } = 2f;
    public float LongToastSeconds { get; set; } = 3.5f;

    /// <summary>Share of the screen height the system keyboard covers while a text field has the focus.</summary>
    public float KeyboardHeightFraction { get; set; } = 0.4f;

    /// <summary>Longest wait for one ffmpeg run; a stuck conversion fails instead of hanging the request.</summary>
    public TimeSpan ConversionTimeout { get; set; } = TimeSpan.FromMinutes(5);

    public static PluginSettings ForDataFolder(string dataFolder) => new()
    {
        GalleryFolder = Path.Combine(dataFolder, "Gallery"),
        ShareOutFolder = Path.Combine(dataFolder, "ShareOut"),
        WorkFolder = Path.Combine(dataFolder, "PluginWork"),
    };
}
