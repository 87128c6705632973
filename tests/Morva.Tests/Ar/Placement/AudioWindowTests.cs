/*
 * Drives the audio window program through WindowRun and judges it by what it draws. For each
 * scenario Shot runs the program, then pairs the screenshot it wrote with the named points parsed
 * from its text output. The test samples pixels and counts colours around those points, so it does
 * not depend on fixed layout coordinates.
 */
using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Ar.Placement;

public sealed class AudioWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("audio-window");

    public void Dispose() => Directory.Delete(_folder, true);

    private (WindowShot Image, Dictionary<string, (int X, int Y)> At, string Output) Shot(string scenario)
    {
        // The scenario names the file as well as the run, so the two shots of one test do not
        // overwrite each other.
        var shot = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(AudioWindowProgram.Switch, TimeSpan.FromSeconds(120), scenario, shot);
        return (WindowRun.Shot(shot), WindowRun.Points(output), output);
    }

    private static (int R, int G, int B) Pixel(WindowShot image, (int X, int Y) p) => image.PixelUp(p.X, p.Y);

    /// <summary>
    /// The half sizes reach out on both sides of the point: 30 and 30 around (100, 100) cover 70 to
    /// 130 on each axis.
    /// </summary>
    private static int Count(WindowShot image, (int X, int Y) around, int halfWidth, int halfHeight, Func<byte, byte, byte, bool> wanted) =>
        image.CountUp(around.X - halfWidth, around.Y - halfHeight, around.X + halfWidth, around.Y + halfHeight, wanted);

    /// <summary>
    /// Dark needs green below 40 and Green needs it above 150, so no pixel counts as both and
    /// blended edge pixels may count as neither.
    /// </summary>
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
