/*
 * Starts VideoWindowProgram as a separate process, once per scenario, and checks both its printed
 * lines and the pixels of its screenshot. Shot returns the image together with the points parsed
 * from the output, so colours are looked up where the program says the button and the picture
 * project. Pixels are addressed with y up, as the program prints them.
 */
using System.Globalization;
using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Ar.Video;

public sealed class VideoWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("video-window");

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// A run that hangs is limited to 120 s. Each scenario writes its own image, so the three runs
    /// of the test do not overwrite one another.
    /// </summary>
    private (WindowShot Image, Dictionary<string, (int X, int Y)> At, string Output) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(VideoWindowProgram.Switch, TimeSpan.FromSeconds(120), scenario, shot);
        return (WindowRun.Shot(shot), WindowRun.Points(output), output);
    }

    private static (int R, int G, int B) Pixel(WindowShot image, (int X, int Y) p) => image.PixelUp(p.X, p.Y);

    private static bool Dark((int R, int G, int B) c) => c.R < 40 && c.G < 40 && c.B < 40;
    private static bool Green((int R, int G, int B) c) => c.G > 150 && c.R < 140 && c.B < 140;

    /// <summary>The pure colours of the test pattern's bars seen along a row across the picture's upper half.</summary>
    private static HashSet<string> BarColours(WindowShot image, Dictionary<string, (int X, int Y)> at)
    {
        var (cx, cy) = at["picture"];
        var (hw, hh) = at["half"];
        var seen = new HashSet<string>();
        // Since y points up, adding half of the half height gives a row a quarter of the way down
        // from the picture's top.
        int y = cy + hh / 2;
        // Leaves out 4 pixels at each side, where the picture meets its surroundings.
        for (int x = cx - hw + 4; x < cx + hw - 4; x++)
        {
            var (r, g, b) = Pixel(image, (x, y));
            // Each channel becomes 1, 0 or unclear: (250, 20, 10) gives "100", red, while a
            // blended (250, 120, 10) gives "1?0" and is not counted.
            string Level(int v) => v > 200 ? "1" : v < 50 ? "0" : "?";
            var key = Level(r) + Level(g) + Level(b);
            if (!key.Contains('?')) seen.Add(key);
        }
        return seen;
    }

    [WindowFact]
    public void A_looked_at_panel_shows_the_videos_frames_with_the_pause_button_and_left_clicks_pause_and_repeat_it()
    {
        var (playing, at, output) = Shot("play");
        Assert.Contains("state Playing", output);
        Assert.Contains("shown pause", output);
        // black, red, cyan, magenta, blue, yellow, green and white bars: at least six of them where the panel projects
        var colours = BarColours(playing, at);
        Assert.True(colours.Count >= 6, "the pattern's bars are not on the panel: " + string.Join(",", colours));
        // between the two bars of the pause sprite the button's colour shows
        Assert.True(Green(Pixel(playing, at["button"])), "no pause sprite at the button: " + Pixel(playing, at["button"]));

        var (paused, at2, output2) = Shot("pause");
        Assert.Contains("clicked pause", output2);
        Assert.Contains("state Paused", output2);
        Assert.Contains("shown play", output2);
        // The same spot was green under the pause button; here the dark play sprite covers the
        // centre.
        Assert.True(Dark(Pixel(paused, at2["button"])), "no play sprite at the button: " + Pixel(paused, at2["button"]));
        Assert.True(BarColours(paused, at2).Count >= 6, "a paused panel keeps its frame");

        var (_, _, output3) = Shot("repeat");
        Assert.Contains("clicked repeat", output3);
        // The line reads like "clicked-then Playing 150", so after the split the state is at 1 and
        // the position in milliseconds at 2.
        var then = output3.Split('\n').Single(l => l.StartsWith("clicked-then ", StringComparison.Ordinal)).Trim().Split(' ');
        Assert.Equal("Playing", then[1]);
        // A position within the first second shows that the video started over instead of standing
        // at its end.
        Assert.InRange(long.Parse(then[2], CultureInfo.InvariantCulture), 0, 1000);
    }
}
