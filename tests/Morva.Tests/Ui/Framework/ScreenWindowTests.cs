using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Ui.Framework.Transitions;
using StbImageSharp;

namespace Morva.Tests.Ui.Framework;

/// <summary>Screenshots of the screen framework in a real window, run in a child process.</summary>
public sealed class ScreenWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-screens-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    internal sealed record Shot(ImageResult Image, float[] Measured)
    {
        public (byte R, byte G, byte B) Px(int x, int y)
        {
            int i = (y * Image.Width + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        public bool Near(Color expected, int x, int y, int tolerance = 14)
        {
            var p = Px(x, y);
            return Math.Abs(p.R - expected.R * 255) < tolerance && Math.Abs(p.G - expected.G * 255) < tolerance && Math.Abs(p.B - expected.B * 255) < tolerance;
        }
    }

    internal Shot Take(string scenario)
    {
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, scenario + ".png");
        var (code, output) = Run(scenario, shot);
        // a display that vanished, or a native crash of the window library at start-up, gets one more try
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display") || output.Contains("cannot open display")))
            (code, output) = Run(scenario, shot);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var keep = Environment.GetEnvironmentVariable("MORVA_SCREENS_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, scenario + ".png"), true);
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var measured = File.ReadAllText(shot + ".txt").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Shot(image, measured);
    }

    private static (int Code, string Output) Run(string scenario, string shot)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "exec", typeof(ScreenWindowProgram).Assembly.Location, "--screens", scenario, shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the screen scenario did not finish within 90 seconds");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    [WindowFact]
    public void A_page_sliding_in_from_the_right_stands_halfway_over_the_page_below()
    {
        var shot = Take("slide");
        float elapsed = shot.Measured[0], left = shot.Measured[1], width = shot.Measured[2];
        Assert.Equal(0.15f, elapsed, 3);
        // halfway through its time the page has come the curve's value at one half of the way in
        float expected = width * (1f - UiScreenspaceSlideProvider.DefaultCurve().Evaluate(0.5f));
        Assert.Equal(expected, left, 0);
        int edge = (int)MathF.Round(left);
        // the header band: the feed's blue left of the sliding page's edge, the settings page's dark band right of it
        Assert.True(shot.Near(DemoPages.FeedHeader, edge - 20, 20), $"feed header {shot.Px(edge - 20, 20)}");
        Assert.True(shot.Near(DemoPages.SettingsHeader, edge + 20, 20), $"settings header {shot.Px(edge + 20, 20)}");
        // below the header: the feed's background at the far left, the settings page's background just right of the edge
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.BrightBackground, 10, 600), $"feed {shot.Px(10, 600)}");
        Assert.True(shot.Near(DemoPages.SettingsBackground, edge + 10, 600), $"settings {shot.Px(edge + 10, 600)}");
        Assert.True(shot.Near(DemoPages.SettingsHeader, 535, 60), "the page's right part is on screen");
    }

    [WindowFact]
    public void A_list_pulled_down_past_its_threshold_shows_the_refresh_hint_above_its_rows()
    {
        var shot = Take("pull");
        float scroll = shot.Measured[0], hintShown = shot.Measured[1], listTop = shot.Measured[2], header = shot.Measured[3];
        Assert.True(scroll < -80f, $"the list was pulled to {scroll}");
        Assert.Equal(1f, hintShown);
        // screen pixels are half the layout's units
        int headerBottom = (int)(header / 2), top = (int)(listTop / 2), gap = (int)(-scroll / 2);
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Header, 20, headerBottom - 10), $"header {shot.Px(20, headerBottom - 10)}");
        // the uncovered band above the first row: page background with the hint's text in its middle
        int hintDark = 0;
        for (int y = top; y < top + gap - 6; y++)
            for (int x = 150; x < 400; x++)
            {
                var p = shot.Px(x, y);
                if (p.R < 140 && p.G < 140 && p.B < 160) hintDark++;
            }
        Assert.True(hintDark > 150, $"hint text pixels: {hintDark}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.BrightBackground, 10, top + 4), $"background above the rows {shot.Px(10, top + 4)}");
        // the first row's white card starts where the pull has put it
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Card, 270, top + gap + 30), $"first card {shot.Px(270, top + gap + 30)}");
    }
}
