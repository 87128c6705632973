using System.Diagnostics;
using System.Globalization;
using Morva.Tests.Ui.Framework;
using StbImageSharp;

namespace Morva.Tests.Ar;

public sealed class ArWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-ar-window-" + Guid.NewGuid().ToString("N"));

    public ArWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static (int Code, string Output) RunChild(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "exec", typeof(ArWindowProgram).Assembly.Location, ArWindowProgram.Switch }.Concat(args)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the AR window did not finish in time");
        }
        return (process.ExitCode, stdout.Result + "\n" + stderr.Result);
    }

    /// <summary>Runs a scenario and gives its screenshot and the projected points it printed (screen pixels, y up).</summary>
    private (ImageResult Image, Dictionary<string, (int X, int Y)> At) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var (code, output) = RunChild(scenario, shot);
        // a display that vanished under us, or a native crash of the window library at start-up, gets one more try
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display"))) (code, output) = RunChild(scenario, shot);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var at = new Dictionary<string, (int, int)>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int x) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int y))
                at[parts[0]] = (x, y);
        }
        Assert.True(output.Contains("planes 2"), "the floor and the table were not both detected:\n" + output);
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), at);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, (int X, int Y) p)
    {
        int i = ((image.Height - 1 - p.Y) * image.Width + p.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static int Count(ImageResult image, (int X, int Y) around, int half, Func<int, int, int, bool> wanted)
    {
        int n = 0;
        for (int y = around.Y - half; y <= around.Y + half; y++)
            for (int x = around.X - half; x <= around.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var (r, g, b) = Pixel(image, (x, y));
                if (wanted(r, g, b)) n++;
            }
        return n;
    }

    [WindowFact]
    public void Content_draws_over_the_room_with_the_detected_floor_grid_where_each_object_projects()
    {
        var (image, at) = Shot("room");
        Assert.Equal((540, 960), (image.Width, image.Height));

        var model = Pixel(image, at["model"]);
        Assert.True(model.R > 180 && model.G is > 80 and < 170 && model.B < 60, $"model pixel {model}");
        var left = Pixel(image, at["picture-left"]);
        var right = Pixel(image, at["picture-right"]);
        Assert.True(left.R > 200 && left.G < 80 && left.B > 200, $"picture's left half {left}");
        Assert.True(right.R < 80 && right.G > 200 && right.B > 200, $"picture's right half {right}");
        // the bold text's yellow letters around its centre, over the wall
        int letters = Count(image, at["text"], 40, (r, g, b) => r > 200 && g > 160 && b < 120);
        Assert.True(letters > 60, $"{letters} text pixels");
        // the floor: warm boards with the grid's light lines over them
        int boards = Count(image, at["floor"], 25, (r, g, b) => r > g && g > b && r - b > 25);
        int lines = Count(image, at["floor"], 25, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(boards > 300 && lines > 30, $"floor: {boards} board and {lines} grid pixels");
        // the wall behind the text
        var wall = Pixel(image, (at["text"].X, image.Height - 40));
        Assert.True(wall.R > 150 && Math.Abs(wall.R - wall.G) < 25, $"wall {wall}");
    }

    [WindowFact]
    public void A_photosphere_sky_replaces_the_room_and_the_content_stays()
    {
        var (image, at) = Shot("photosphere");
        var left = Pixel(image, at["picture-left"]);
        Assert.True(left.R > 200 && left.G < 80 && left.B > 200, $"picture's left half {left}");
        // where the floor was: the panorama's dark water, no boards, no grid
        var floor = Pixel(image, at["floor"]);
        Assert.True(floor.R < 90 && floor.G < 70 && floor.B < 90, $"floor spot {floor}");
        Assert.Equal(0, Count(image, at["floor"], 25, (r, g, b) => r > 200 && g > 200 && b > 200));
        // the evening sky above: warm, not the wall's grey
        var sky = Pixel(image, (at["text"].X, image.Height - 40));
        Assert.True(sky.R > sky.G + 30 && sky.R > sky.B + 20, $"sky {sky}");
    }
}
