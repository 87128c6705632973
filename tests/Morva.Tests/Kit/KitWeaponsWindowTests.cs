using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Morva.Tests.Kit;

/// <summary>The weapons sample in a real window, run in a child process: a dummy shot down in its burst, lobbed balls in the basket, the creature walked off.</summary>
public sealed class KitWeaponsWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-kit-weapons-window-" + Guid.NewGuid().ToString("N"));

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
        foreach (var a in new[] { "exec", typeof(KitWeaponsWindowProgram).Assembly.Location, KitWeaponsWindowProgram.Switch, shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the weapons window did not finish within 90 seconds");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    // the burst's flash and sparks: orange, redder than the dummies' yellow
    private static bool Burst(byte r, byte g, byte b) => r > 200 && g > 90 && r - g > 60 && b < 120;

    // the lobbed balls' blue
    private static bool Ball(byte r, byte g, byte b) => b > 150 && b - r > 90 && g > 100;

    // the creature's green
    private static bool Creature(byte r, byte g, byte b) => g > 120 && g - r > 45 && g - b > 60;

    [Ui.Framework.WindowFact]
    public void A_dummy_is_shot_down_balls_lie_in_the_basket_and_the_creature_walked()
    {
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, "kit_weapons.png");
        var (code, output) = Run(shot);
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display") || output.Contains("cannot open display")))
            (code, output) = Run(shot);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var keep = Environment.GetEnvironmentVariable("MORVA_SCREENS_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "kit_weapons.png"), true);
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var m = File.ReadAllText(shot + ".txt").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int Count(float cx, float cy, int half, Func<byte, byte, byte, bool> test) => CountBox((int)cx - half, (int)cy - half, (int)cx + half, (int)cy + half, test);
        int CountBox(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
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

        // the nearest dummy: gone, its burst where it stood
        Assert.Equal(1, m[2]);
        int burst = Count(m[0], m[1], 70, Burst);
        Assert.True(burst > 1000, $"burst pixels where the dummy stood: {burst}");
        // the balls, in the basket (the program counts them; the picture shows them there)
        Assert.True(m[7] >= 1, "no ball in the basket");
        int balls = CountBox((int)m[3], (int)m[4], (int)m[5], (int)m[6], Ball);
        Assert.True(balls > 150, $"ball pixels in the basket's box: {balls}");
        // the creature: away from where it stood, and shown where it is
        float moved = MathF.Sqrt((m[10] - m[8]) * (m[10] - m[8]) + (m[11] - m[9]) * (m[11] - m[9]));
        Assert.True(moved > 20, $"the creature moved {moved} pixels");
        int creature = Count(m[10], m[11], 30, Creature);
        Assert.True(creature > 1500, $"creature pixels where it is: {creature}");
    }
}
