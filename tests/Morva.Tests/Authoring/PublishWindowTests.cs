using Morva.Tests.Window;

namespace Morva.Tests.Authoring;

/// <summary>The publish screen (map open; pin row) and the camera page filming, drawn in a window (a child process) and checked by colour.</summary>
public sealed class PublishWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("publish-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private (WindowShot Shot, string Output) Shoot(string scenario)
    {
        var path = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(PublishWindowProgram.Switch, TimeSpan.FromSeconds(90), scenario, path);
        return (WindowRun.Shot(path), output);
    }

    // the map tiles' land: a light warm grey, never the panel's green ground
    private static bool Land(byte r, byte g, byte b) => r > 225 && g > 220 && b > 205 && r >= b + 4;
    private static bool Ground(byte r, byte g, byte b) => Math.Abs(r - 0xDD) < 4 && Math.Abs(g - 0xE6) < 4 && Math.Abs(b - 0xD5) < 4;
    // the breakfast pin's orange
    private static bool Orange(byte r, byte g, byte b) => r > 210 && g is > 120 and < 190 && b < 90;
    private static bool Blue(byte r, byte g, byte b) => b > 180 && r < 120 && g is > 120 and < 200;
    private static bool Dark(byte r, byte g, byte b) => r < 70 && g < 70 && b < 80;

    [Ui.Framework.WindowFact]
    public void The_map_shows_tiles_round_the_chosen_pin_at_its_centre_and_the_friends_below_with_drawn_ticks()
    {
        var (shot, output) = Shoot("publish");
        // the map panel: from under the title bar down to the friends, 220 to 1200 of the 1920 reference
        int top = shot.Height * 220 / 1920, bottom = shot.Height * 1200 / 1920;
        int area = shot.Width * (bottom - top);
        int land = shot.Count(0, top, shot.Width, bottom, Land), ground = shot.Count(0, top, shot.Width, bottom, Ground);
        Assert.True(land > area / 3, $"land pixels {land} of {area}\n{output}");
        Assert.True(ground < area / 50, $"bare panel pixels {ground} of {area}");
        // the chosen pin stands over the centre (its tip there), nowhere else on the map
        float cx = shot.Width / 2f, cy = (top + bottom) / 2f;
        Assert.True(shot.Count(cx, cy - shot.Height * 0.03f, (int)(shot.Width * 0.06f), Orange) > 600);
        Assert.True(shot.Count(0, top, (int)(shot.Width * 0.3f), bottom, Orange) < 30);
        // friends: names in dark text, a drawn tick ring on the right of each row, not a filled square
        int ticks = shot.CountFraction(0.85f, 0.62f, 0.97f, 0.88f, Blue);
        Assert.True(shot.CountFraction(0.15f, 0.62f, 0.5f, 0.88f, Dark) > 100);
        Assert.InRange(ticks, 300, 3 * 2000);
        Assert.True(shot.Count(shot.Width * 0.907f, shot.Height * 0.649f, 6, Blue) < 20, "the tick box is a ring, open in its middle");
    }

    [Ui.Framework.WindowFact]
    public void The_pin_row_shows_the_chosen_pin_at_full_size_and_the_others_at_half()
    {
        var (shot, _) = Shoot("pins");
        // the row: 540 to 800 of the reference height; the chosen (second) pin is orange, the ones beside it are not
        int top = shot.Height * 540 / 1920, bottom = shot.Height * 800 / 1920, cell = shot.Width * 180 / 1080;
        int chosen = shot.Count(cell, top, 2 * cell, bottom, Orange);
        Assert.True(chosen > 1500, $"orange pixels of the chosen pin: {chosen}");
        Assert.True(shot.Count(2 * cell, top, 3 * cell, bottom, Orange) < chosen / 6);
        // the drop-at-location tick box is drawn (green with a white tick), left in the header
        Assert.True(shot.CountFraction(0.1f, 0.12f, 0.2f, 0.19f, (r, g, b) => g > 170 && r < 140 && b < 140) > 200);
    }

    [Ui.Framework.WindowFact]
    public void The_camera_page_while_filming_shows_the_ring_the_timer_and_drawn_icons_and_hides_the_swap()
    {
        static bool Ring(byte r, byte g, byte b) => r > 230 && Math.Abs(g - 0x3B) < 30 && Math.Abs(b - 0x4E) < 30;
        var (shot, output) = Shoot("camera");
        // the recorder starts an encoder process; on a machine busy with other windows that can miss the shot once
        if (shot.CountFraction(0.3f, 0.75f, 0.7f, 0.95f, Ring) <= 1000) (shot, output) = Shoot("camera");
        Assert.True(shot.CountFraction(0.3f, 0.75f, 0.7f, 0.95f, Ring) > 1000, output);
        // the timer's digits: white, or red in its last seconds
        Assert.True(shot.CountFraction(0.4f, 0.04f, 0.6f, 0.08f, (r, g, b) => r > 230 && (g > 230 || g < 30) && (b > 230 || b < 30)) > 100, output);
        // the back chevron and the gallery picture: white strokes inside their discs, not text
        Assert.True(shot.Count(shot.Width * 185 / 1080f, shot.Height * 195 / 1920f, 25, (r, g, b) => r > 230 && g > 230 && b > 230) > 60);
        Assert.True(shot.Count(shot.Width * 205 / 1080f, shot.Height * (1920 - 295) / 1920f, 25, (r, g, b) => r > 230 && g > 230 && b > 230) > 60);
        // the swap button is hidden while filming
        Assert.True(shot.CountFraction(0.8f, 0.8f, 1f, 0.9f, (r, g, b) => r > 230 && g > 230 && b > 230) < 20);
    }
}
