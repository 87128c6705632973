using Morva.Tests.Window;

namespace Morva.Tests.Kit;

/// <summary>
/// The props sample with the firecracker chains in a real window, run in a child process, 1.6 s after placing:
/// flashes and sparks at the chain's lower half while its upper crackers still hang, the sign's bubble partly
/// typed, and an arrow at the bottom of the screen for the beacon behind the viewer.
/// </summary>
public sealed class KitPropsWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-props-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // the blasts' flash and sparks: bright warm white and yellow
    private static bool Blast(byte r, byte g, byte b) => r > 225 && g > 190 && b > 70 && r >= b;

    // the crackers' red
    private static bool Cracker(byte r, byte g, byte b) => r > 150 && g < 90 && b < 100 && r - g > 90;

    // the bubble's white and its dark letters
    private static bool Paper(byte r, byte g, byte b) => r > 225 && g > 225 && b > 225;
    private static bool Ink(byte r, byte g, byte b) => r < 90 && g < 90 && b < 90;

    // the beacon's green arrow
    private static bool Arrow(byte r, byte g, byte b) => g > 170 && g - r > 80 && g - b > 20;

    [Ui.Framework.WindowFact]
    public void The_chain_blasts_from_below_the_sign_types_and_an_arrow_points_behind()
    {
        var path = Path.Combine(_folder, "kit_props.png");
        WindowRun.Program(KitPropsWindowProgram.Switch, TimeSpan.FromSeconds(90), path);
        var shot = WindowRun.Shot(path);
        var m = WindowRun.Numbers(path + ".txt");

        int blasts = shot.Count((int)m[0], (int)m[1], (int)m[2], (int)m[3], Blast);
        Assert.True(blasts > 40, $"flash and spark pixels at the chain's lower half: {blasts}");
        int upper = shot.Count((int)m[4], (int)m[5], (int)m[6], (int)m[7], Cracker);
        Assert.True(upper > 60, $"cracker pixels at the chain's upper part: {upper}");

        int x0 = (int)m[8], y0 = (int)m[9], x1 = (int)m[10], y1 = (int)m[11];
        int area = Math.Max(1, (x1 - x0) * (y1 - y0));
        int paper = shot.Count(x0, y0, x1, y1, Paper);
        Assert.True(paper > area / 2, $"bubble paper: {paper} of {area}");
        Assert.True(shot.Count(x0, y0, x1, y1, Ink) > 100, "no letters in the bubble");
        Assert.InRange(m[12], 3, m[13] - 3);

        Assert.Equal(1, m[16]);
        Assert.True(m[15] > shot.Height * 0.8f, $"the arrow is at y {m[15]} of {shot.Height}");
        int arrow = shot.Count(m[14], m[15], 30, Arrow);
        Assert.True(arrow > 300, $"arrow pixels: {arrow}");
    }
}
