using System.Diagnostics;
using System.Globalization;
using Morva.Tests.Ui.Framework;
using StbImageSharp;

namespace Morva.Tests.Ar.Placement;

public sealed class AudioWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("morva-audio-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private (ImageResult Image, Dictionary<string, (int X, int Y)> At, string Output) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var (code, output) = Run(scenario, shot);
        // a display that vanished under us, or a native crash of the window library at start-up, gets one more try
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display"))) (code, output) = Run(scenario, shot);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var at = new Dictionary<string, (int, int)>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int x) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int y))
                at[parts[0]] = (x, y);
        }
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), at, output);
    }

    private static (int Code, string Output) Run(string scenario, string shot)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(AudioWindowProgram).Assembly.Location, AudioWindowProgram.Switch, scenario, shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the audio panel window did not finish in time");
        }
        return (process.ExitCode, stdout.Result + "\n" + stderr.Result);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, (int X, int Y) p)
    {
        int i = ((image.Height - 1 - p.Y) * image.Width + p.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static int Count(ImageResult image, (int X, int Y) around, int halfWidth, int halfHeight, Func<int, int, int, bool> wanted)
    {
        int n = 0;
        for (int y = around.Y - halfHeight; y <= around.Y + halfHeight; y++)
            for (int x = around.X - halfWidth; x <= around.X + halfWidth; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var (r, g, b) = Pixel(image, (x, y));
                if (wanted(r, g, b)) n++;
            }
        return n;
    }

    private static bool Dark((int R, int G, int B) c) => c.R < 40 && c.G < 40 && c.B < 40;
    private static bool Green((int R, int G, int B) c) => c.G > 150 && c.R < 140 && c.B < 140;

    [WindowFact]
    public void The_panel_shows_its_title_and_the_play_sprite_and_after_a_click_the_pause_sprite()
    {
        var (idle, at, output) = Shot("idle");
        Assert.Contains("state Paused", output);
        // the play triangle covers the button's centre
        Assert.True(Dark(Pixel(idle, at["button"])), "no play sprite at the button: " + Pixel(idle, at["button"]));
        Assert.True(Count(idle, at["button"], 30, 30, (r, g, b) => Green((r, g, b))) > 300, "the button is not drawn");
        // the title: light letters on the dark panel
        Assert.True(Count(idle, at["title"], 60, 14, (r, g, b) => r > 200 && g > 200 && b > 200) > 80, "no title on the panel");

        var (clicked, at2, output2) = Shot("clicked");
        Assert.Contains("state Playing", output2);
        // between the two bars of the pause sprite the button's colour shows
        Assert.True(Green(Pixel(clicked, at2["button"])), "no pause sprite at the button: " + Pixel(clicked, at2["button"]));
        Assert.True(Count(clicked, at2["button"], 30, 30, (r, g, b) => Dark((r, g, b))) > 150, "no pause bars");
    }
}
