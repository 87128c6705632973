/*
 * Runs the window program once in a child process and judges it by the files it leaves: three
 * screenshots and a text file of four pixel coordinates. The plain and rippled shots are compared
 * with each other, while the final one is checked for paint colour alone. Dispose deletes the
 * folder holding them.
 */
using Morva.Tests.Window;

namespace Morva.Tests.Kit.Effects;

/// <summary>The visual effects of "kit_effects" in a real window, run in a child process: a tap ripples the AR view, a drag paints the wall.</summary>
public sealed class KitEffectsWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-effects-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Sums the R, G and B differences, so 10 in each channel (30) does not count but 31 does. The
    /// rectangle excludes x1 and y1 and is clipped to both shots.
    /// </summary>
    private static int Differing(WindowShot a, WindowShot b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) n++;
            }
        return n;
    }

    [Ui.Framework.WindowFact]
    public void A_tap_ripples_the_view_around_it_and_a_drag_paints_the_wall()
    {
        var path = Path.Combine(_folder, "kit_effects.png");
        WindowRun.Program(KitEffectsWindowProgram.Switch, TimeSpan.FromSeconds(90), path);
        var plain = WindowRun.Shot(path + ".plain.png");
        var rippled = WindowRun.Shot(path + ".ripple.png");
        var painted = WindowRun.Shot(path);
        var m = WindowRun.Numbers(path + ".txt");
        // Same order as the driver writes; y is already flipped there to run down.
        int tx = (int)m[0], ty = (int)m[1], px = (int)m[2], py = (int)m[3];

        // At most 180 x 180 = 32400 pixels, so 1500 is under 5%.
        int near = Differing(plain, rippled, tx - 90, ty - 90, tx + 90, ty + 90);
        Assert.True(near > 1500, $"{near} pixels changed around the tap");
        // the far corner, away from anything that moves
        int far = Differing(plain, rippled, 0, 0, plain.Width / 5, plain.Height / 8);
        Assert.True(far < 20, $"{far} pixels changed in the far corner");

        int paint = painted.Count(px, py, 10, (r, g, b) => r < 25 && Math.Abs(g - 200) < 12 && Math.Abs(b - 150) < 12);
        Assert.True(paint > 30, $"{paint} painted pixels at the spot");
    }
}
