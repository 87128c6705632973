using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Tests.Device;

/// <summary>A headless phone: an engine with its own data folder, the desktop plug-in, and the bridge object.</summary>
internal sealed class DeviceRig : IDisposable
{
    public DeviceRig(bool withBridge = true, float frameDelta = 1f / 60f, int width = 540, int height = 960)
    {
        Resolve.Clear();
        Folder = Path.Combine(Path.GetTempPath(), "morva-device-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(frameDelta, new EngineOptions { DataPath = Folder, ScreenWidth = width, ScreenHeight = height });
        Plugin = PluginRuntime.Current;
        if (withBridge) Bridge = new SceneObject("MobileBridge").AddComponent<MobileBridge>();
        Host.Step();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public PluginRuntime Plugin { get; }
    public MobileBridge Bridge { get; } = null!;
    public string Gallery => Plugin.Settings.GalleryFolder;

    /// <summary>Copies a file into the gallery folder; gives its new path.</summary>
    public string AddToGallery(string file, string? name = null)
    {
        Directory.CreateDirectory(Gallery);
        var target = Path.Combine(Gallery, name ?? Path.GetFileName(file));
        File.Copy(file, target, overwrite: true);
        return target;
    }

    /// <summary>Steps until the condition holds, with real time for work done in ffmpeg.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames for about that many seconds of wall time too (for work stamped by a real clock).</summary>
    public void StepRealSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameDelta);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; i <= frames; i++)
        {
            Host.Step();
            double due = i * Host.FrameDelta - watch.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
        }
    }

    public bool LogContains(string text) => Host.Log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
