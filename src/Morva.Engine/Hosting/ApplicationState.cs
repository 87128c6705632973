namespace Morva.Engine.Hosting;

/// <summary>Where the app keeps its files, what it runs on, and whether it is focused or quitting.</summary>
public sealed class ApplicationState
{
    public ApplicationState(string dataPath, string assetsPath, RuntimePlatform platform)
    {
        DataPath = dataPath;
        AssetsPath = assetsPath;
        Platform = platform;
    }

    /// <summary>The app's persistent data folder (created on demand).</summary>
    public string DataPath { get; }

    /// <summary>The folder of shipped assets (fonts, sprites, sounds).</summary>
    public string AssetsPath { get; }

    public RuntimePlatform Platform { get; }
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    private readonly List<string> _openedUrls = new();

    /// <summary>Every address the app asked the system to open, in order (headless runs only record them).</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>What opens an address outside the app (the desktop host: the default browser); none headless.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Records the address and hands it to <see cref="UrlOpener"/>; a failing opener is logged.</summary>
    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _openedUrls.Add(url);
        try { UrlOpener?.Invoke(url); }
        catch (Exception e) { Debug.LogWarning("could not open '" + url + "': " + e.Message); }
    }

    /// <summary>The default data folder: the user's local data directory, under "Morva".</summary>
    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Morva");

    /// <summary>The default assets folder: "assets" beside the program, else the nearest "assets" folder above it.</summary>
    public static string DefaultAssetsPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
