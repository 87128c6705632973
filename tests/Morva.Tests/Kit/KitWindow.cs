using System.Globalization;
using System.Numerics;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Hosting;

namespace Morva.Tests.Kit;

/// <summary>What the kit window programs share: the window itself with its fixed frame time, and the measurements they write.</summary>
internal static class KitWindow
{
    /// <summary>
    /// Opens a window of at most <paramref name="frames"/> frames on a data folder of its own (removed after) that
    /// draws the scene (and the UI, unless <paramref name="ui"/> is false) and saves <paramref name="shot"/>;
    /// <paramref name="build"/> sets up the scene. Each frame advances time by a sixtieth of a second however long
    /// it took to draw, so physics, particles and walks come out the same on a loaded machine.
    /// </summary>
    public static int Run(string name, string shot, int frames, Action<DesktopHost> build, bool ui = true)
    {
        var data = Path.Combine(Path.GetTempPath(), "morva-" + name + "-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = frames, ScreenshotPath = shot, DataPath = data, FixedFrameDelta = 1f / 60f }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                if (ui) host.AddRenderer(new Morva.Engine.Desktop.Ui.UiRenderer());
                build(host);
            });
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A screen point (y up) in pixels of the shot (y down).</summary>
    public static Vector2 ToPixels(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    /// <summary>Writes the numbers on one line, space-separated, in the invariant culture.</summary>
    public static void Write(string path, IEnumerable<float> numbers, string format = "0.##") =>
        File.WriteAllText(path, string.Join(" ", numbers.Select(n => n.ToString(format, CultureInfo.InvariantCulture))));
}
