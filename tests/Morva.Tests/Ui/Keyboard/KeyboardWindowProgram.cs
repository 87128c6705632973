/*
 * Runs the keyboard demo page in a desktop host for ten frames with a throwaway data folder, and
 * returns the host's result, or 2 when the arguments are wrong.
 */
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Ui;

namespace Morva.Tests.Ui.Keyboard;

/// <summary>"--keyboard-demo SHOT.png": opens a window, shows the keyboard demo page for a few frames and saves a screenshot.</summary>
internal static class KeyboardWindowProgram
{
    public const string Switch = "--keyboard-demo";

    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] != Switch)
        {
            Console.Error.WriteLine("usage: " + Switch + " SHOT.png");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "morva-keyboard-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = 10, ScreenshotPath = args[1], DataPath = data }, host =>
            {
                KeyboardDemoPage.Build();
                host.AddRenderer(new UiRenderer());
            });
        }
        finally
        {
            // The folder may never have been made, and an IOException while deleting it must not
            // replace the run's result.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
