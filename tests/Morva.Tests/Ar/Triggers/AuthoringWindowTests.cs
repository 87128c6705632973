/*
 * Runs the window program on one named scenario per test and judges the picture it writes by
 * counting coloured pixels. Shot passes the scenario and a picture path to the program, then
 * returns the picture together with the named points read from the program's output. The tests
 * look for colour around those points, so they hold no fixed screen positions. Pictures go into a
 * folder that Dispose removes after each test.
 */
using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Ar.Triggers;

public sealed class AuthoringWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("authoring-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private (WindowShot Image, Dictionary<string, (int X, int Y)> At) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(AuthoringWindowProgram.Switch, TimeSpan.FromSeconds(120), scenario, shot);
        return (WindowRun.Shot(shot), WindowRun.Points(output));
    }

    /// <summary>
    /// The leading channel must beat both others by a margin, so greys match none of the three:
    /// (200, 120, 110) is reddish because 200 exceeds 180 and 170. The sums are worked out as int,
    /// so a bright byte cannot wrap round.
    /// </summary>
    private static bool Reddish(byte r, byte g, byte b) => r > g + 60 && r > b + 60;
    private static bool Greenish(byte r, byte g, byte b) => g > r + 50 && g > b + 50;
    private static bool Bluish(byte r, byte g, byte b) => b > r + 50 && b > g + 30;

    [WindowFact]
    public void The_gizmo_shows_its_three_coloured_rings_around_the_object()
    {
        var (image, at) = Shot("gizmo");
        (string Ring, Func<byte, byte, byte, bool> Colour)[] rings = [("x", Reddish), ("y", Greenish), ("z", Bluish)];
        foreach (var (ring, colour) in rings)
        {
            var (x, y) = at[ring];
            // The ring has to show within four pixels of its reported point, and more than five
            // matching pixels are wanted, so a stray one does not pass.
            Assert.True(image.CountUp(x - 4, y - 4, x + 4, y + 4, colour) > 5, ring + " ring not drawn at " + (x, y));
        }
        var (cx, cy) = at["centre"];
        var (r, g, b) = image.PixelUp(cx, cy);
        Assert.True(r > 120 && g > 100 && b > 60 && r > b, $"the object is not at the centre: {(r, g, b)}");
    }

    [WindowFact]
    public void Three_turning_thumbnails_show_their_models_inside_their_cells_only()
    {
        var (image, at) = Shot("thumbnails");
        Func<byte, byte, byte, bool>[] colours = [Reddish, Greenish, Bluish];
        int half = (int)(AuthoringWindowProgram.CellSize / 2);
        for (int i = 0; i < 3; i++)
        {
            var (x, y) = at["cell" + i];
            int inside = image.CountUp(x - half + 2, y - half + 2, x + half - 3, y + half - 3, colours[i]);
            // A cell holds roughly 4 * half * half pixels, so the model must cover about half of
            // it: with half at 50, more than 5000 of some 10000.
            Assert.True(inside > half * half * 2, $"cell {i}: the model covers {inside} pixels");
            // a band around the cell: the model, larger than its cell, is clipped by the cell's mask
            int outside = image.CountUp(x - half - 12, y + half + 2, x + half + 12, y + half + 12, colours[i])
                + image.CountUp(x - half - 12, y - half - 12, x + half + 12, y - half - 3, colours[i]);
            // The two strips counted lie above and below the cell and start a few pixels off its
            // edge. Only this cell's own colour counts, so another model's colour there does not
            // matter.
            Assert.Equal(0, outside);
        }
    }

    [WindowFact]
    public void An_explosion_halfway_fills_the_view_with_its_burst_and_the_object_is_gone()
    {
        var (image, at) = Shot("explosion");
        Assert.True(at["particles"].X > 20, "particles " + at["particles"].X);
        int orange = image.CountUp(0, 0, image.Width - 1, image.Height - 1, static (r, g, b) => r > 90 && r > b + 40);
        Assert.True(orange > 5000, "burst pixels " + orange);
        var (cx, cy) = at["burst"];
        var (pr, pg, pb) = image.PixelUp(cx, cy);
        // the cube is a neutral grey; the burst's glow, however bright where particles pile up, stays orange
        bool grey = pr > 170 && pg > 170 && pb > 170 && Math.Max(pr, Math.Max(pg, pb)) - Math.Min(pr, Math.Min(pg, pb)) < 30;
        // Grey needs all three channels above 170 and less than 30 apart: (200, 190, 180) counts
        // as grey, while (250, 180, 90) fails on blue.
        Assert.False(grey, $"the grey cube is still shown ({pr}, {pg}, {pb})");
    }
}
