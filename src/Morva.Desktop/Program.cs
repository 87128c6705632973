using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Media;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Data;
using Morva.Server;

namespace Morva.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        bool startBackend = true, seed = false;
        try
        {
            options = DesktopOptions.Parse(args);
            var extras = options.Remaining.ToList();
            for (int i = 0; i < extras.Count; i++)
            {
                var extra = extras[i];
                if (extra == "--no-backend") startBackend = false;
                else if (extra == "--seed") seed = true;
                else if (extra == "--location")
                {
                    if (i + 1 >= extras.Count) throw new FormatException("--location needs LON,LAT");
                    _location = ParseLocation(extras[++i]);
                }
                else throw new FormatException($"unknown option '{extra}'");
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Morva: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage + AppUsage);
            return 2;
        }
        // The app talks to its server target (a setting, Personal by default): the backend on this machine, run here.
        if (AppServerSettings.Target != ServerTarget.Personal) startBackend = false;
        var backend = startBackend ? LocalBackend.TryStart(options.DataPath ?? ApplicationState.DefaultDataPath(), seed, _location) : null;
        try
        {
            return DesktopHost.Run(options, BuildScene);
        }
        finally
        {
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private const string AppUsage = "\n  --no-backend        do not start the local backend (use the one the server target names)\n  --seed              give a new local backend two demo accounts, friends, POPs and a chat"
        + "\n  --location LON,LAT  where the simulated device starts (and a new backend's demo POPs lie), in degrees";

    private static (double Longitude, double Latitude)? _location;

    /// <summary>"LON,LAT" in degrees, invariant decimal points; longitude -180..180, latitude -85..85.</summary>
    public static (double Longitude, double Latitude) ParseLocation(string text)
    {
        var parts = text.Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 2
            || !double.TryParse(parts[0], System.Globalization.NumberStyles.Float, inv, out var lon)
            || !double.TryParse(parts[1], System.Globalization.NumberStyles.Float, inv, out var lat)
            || lon is < -180 or > 180 || lat is < -85 or > 85)
            throw new FormatException($"--location wants LON,LAT in degrees (longitude -180..180, latitude -85..85), not '{text}'");
        return (lon, lat);
    }

    /// <summary>Builds the one scene the app runs in. The window is open and the engine current.</summary>
    private static void BuildScene(DesktopHost host)
    {
        DesktopMedia.Install(host);
        if (_location is { } at) host.Context.GetModule<Morva.Platforms.LocationService>().SetPosition((float)at.Longitude, (float)at.Latitude);
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        AppComposition.Build(host.Context.Scene);
        host.AddRenderer(new SceneRenderer());
        host.AddRenderer(new UiRenderer());
        FrameCounter.Create();
    }
}
