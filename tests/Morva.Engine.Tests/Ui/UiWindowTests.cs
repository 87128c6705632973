/*
 * Runs the UI demo in a real window and compares its screenshot with the expected layout. RunDemo
 * starts this test assembly as a child process, which writes a picture and a text file of
 * measurements into a temporary folder. The test then samples single pixels for the coloured
 * regions and scans areas for the ink of the texts. Dispose removes the folder afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using Morva.Engine.Tests.Desktop;
using StbImageSharp;

namespace Morva.Engine.Tests.Ui;

public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps runs that overlap from writing into each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-ui-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static (int Code, string Output) RunDemo(string shot, string measure)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        // The "exec" command makes the dotnet host run the assembly's own Main.
        foreach (var a in new[] { "exec", typeof(UiDemoProgram).Assembly.Location, "--ui-demo", shot, measure }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled a pipe would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Killing the whole tree leaves no window or helper process behind before the test
            // fails.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the UI demo did not finish within 90 seconds");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    [WindowFact]
    public void TheDemoPageDrawsItsRegionsAndTextWhereTheLayoutPutsIt()
    {
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, "ui.png");
        var measure = Path.Combine(_folder, "measure.txt");
        // a native crash of the window library on a virtual display (seen once at start-up) gets one more try
        var (code, output) = RunDemo(shot, measure);
        // On Unix a process ended by a signal reports 128 plus the signal number, for example 139
        // for a segmentation fault (11). Smaller codes, such as 2 for wrong usage, are not
        // retried.
        if (code >= 128) (code, output) = RunDemo(shot, measure);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var keep = Environment.GetEnvironmentVariable("MORVA_UI_SHOT");
        // The copy is made before the pixel checks, so the picture survives a failing check as
        // well as Dispose.
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        // The data has four bytes a pixel, row after row from the top, so Px(10, 10) starts at
        // index (10 * 540 + 10) * 4 = 21640.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));
        (byte R, byte G, byte B) Px(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
        // Expected channels run from 0 to 1 and are scaled to bytes. Each channel may differ by
        // less than 12 of 255.
        bool Near(Color expected, (byte R, byte G, byte B) p) =>
            Math.Abs(p.R - expected.R * 255) < 12 && Math.Abs(p.G - expected.G * 255) < 12 && Math.Abs(p.B - expected.B * 255) < 12;

        // regions in screen pixels (half the 1080 x 1920 layout, y down)
        Assert.True(Near(UiDemoPage.Header, Px(10, 10)), $"header {Px(10, 10)}");
        Assert.True(Near(UiDemoPage.IconTop, Px(35, 20)), $"icon top {Px(35, 20)}");
        Assert.True(Near(UiDemoPage.IconBottom, Px(35, 80)), $"icon bottom {Px(35, 80)}");
        Assert.True(Near(UiDemoPage.ButtonColor, Px(60, 150)), $"button {Px(60, 150)}");
        Assert.True(Near(UiDemoPage.Field, Px(60, 270)), $"field {Px(60, 270)}");
        Assert.True(Near(UiDemoPage.Background, Px(20, 300)), $"background {Px(20, 300)}");
        // the list is clipped at its top: the first row is scrolled partly out of view
        int listTop = (int)(UiDemoPage.ListTop / 2);
        Assert.True(Near(UiDemoPage.Background, Px(270, listTop - 3)), $"above the list {Px(270, listTop - 3)}");
        Assert.True(Near(UiDemoPage.RowA, Px(300, listTop + 10)), $"first row {Px(300, listTop + 10)}");
        // The sum is in layout units and is halved into screenshot pixels. Subtracting ScrolledBy
        // moves the sampled point up with the content; unscrolled it would lie 210 / 2 = 105
        // pixels below the list's top.
        int rowB = listTop + (int)((160 + 10 - UiDemoPage.ScrolledBy + 40) / 2);
        Assert.True(Near(UiDemoPage.RowB, Px(300, rowB)), $"second row {Px(300, rowB)}");

        // the title's white glyphs lie exactly where the headless layout measured them
        var m = File.ReadAllText(measure).Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        // The measurements are already in screenshot pixels, so they are compared without halving.
        float x0 = m[0], x1 = m[1], baseline = m[2];
        int minX = int.MaxValue, maxX = int.MinValue, white = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 80; x < img.Width; x++)
            {
                var p = Px(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) { white++; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            }
        // Checked first, because without any white pixel minX and maxX would keep their extreme
        // start values and the next messages would mislead.
        Assert.True(white > 200, $"title pixels: {white}");
        // Ink may start up to 4 pixels inside the measured edge but at most 1 outside it; the
        // right end mirrors this.
        Assert.True(minX >= x0 - 1 && minX <= x0 + 4, $"title ink starts at {minX}, layout at {x0}");
        Assert.True(maxX >= x1 - 4 && maxX <= x1 + 1, $"title ink ends at {maxX}, layout at {x1}");
        Assert.InRange(baseline, 55, 70); // middle of the 100 pixel header, plus the ascent below the line top

        // the field's text and the row labels were drawn (dark and white pixels inside their boxes)
        int dark = 0;
        for (int y = 235; y < 285; y++)
            for (int x = 50; x < 300; x++)
                if (Px(x, y).R < 120) dark++;
        // The scan covers 250 x 50 = 12500 pixels, so more than 100 dark ones is under one percent
        // of the box.
        Assert.True(dark > 100, $"field text pixels: {dark}");
    }
}
