using System.Diagnostics;
using StbImageSharp;

namespace Morva.Tests.Authoring;

/// <summary>The publish screen with its map open and the camera page filming, drawn in a window (a child process) and checked by colour.</summary>
public sealed class PublishWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-publish-window-" + Guid.NewGuid().ToString("N"));

    public PublishWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private string _lastOutput = "";

    private ImageResult Shoot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(PublishWindowProgram).Assembly.Location, PublishWindowProgram.Switch, scenario, shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window program did not finish within 90 seconds");
        }
        _lastOutput = stderr.Result;
        Assert.True(process.ExitCode == 0, stderr.Result);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    // pixels near the colour in a region given as fractions of the image (x right, y down)
    private static int Count(ImageResult img, (int R, int G, int B) c, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                int i = (y * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - c.R) < 24 && Math.Abs(img.Data[i + 1] - c.G) < 24 && Math.Abs(img.Data[i + 2] - c.B) < 24) n++;
            }
        return n;
    }

    [Fact]
    public void The_publish_screen_shows_the_chosen_pin_over_the_map_centre_and_the_friends_below()
    {
        var img = Shoot("publish");
        // the chosen (blue) pin sits over the map's centre, not elsewhere on the map
        Assert.True(Count(img, (60, 120, 230), 0.42f, 0.28f, 0.58f, 0.38f) > 1500);
        Assert.True(Count(img, (60, 120, 230), 0f, 0.12f, 0.3f, 0.6f) < 50);
        // the map panel's ground colour fills the panel
        Assert.True(Count(img, (0xDD, 0xE6, 0xD5), 0f, 0.15f, 1f, 0.6f) > 50000);
        // friend rows (their names in dark text) below the map
        Assert.True(Count(img, (0x22, 0x22, 0x2A), 0.15f, 0.62f, 0.5f, 0.88f) > 100);
    }

    [Fact]
    public void The_camera_page_while_filming_shows_the_ring_and_the_timer_and_hides_the_swap()
    {
        var img = Shoot("camera");
        // the recorder starts an encoder process; on a machine busy with other windows that can miss the shot once
        if (Count(img, (0xFF, 0x3B, 0x4E), 0.3f, 0.75f, 0.7f, 0.95f) <= 1000) img = Shoot("camera");
        Assert.True(Count(img, (0xFF, 0x3B, 0x4E), 0.3f, 0.75f, 0.7f, 0.95f) > 1000, _lastOutput);
        // the timer's digits: white, or red in its last seconds
        Assert.True(Count(img, (255, 255, 255), 0.4f, 0.04f, 0.6f, 0.08f) + Count(img, (255, 0, 0), 0.4f, 0.04f, 0.6f, 0.08f) > 100, _lastOutput);
        Assert.True(Count(img, (255, 255, 255), 0.8f, 0.8f, 1f, 0.9f) < 20);
    }
}
