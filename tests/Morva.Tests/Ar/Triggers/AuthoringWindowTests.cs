using System.Diagnostics;
using System.Globalization;
using Morva.Tests.Ui.Framework;
using StbImageSharp;

namespace Morva.Tests.Ar.Triggers;

public sealed class AuthoringWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-authoring-window-" + Guid.NewGuid().ToString("N"));

    public AuthoringWindowTests() => Directory.CreateDirectory(_folder);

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
        foreach (var a in new[] { "exec", typeof(AuthoringWindowProgram).Assembly.Location, AuthoringWindowProgram.Switch }.Concat(args)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the authoring window did not finish in time");
        }
        return (process.ExitCode, stdout.Result + "\n" + stderr.Result);
    }

    private (ImageResult Image, Dictionary<string, (int X, int Y)> At) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var (code, output) = RunChild(scenario, shot);
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display"))) (code, output) = RunChild(scenario, shot);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var at = new Dictionary<string, (int, int)>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int x) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int y))
                at[parts[0]] = (x, y);
        }
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), at);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = ((image.Height - 1 - y) * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> wanted)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(image.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(image.Width - 1, x1); x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (wanted(r, g, b)) n++;
            }
        return n;
    }

    private static bool Reddish(int r, int g, int b) => r > g + 60 && r > b + 60;
    private static bool Greenish(int r, int g, int b) => g > r + 50 && g > b + 50;
    private static bool Bluish(int r, int g, int b) => b > r + 50 && b > g + 30;

    [WindowFact]
    public void The_gizmo_shows_its_three_coloured_rings_around_the_object()
    {
        var (image, at) = Shot("gizmo");
        (string Ring, Func<int, int, int, bool> Colour)[] rings = [("x", Reddish), ("y", Greenish), ("z", Bluish)];
        foreach (var (ring, colour) in rings)
        {
            var (x, y) = at[ring];
            Assert.True(Count(image, x - 4, y - 4, x + 4, y + 4, colour) > 5, ring + " ring not drawn at " + (x, y));
        }
        var (cx, cy) = at["centre"];
        var (r, g, b) = Pixel(image, cx, cy);
        Assert.True(r > 120 && g > 100 && b > 60 && r > b, $"the object is not at the centre: {(r, g, b)}");
    }

    [WindowFact]
    public void Three_turning_thumbnails_show_their_models_inside_their_cells_only()
    {
        var (image, at) = Shot("thumbnails");
        Func<int, int, int, bool>[] colours = [Reddish, Greenish, Bluish];
        int half = (int)(AuthoringWindowProgram.CellSize / 2);
        for (int i = 0; i < 3; i++)
        {
            var (x, y) = at["cell" + i];
            int inside = Count(image, x - half + 2, y - half + 2, x + half - 3, y + half - 3, colours[i]);
            Assert.True(inside > half * half * 2, $"cell {i}: the model covers {inside} pixels");
            // a band around the cell: the model, larger than its cell, is clipped by the cell's mask
            int outside = Count(image, x - half - 12, y + half + 2, x + half + 12, y + half + 12, colours[i])
                + Count(image, x - half - 12, y - half - 12, x + half + 12, y - half - 3, colours[i]);
            Assert.Equal(0, outside);
        }
    }

    [WindowFact]
    public void An_explosion_halfway_fills_the_view_with_its_burst_and_the_object_is_gone()
    {
        var (image, at) = Shot("explosion");
        Assert.True(at["particles"].X > 20, "particles " + at["particles"].X);
        int orange = Count(image, 0, 0, image.Width - 1, image.Height - 1, static (r, g, b) => r > 90 && r > b + 40);
        Assert.True(orange > 5000, "burst pixels " + orange);
        var (cx, cy) = at["burst"];
        var (pr, pg, pb) = Pixel(image, cx, cy);
        // the cube is a neutral grey; the burst's glow, however bright where particles pile up, stays orange
        bool grey = pr > 170 && pg > 170 && pb > 170 && Math.Max(pr, Math.Max(pg, pb)) - Math.Min(pr, Math.Min(pg, pb)) < 30;
        Assert.False(grey, $"the grey cube is still shown ({pr}, {pg}, {pb})");
    }
}
