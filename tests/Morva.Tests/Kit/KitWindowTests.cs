using Morva.Tests.Window;

namespace Morva.Tests.Kit;

/// <summary>The content kit's sample in a real window, run in a child process: the tapped target bursts and pushes the crates away.</summary>
public sealed class KitWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // the crates' brown, as lit: clearly red over blue
    private static bool Crate(byte r, byte g, byte b) => r is > 70 and < 235 && r > g + 15 && g > b + 10 && r - b > 55;

    // the burst's sparks and flash: bright yellow
    private static bool Spark(byte r, byte g, byte b) => r > 200 && g > 170 && b < 190 && r - b > 40;

    [Ui.Framework.WindowFact]
    public void The_tapped_target_bursts_and_the_crates_leave_where_they_stood()
    {
        var path = Path.Combine(_folder, "kit_core.png");
        WindowRun.Program(KitWindowProgram.Switch, TimeSpan.FromSeconds(90), path);
        var shot = WindowRun.Shot(path);
        var m = WindowRun.Numbers(path + ".txt");

        for (int c = 0; c < 3; c++)
        {
            int x0 = (int)m[c * 4], y0 = (int)m[c * 4 + 1], x1 = (int)m[c * 4 + 2], y1 = (int)m[c * 4 + 3];
            int area = Math.Max(1, (x1 - x0) * (y1 - y0));
            int left = shot.Count(x0, y0, x1, y1, Crate);
            Assert.True(left < area / 4, $"crate {c}: {left} of {area} pixels of its start box are still crate");
        }
        int sparks = shot.Count(m[12], m[13], 160, Spark);
        Assert.True(sparks > 400, $"burst pixels around the target: {sparks}");
    }
}
