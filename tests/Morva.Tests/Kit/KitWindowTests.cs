using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Morva.Tests.Kit;

/// <summary>The content kit's sample in a real window, run in a child process: the tapped target bursts and pushes the crates away.</summary>
public sealed class KitWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-kit-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static (int Code, string Output) Run(string shot)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "exec", typeof(KitWindowProgram).Assembly.Location, KitWindowProgram.Switch, shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the kit window did not finish within 90 seconds");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    // the crates' brown, as lit: clearly red over blue
    private static bool Crate(byte r, byte g, byte b) => r is > 70 and < 235 && r > g + 15 && g > b + 10 && r - b > 55;

    // the burst's sparks and flash: bright yellow
    private static bool Spark(byte r, byte g, byte b) => r > 200 && g > 170 && b < 190 && r - b > 40;

    [Ui.Framework.WindowFact]
    public void The_tapped_target_bursts_and_the_crates_leave_where_they_stood()
    {
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, "kit_core.png");
        var (code, output) = Run(shot);
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display") || output.Contains("cannot open display")))
            (code, output) = Run(shot);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var keep = Environment.GetEnvironmentVariable("MORVA_SCREENS_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "kit_core.png"), true);
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var m = File.ReadAllText(shot + ".txt").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                {
                    int i = (y * image.Width + x) * 4;
                    if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                }
            return n;
        }

        for (int c = 0; c < 3; c++)
        {
            int x0 = (int)m[c * 4], y0 = (int)m[c * 4 + 1], x1 = (int)m[c * 4 + 2], y1 = (int)m[c * 4 + 3];
            int area = Math.Max(1, (x1 - x0) * (y1 - y0));
            int left = Count(x0, y0, x1, y1, Crate);
            Assert.True(left < area / 4, $"crate {c}: {left} of {area} pixels of its start box are still crate");
        }
        int tx = (int)m[12], ty = (int)m[13];
        int sparks = Count(tx - 160, ty - 160, tx + 160, ty + 160, Spark);
        Assert.True(sparks > 400, $"burst pixels around the target: {sparks}");
    }
}
