using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Ui;

namespace Morva.Engine.Tests.Ui;

/// <summary>
/// The test assembly's entry point: "--ui-demo SHOT.png MEASURE.txt" opens a window, shows the demo page for a few
/// frames with the UI renderer and saves a screenshot (the window test runs it as a child process, since a window
/// is process-wide). Test runners load the assembly as a library and never call it.
/// </summary>
public static class UiDemoProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "--ui-demo")
        {
            Console.Error.WriteLine("usage: --ui-demo SHOT.png MEASURE.txt");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "morva-ui-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = 8, ScreenshotPath = args[1], DataPath = data }, host =>
            {
                UiDemoPage.Build(args[2]);
                host.AddRenderer(new UiRenderer());
            });
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
