/*
 * Checks rendering from the outside by running this test assembly again as a child process that
 * draws a scene, saves a screenshot and exits. RunChild starts the child and hands back its exit
 * code and both output streams. The tests first assert a zero exit code, then decode the picture
 * to four bytes a pixel and judge it by sampled points and by counts of pixels in a colour range.
 * Colours are compared by ranges rather than exact images, so small differences in shading do not
 * matter. Screenshots and the child's data go under a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using Morva.Engine.Tests.Desktop;
using StbImageSharp;

namespace Morva.Engine.Tests.Rendering;

public sealed class SceneWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives every test its own
    /// folder and a screenshot left by another run cannot be read by mistake.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in this class creates the folder, so it may be missing when the child failed
        // early; deleting a missing directory would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Runs "dotnet exec" on this very assembly, so the arguments reach its own entry point, where
    /// the first one names the scene to show. Fails the calling test if the child runs longer than
    /// 120 seconds.
    /// </summary>
    internal static (int ExitCode, string Output, string Errors) RunChild(params string[] args)
    {
        var assembly = typeof(SceneWindowTests).Assembly.Location;
        // Prefers the dotnet host named by the environment, and falls back to the one found on the
        // path when the variable is not set.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait. A child that fills a pipe nobody
        // reads blocks on its next write, and would then look like a timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // The whole tree is killed so that no process started by the child outlives the test.
            // Assert.Fail throws, so the return below is not reached after a timeout.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the scene window did not finish in time");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void ALitSceneWithATexturedCubeAndParticlesIsDrawn()
    {
        var shot = Path.Combine(_folder, "scene.png");
        var (exit, output, errors) = RunChild("scene", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        // A display that could not be opened earns one more try with the same arguments; a second
        // failure falls through to the assertion with its own output.
        if (exit != 0 && errors.Contains("Failed to open display"))
            (exit, output, errors) = RunChild("scene", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        Assert.True(exit == 0, $"exit {exit}\n{errors}\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));

        (int R, int G, int B) At(float fx, float fy)
        {
            // Rows run from the top, four bytes a pixel. At(0.5, 0.05) in a 540 x 960 image is x =
            // 270, y = 48, so the index is (48 * 540 + 270) * 4 = 104760.
            int x = (int)(fx * image.Width), y = (int)(fy * image.Height), i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // the background at the top, the lit ground lower down
        var sky = At(0.5f, 0.05f);
        Assert.InRange(sky.B, 45, 80);
        var ground = At(0.5f, 0.9f);
        // The ground is compared with the sampled background and not with a fixed value: its green
        // must be more than 20 levels higher.
        Assert.True(ground.G > sky.G + 20, $"ground {ground} vs background {sky}");
        // the checkered cube in the middle: both of its colours show
        int orange = 0, cream = 0, warm = 0;
        for (int y = (int)(image.Height * 0.35f); y < (int)(image.Height * 0.6f); y++)
            for (int x = (int)(image.Width * 0.3f); x < (int)(image.Width * 0.7f); x++)
            {
                int i = (y * image.Width + x) * 4;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                // Orange needs clear steps from red to green to blue: (200, 120, 60) passes. Cream
                // needs three high channels lying close together: (230, 215, 180) passes, as red
                // and blue differ by 50.
                if (r > 120 && r > g + 40 && g > b + 20) orange++;
                if (r > 150 && g > 140 && b > 110 && r - b < 80) cream++;
            }
        Assert.True(orange > 500 && cream > 500, $"cube colours: {orange} orange, {cream} cream pixels");
        // warm, bright particles on the left, above the ground
        for (int y = (int)(image.Height * 0.35f); y < (int)(image.Height * 0.7f); y++)
            for (int x = 0; x < (int)(image.Width * 0.45f); x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 90 && image.Data[i + 2] < 140) warm++;
            }
        Assert.True(warm > 30, $"only {warm} spark pixels");
    }

    [WindowFact]
    public void WorldCanvasesAreDrawnInTheViewBehindNearerMeshesAndOnlyWhereTheCameraSeesTheirLayer()
    {
        var shot = Path.Combine(_folder, "world.png");
        var (exit, output, errors) = RunChild("worldcanvas", "--frames", "20", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        Assert.True(exit == 0, $"exit {exit}\n{errors}\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int red = 0, blue = 0, green = 0, orange = 0;
        // Steps through the whole image a pixel at a time. The four ranges exclude one another, so
        // a pixel adds to one count at most: for example red needs green below 60, while orange
        // needs it between 90 and 180.
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            if (r > 180 && g < 60 && b < 60) red++;
            if (b > 120 && r < 60 && g < 90) blue++;
            if (g > 180 && r < 60 && b < 60) green++;
            // yellow glass over red canvas
            if (r > 200 && g > 90 && g < 180 && b < 60) orange++;
        }
        Assert.True(red > 5000, $"{red} canvas pixels");
        Assert.True(blue > 5000, $"{blue} pixels of the cube in front of the canvas");
        Assert.True(orange > 1000, $"{orange} pixels of the glass over the canvas");
        // A few green pixels are tolerated, while a canvas drawn from the hidden layer should
        // cover far more than 50.
        Assert.True(green < 50, $"{green} pixels of the canvas on a hidden layer");
        // the cube hides the canvas's right half where they overlap: the centre right is blue
        int x = (int)(image.Width * 0.62f), y = image.Height / 2, at = (y * image.Width + x) * 4;
        Assert.True(image.Data[at + 2] > 120 && image.Data[at] < 80, $"centre right is {image.Data[at]},{image.Data[at + 1]},{image.Data[at + 2]}");
    }

    [WindowFact]
    public void A_screen_effect_draws_the_view_through_its_shader_with_the_materials_values_and_keywords()
    {
        var shot = Path.Combine(_folder, "effect.png");
        var (exit, output, errors) = RunChild("screeneffect", "--frames", "20", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        Assert.True(exit == 0, $"exit {exit}\n{errors}\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(float fx, float fy)
        {
            int x = (int)(fx * image.Width), y = (int)(fy * image.Height), i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Counts the matching pixels in a rectangle given as fractions of the image. The end row
        // and column are left out, so rectangles that share an edge share no pixels.
        int Count(float x0, float y0, float x1, float y1, Func<int, int, int, bool> match)
        {
            int n = 0;
            for (int y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
                for (int x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
                {
                    int i = (y * image.Width + x) * 4;
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                }
            return n;
        }

        // background (31, 41, 61): inverted on the left, as it is on the right; the band at the top (y up in the shader)
        var left = At(0.2f, 0.6f);
        var right = At(0.8f, 0.6f);
        // Inverting (31, 41, 61) gives (224, 214, 194), hence the high bounds on the left and the
        // low ones on the right.
        Assert.True(left.R > 200 && left.B > 170, $"left {left}");
        Assert.True(right.R < 50 && right.B < 80, $"right {right}");
        var top = At(0.5f, 0.03f);
        Assert.True(top.G > 240 && top.R < 10 && top.B < 10, $"top {top}");
        // Sampling the bottom as well catches a picture that is upside down, which would put the
        // green band here.
        var bottom = At(0.8f, 0.97f);
        Assert.True(bottom.G < 80, $"bottom {bottom}");
        // the flat shader: one colour on every face, unlit
        int flat = Count(0.5f, 0.2f, 1f, 0.5f, (r, g, b) => Math.Abs(r - 204) <= 2 && Math.Abs(g - 51) <= 2 && Math.Abs(b - 51) <= 2);
        // The match allows 2 levels of rounding in each channel. Shading by light would give the
        // faces different colours and take pixels out of the count.
        Assert.True(flat > 2000, $"{flat} flat cube pixels");
        // the sprite: 1 x 0.5 units at 100 pixels a unit
        int red = Count(0.5f, 0.5f, 1f, 1f, (r, g, b) => r > 150 && g < 80 && b < 80);
        // The cube's (204, 51, 51) would pass this looser match too. The search therefore starts
        // at half height, where the search for the cube ended.
        Assert.True(red > 1500, $"{red} sprite pixels");
    }
}
