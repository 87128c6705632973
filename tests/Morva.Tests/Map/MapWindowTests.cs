/*
 * Runs the map program in a child process, then judges the screenshot it saved by numbers the
 * program wrote to a text file beside it. Those numbers give the projected places of the pin, the
 * disc, the bare point and the card, so the test looks up pixels where the program says things
 * are. The attribute skips the test where such a picture cannot be drawn.
 */
using Morva.Engine.Desktop;
using Morva.Flow.Map;
using Morva.Platforms;
using Morva.Tests.Window;

namespace Morva.Tests.Map;

/// <summary>A window test that needs world-space canvases drawn in the 3D view (where the map's tiles and pins are).</summary>
public sealed class MapWindowFactAttribute : FactAttribute
{
    public MapWindowFactAttribute()
    {
        // The property is looked up by name through reflection, so this compiles and skips even
        // against an engine that lacks it.
        if (!DesktopHost.HasDisplay) Skip = "no display (DISPLAY is not set); run under xvfb-run -a";
        else if (typeof(Morva.Engine.Ui.UiModule).GetProperty("WorldCanvases") is null) Skip = "this engine does not draw world-space canvases yet";
    }
}

public sealed class MapWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("map-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [MapWindowFact]
    public void The_map_at_17_shows_land_pins_a_numbered_disc_and_a_pop_card()
    {
        var shot = Path.Combine(_folder, "map.png");
        WindowRun.Program(MapWindowProgram.Switch, TimeSpan.FromSeconds(120), shot);
        var image = WindowRun.Shot(shot);
        var m = WindowRun.Numbers(shot + ".txt");
        (int R, int G, int B) Px(float x, float y) => image.Pixel((int)x, (int)y);
        // The comparison is strict on each channel: with the default tolerance a difference of 15
        // passes and 16 fails.
        bool Near((int R, int G, int B) p, byte[] c, int tolerance = 16) =>
            Math.Abs(p.R - c[0]) < tolerance && Math.Abs(p.G - c[1]) < tolerance && Math.Abs(p.B - c[2]) < tolerance;

        Assert.Equal(1, m[10]);
        Assert.Equal(2, m[11]);
        Assert.True(Near(Px(m[4], m[5]), MapTileRenderer.Land) || Px(m[4], m[5]) is { R: > 240, G: > 240, B: > 240 }, $"land or street at the bare point: {Px(m[4], m[5])}");
        // the art pin's body in its own colour at its projected place
        byte[] pinRgb = [(byte)m[12], (byte)m[13], (byte)m[14]];
        Assert.True(Near(Px(m[0], m[1]), pinRgb, 30), $"pin body {Px(m[0], m[1])} expected {string.Join(",", pinRgb)}");
        // the disc: blue around white digits
        int white = 0, blue = 0;
        // The square is 25 by 25 pixels, 625 in all; at least 21 must be white and 101 blue.
        for (int y = (int)m[3] - 12; y <= (int)m[3] + 12; y++)
            for (int x = (int)m[2] - 12; x <= (int)m[2] + 12; x++)
            {
                var p = Px(x, y);
                if (p is { R: > 230, G: > 230, B: > 230 }) white++;
                if (Near(p, [0x36, 0xA1, 0xE7], 30)) blue++;
            }
        Assert.True(white > 20 && blue > 100, $"disc white {white} blue {blue}");
        // the card's title in dark text
        int dark = 0;
        // The right and bottom edges are exclusive.
        for (int y = (int)m[7]; y < (int)m[9]; y++)
            for (int x = (int)m[6]; x < (int)m[8]; x++)
                if (Px(x, y) is { R: < 90, G: < 90, B: < 100 }) dark++;
        Assert.True(dark > 200, $"dark title pixels {dark} in {m[6]},{m[7]} - {m[8]},{m[9]}");
    }
}
