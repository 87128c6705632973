namespace Morva.Engine.Hosting;

/// <summary>The running app (see <see cref="ApplicationState"/>).</summary>
public static class Application
{
    private static ApplicationState State => EngineContext.Current?.Application
        ?? throw new InvalidOperationException("no engine is running");

    public static string DataPath => State.DataPath;
    public static string AssetsPath => State.AssetsPath;
    public static RuntimePlatform Platform => State.Platform;
    public static bool IsFocused => State.IsFocused;
    public static bool IsPaused => State.IsPaused;
    public static void Quit() => State.Quit();

    /// <summary>Asks the system to open the address (a web page in the browser); the app does not check it.</summary>
    public static void OpenURL(string url) => State.OpenUrl(url);
}
