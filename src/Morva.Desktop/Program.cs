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
        s_kitSample = false;
        s_kitWeapons = false;
        try
        {
            options = DesktopOptions.Parse(args);
            foreach (var extra in options.Remaining)
            {
                if (extra == "--no-backend") startBackend = false;
                else if (extra == "--seed") seed = true;
                else if (extra == "--kit-sample") s_kitSample = true;
                else if (extra == "--kit-weapons") s_kitWeapons = true;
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
        var backend = startBackend ? LocalBackend.TryStart(options.DataPath ?? ApplicationState.DefaultDataPath(), seed) : null;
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
        + "\n  --kit-sample        place the content kit's sample objects in front of the camera"
        + "\n  --kit-weapons       place the content kit's weapons sample (turret, dummies, lob launcher, creature) in front of the camera";

    private static bool s_kitSample;
    private static bool s_kitWeapons;

    /// <summary>Builds the one scene the app runs in. The window is open and the engine current.</summary>
    private static void BuildScene(DesktopHost host)
    {
        DesktopMedia.Install(host);
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        AppComposition.Build(host.Context.Scene);
        host.AddRenderer(new SceneRenderer());
        host.AddRenderer(new UiRenderer());
        FrameCounter.Create();
        if (s_kitSample) KitSample.Create();
        if (s_kitWeapons) KitWeaponsSample.Create();
    }
}
