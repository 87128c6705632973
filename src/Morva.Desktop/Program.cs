using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Media;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Scenes;

namespace Morva.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.Remaining.Count > 0)
                throw new FormatException($"unknown option '{options.Remaining[0]}'");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Morva: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return DesktopHost.Run(options, BuildScene);
    }

    /// <summary>Builds the one scene the app runs in. The window is open and the engine current.</summary>
    private static void BuildScene(DesktopHost host)
    {
        // The app's composition goes here: its scene objects, services and renderers (and, before them,
        // the local backend when the chosen server target is the one on this machine).
        DesktopMedia.Install(host);
        host.AddRenderer(new SceneRenderer());
        host.AddRenderer(new UiRenderer());
        FrameCounter.Create();
    }
}
