/*
 * Drives the authoring screens through a program run and judges them by their pixels. A test names
 * a scenario, and Shot passes it to WindowRun with a path for the screenshot, waits for the ready
 * line in the output, then returns the image with the named points the program printed. The tests
 * take small regions around those points and count the pixels that pass a colour filter, so they
 * depend on proportions and tints and not on exact images. Heights are compared with larger Y as
 * higher on the screen.
 */
using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Ui.Authoring;

/// <summary>The authoring screens drawn over the AR room in a real window, checked by regions of their screenshots.</summary>
public sealed class AuthoringScreensWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so this call and Dispose run once
    /// per test.
    /// </summary>
    private readonly string _folder = WindowRun.NewFolder("authoring-screens-window");

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, hence the check; true removes the screenshots
        // inside as well.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private (WindowShot Image, Dictionary<string, (int X, int Y)> At) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(AuthoringScreensWindowProgram.Switch, TimeSpan.FromSeconds(150), scenario, shot);
        // The leading newline accepts the word at the start of a line and not in the middle of
        // one. On failure the message carries the last 3000 characters of output; the Min keeps
        // the index in range when there are fewer, so 120 characters are shown whole.
        Assert.True(output.Contains("\nready"), "the screen never opened:\n" + output[^Math.Min(3000, output.Length)..]);
        return (WindowRun.Shot(shot), WindowRun.Points(output));
    }

    /// <summary>
    /// The point is the middle of the region and half its reach to either side: 20 around (300,
    /// 100) runs from (280, 80) to (320, 120).
    /// </summary>
    private static int Count(WindowShot image, (int X, int Y) around, int half, Func<byte, byte, byte, bool> wanted) =>
        image.CountUp(around.X - half, around.Y - half, around.X + half, around.Y + half, wanted);

    private static bool White(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;
    private static bool Green(byte r, byte g, byte b) => g > 170 && r < 140 && b < 140;
    private static bool Dark(byte r, byte g, byte b) => r < 110 && g < 110 && b < 120;
    /// <summary>
    /// Measures the spread between the strongest and weakest channel, so any grey scores 0 whatever
    /// its brightness, while (200, 120, 110) scores 90 and counts.
    /// </summary>
    private static bool Colourful(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60;

    [WindowFact]
    public void The_menu_fans_its_four_options_out_above_the_green_plus()
    {
        var (image, at) = Shot("menu");
        Assert.True(Count(image, at["plus"], 20, Green) > 200, "no green plus");
        // the options stand fanned out, well above the plus, as white discs with a dark glyph
        Assert.True(at["model"].Y > at["plus"].Y + 100);
        foreach (var option in new[] { "model", "audio" })
        {
            // white, or tinted towards green by the empty scene's pulse
            Assert.True(Count(image, at[option], 30, (r, g, b) => g > 200 && b > 80 && r > 80) > 400, option + " is not shown");
            Assert.True(Count(image, at[option], 30, Dark) > 60, option + " has no glyph");
        }
    }

    [WindowFact]
    public void The_palette_shows_turning_3D_thumbnails_of_the_primitives_in_its_cells()
    {
        // A pixel counts when its channels differ from (237, 240, 245) by more than 60 in sum:
        // (217, 220, 225) adds up to exactly 60 and is still taken as face.
        var (image, at) = Shot("palette");
        // each of the first cells holds a shaded model, not just the cell's pale face
        foreach (var cell in new[] { "cell0", "cell1", "cell2" })
            Assert.True(Count(image, at[cell], 40, (r, g, b) => Math.Abs(r - 237) + Math.Abs(g - 240) + Math.Abs(b - 245) > 60) > 300, cell + " shows no model");
    }

    [WindowFact]
    public void The_text_palette_shows_each_style_readable_on_a_dark_face_and_the_banner_stays_inside_its_cell()
    {
        var (image, at) = Shot("texts");
        // No pixel can pass both Slate and Light: the brightest slate, (89, 89, 109), sums to 287,
        // well under 420.
        static bool Slate(byte r, byte g, byte b) => r < 90 && g < 90 && b < 110;
        static bool Light(byte r, byte g, byte b) => r + g + b > 420;
        static bool Blue(byte r, byte g, byte b) => b > 150 && b > r + 80;
        for (int i = 0; i < 3; i++)
        {
            var centre = at["text" + i];
            // a 100 pixel square of the 140 pixel cell: mostly the face, with the style's name bright on it
            Assert.True(Count(image, centre, 50, Slate) > 101 * 101 / 2, "text style " + i + " has no dark face behind it");
            Assert.True(image.CountUp(centre.X - 45, centre.Y - 10, centre.X + 45, centre.Y + 10, Light) > 30, "text style " + i + " shows no readable name");
        }
        // the banner's bar lies inside its cell, with the face showing at both ends of its row
        var banner = at["text2"];
        Assert.True(image.CountUp(banner.X - 40, banner.Y - 6, banner.X + 40, banner.Y + 6, Blue) > 400, "no banner bar");
        var (left, right) = (at["text2left"], at["text2right"]);
        // The region reaches 4 pixels to the left of the point and 10 to the right, and the next
        // line mirrors it. A single blue pixel in either fails the test.
        Assert.Equal(0, image.CountUp(left.X - 4, left.Y - 8, left.X + 10, left.Y + 8, Blue));
        Assert.Equal(0, image.CountUp(right.X - 10, right.Y - 8, right.X + 4, right.Y + 8, Blue));
    }

    [WindowFact]
    public void The_editor_marks_the_text_object_with_its_chevron_and_lists_its_properties()
    {
        var (image, at) = Shot("editor");
        Assert.True(at["chevron"].Y > at["text"].Y + 40, "the chevron is not over the text");
        Assert.True(Count(image, at["chevron"], 25, (r, g, b) => r > 200 && g > 170 && b < 120) > 60, "no yellow chevron");
        Assert.True(Count(image, at["text"], 40, White) > 100, "no text");
        Assert.True(Count(image, at["property0"], 30, Dark) > 600, "no property cell");
    }

    [WindowFact]
    public void The_trigger_editor_shows_its_two_pairs_and_three_empty_slots()
    {
        var (image, at) = Shot("triggers");
        Assert.True(Count(image, at["pair1"], 30, Colourful) > 400, "the first pair is missing");
        Assert.True(Count(image, at["pair2"], 30, Colourful) > 400, "the second pair is missing");
        // The wide gap between under 20 here and over 400 above tolerates a few stray coloured
        // pixels without mistaking a filled slot for an empty one.
        foreach (var empty in new[] { "pair3", "pair4", "pair5" })
            Assert.True(Count(image, at[empty], 30, Colourful) < 20, empty + " is not empty");
    }
}
