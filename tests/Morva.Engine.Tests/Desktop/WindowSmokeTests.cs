/*
 * Starts the built desktop program as a child process and judges it from outside by its exit code,
 * its output and the screenshot it saves. Both tests build a start description with redirected
 * streams and hand it to Run, which limits the time and collects the text. Files go to a temporary
 * folder of this test instance, which Dispose removes.
 */
using System.Diagnostics;
using System.Reflection;
using StbImageSharp;

namespace Morva.Engine.Tests.Desktop;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The help test passes no paths, so the folder may never have been created.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The path comes from the test assembly's metadata; Single throws if the "DesktopProgram"
    /// entry is missing or doubled.
    /// </summary>
    private static string ProgramPath => typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    // The window is process-wide, so the program runs in a child process.
    [WindowFact]
    public void TheDesktopProgramRuns30FramesInAWindowAndSavesANonBlankScreenshot()
    {
        Assert.True(File.Exists(ProgramPath), $"the desktop program is not built at {ProgramPath}");
        var shot = Path.Combine(_folder, "shots", "last.png");
        // DOTNET_HOST_PATH, where set, names the dotnet host already in use, so the child runs on
        // the same one; otherwise the one on the PATH is taken.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ProgramPath, "--frames", "30", "--screenshot", shot, "--data", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(a);

        // A display that vanishes under us (another X server reusing its number) is the machine's fault, not the
        // program's: try once more before judging.
        var (exitCode, errors, output) = Run(start);
        if (exitCode != 0 && errors.Contains("Failed to open display")) (exitCode, errors, output) = Run(start);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{errors}\n{output}");
        Assert.Contains("the scene updated in 30 frames", errors);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Each pixel is four bytes, so reading it as one int compares all its channels at once
        // with the first pixel.
        int corner = BitConverter.ToInt32(image.Data, 0), differing = 0;
        for (int i = 0; i < image.Data.Length; i += 4)
            if (BitConverter.ToInt32(image.Data, i) != corner) differing++;
        // not one flat colour: something was drawn over the clear colour
        Assert.InRange(differing, image.Width * image.Height / 1000, image.Width * image.Height);
        // the start-up page leaves the AR view uncovered: the room's light wall shows beside the title
        int at = (image.Height / 2 * image.Width + image.Width * 9 / 10) * 4;
        // The offset is that of column 486 in row 480: (480 * 540 + 486) * 4 = 1038744.
        var wall = (R: image.Data[at], G: image.Data[at + 1], B: image.Data[at + 2]);
        Assert.True(wall.R > 150 && wall.G > 140 && wall.B > 120, $"beside the title: {wall}");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void AskedForHelpTheDesktopProgramListsItsOptionsAndEndsWell(string option)
    {
        Assert.True(File.Exists(ProgramPath), $"the desktop program is not built at {ProgramPath}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ProgramPath);
        start.ArgumentList.Add(option);
        var (exitCode, errors, output) = Run(start);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{errors}\n{output}");
        // Both streams are searched, since the complaint could appear on either.
        Assert.DoesNotContain("unknown option", errors + output);
        Assert.Contains("--backend-port N", output);
        Assert.Contains("--kit-props", output);
    }

    private static (int ExitCode, string Errors, string Output) Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that no process started by the child outlives the test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not finish 30 frames within a minute");
        }
        // The process has exited, so the two results wait only for the rest of the streams.
        return (process.ExitCode, stderr.Result, stdout.Result);
    }
}
