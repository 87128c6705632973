using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Tests.Window;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>Screenshots of the screen framework in a real window, run in a child process.</summary>
public sealed class ScreenWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("screens-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    internal sealed record Shot(WindowShot Image, float[] Measured)
    {
        public (byte R, byte G, byte B) Px(int x, int y) => Image.Pixel(x, y);

        /// <summary>Pixels inside a box (x0, y0, x1, y1 in screen pixels, y down) that pass a test.</summary>
        public int Count(float[] box, int at, Func<(byte R, byte G, byte B), bool> test) =>
            Image.Count((int)box[at], (int)box[at + 1], (int)box[at + 2], (int)box[at + 3], (r, g, b) => test((r, g, b)));

        public bool Near(Color expected, int x, int y, int tolerance = 14)
        {
            var p = Px(x, y);
            return Math.Abs(p.R - expected.R * 255) < tolerance && Math.Abs(p.G - expected.G * 255) < tolerance && Math.Abs(p.B - expected.B * 255) < tolerance;
        }
    }

    internal Shot Take(string scenario)
    {
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, scenario + ".png");
        WindowRun.Program("--screens", TimeSpan.FromSeconds(90), scenario, shot);
        var image = WindowRun.Shot(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return new Shot(image, WindowRun.Numbers(shot + ".txt"));
    }

    [WindowFact]
    public void A_page_sliding_in_from_the_right_stands_halfway_over_the_page_below()
    {
        var shot = Take("slide");
        float elapsed = shot.Measured[0], left = shot.Measured[1], width = shot.Measured[2];
        Assert.Equal(0.15f, elapsed, 3);
        // halfway through its time the page has come the curve's value at one half of the way in
        float expected = width * (1f - UiScreenspaceSlideProvider.DefaultCurve().Evaluate(0.5f));
        Assert.Equal(expected, left, 0);
        int edge = (int)MathF.Round(left);
        // the header band: the feed's blue left of the sliding page's edge, the settings page's dark band right of it
        Assert.True(shot.Near(DemoPages.FeedHeader, edge - 20, 20), $"feed header {shot.Px(edge - 20, 20)}");
        Assert.True(shot.Near(DemoPages.SettingsHeader, edge + 20, 20), $"settings header {shot.Px(edge + 20, 20)}");
        // below the header: the feed's background at the far left, the settings page's background just right of the edge
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.BrightBackground, 10, 600), $"feed {shot.Px(10, 600)}");
        Assert.True(shot.Near(DemoPages.SettingsBackground, edge + 10, 600), $"settings {shot.Px(edge + 10, 600)}");
        Assert.True(shot.Near(DemoPages.SettingsHeader, 535, 60), "the page's right part is on screen");
    }

    [WindowFact]
    public void A_list_pulled_down_past_its_threshold_shows_the_refresh_hint_above_its_rows()
    {
        var shot = Take("pull");
        float scroll = shot.Measured[0], hintShown = shot.Measured[1], listTop = shot.Measured[2], header = shot.Measured[3];
        Assert.True(scroll < -80f, $"the list was pulled to {scroll}");
        Assert.Equal(1f, hintShown);
        // screen pixels are half the layout's units
        int headerBottom = (int)(header / 2), top = (int)(listTop / 2), gap = (int)(-scroll / 2);
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Header, 20, headerBottom - 10), $"header {shot.Px(20, headerBottom - 10)}");
        // the uncovered band above the first row: page background with the hint's text in its middle
        int hintDark = 0;
        for (int y = top; y < top + gap - 6; y++)
            for (int x = 150; x < 400; x++)
            {
                var p = shot.Px(x, y);
                if (p.R < 140 && p.G < 140 && p.B < 160) hintDark++;
            }
        Assert.True(hintDark > 150, $"hint text pixels: {hintDark}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.BrightBackground, 10, top + 4), $"background above the rows {shot.Px(10, top + 4)}");
        // the first row's white card starts where the pull has put it
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Card, 270, top + gap + 30), $"first card {shot.Px(270, top + gap + 30)}");
    }

    private static bool Dark((byte R, byte G, byte B) p) => p.R < 110 && p.G < 110 && p.B < 120;

    [WindowFact]
    public void A_choice_dialog_dims_the_page_below_and_shows_its_emblem_text_and_two_buttons()
    {
        var shot = Take("choice");
        var m = shot.Measured; // box, emblem footprint, accept, decline, text
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Card, (int)m[0] + 20, (int)m[17] - 20), $"card {shot.Px((int)m[0] + 20, (int)m[17] - 20)}");
        // the page below shows through the shade, darker than it is
        var below = shot.Px(20, 850);
        Assert.InRange(below.R, 90, 190);
        Assert.InRange(below.B, 90, 200);
        // the question emblem: amber beside its symbol
        var emblem = shot.Px((int)m[4] + 22, (int)((m[5] + m[7]) / 2));
        Assert.True(emblem.R > 200 && emblem.G is > 140 and < 215 && emblem.B < 110, $"emblem {emblem}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.ActionButton, (int)m[8] + 25, (int)((m[9] + m[11]) / 2)), "accept is green");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Divider, (int)m[12] + 25, (int)((m[13] + m[15]) / 2)), "decline is grey");
        Assert.True(shot.Count(m, 16, Dark) > 400, "the question's text");
        Assert.True(shot.Count(m, 12, Dark) > 60, "the decline label");
        Assert.True(shot.Count(m, 8, p => p.R > 240 && p.G > 240 && p.B > 240) > 60, "the accept label");
    }

    [WindowFact]
    public void An_upload_dialog_at_forty_percent_fills_two_fifths_of_its_bar_over_the_upload_colour()
    {
        var shot = Take("progress");
        var m = shot.Measured; // box, track, fill, progress text, emblem footprint, fill amount
        Assert.Equal(0.4f, m[20], 3);
        var palette = new Morva.Ui.Framework.Providers.PaletteProvider();
        Assert.True(shot.Near(palette.UploadInProgress, 5, 5), $"backdrop {shot.Px(5, 5)}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Card, (int)m[0] + 20, (int)m[1] + 30), "card");
        int y = (int)((m[9] + m[11]) / 2);
        float x0 = m[8], x1 = m[10], split = x0 + (x1 - x0) * 0.4f;
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.ActionButton, (int)(x0 + 4), y), $"fill start {shot.Px((int)(x0 + 4), y)}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.ActionButton, (int)(split - 4), y), $"fill end {shot.Px((int)(split - 4), y)}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Divider, (int)(split + 6), y), $"empty track {shot.Px((int)(split + 6), y)}");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Divider, (int)(x1 - 6), y), "track end");
        Assert.True(shot.Count(m, 12, p => p.R < 140 && p.G < 140) > 150, "the percent text");
        var emblem = shot.Px((int)m[16] + 22, (int)((m[17] + m[19]) / 2));
        Assert.True(emblem.B > 170 && emblem.R < 120, $"upload emblem {emblem}");
    }

    [WindowFact]
    public void A_tutorial_bubble_stands_above_its_target_which_is_framed()
    {
        var shot = Take("tutorial");
        var m = shot.Measured; // bubble, focus frame, target, emblem
        float targetCentre = (m[9] + m[11]) / 2;
        // its lower edge 200 units (100 pixels) above the target's centre
        Assert.Equal(targetCentre - 100f, m[3], 0);
        Assert.True(m[3] < m[9], "the bubble ends above the target");
        var accent = Morva.Ui.Framework.Templates.TutorialTemplates.Accent;
        int midBubble = (int)((m[1] + m[3]) / 2);
        Assert.True(shot.Count([m[0] - 2, midBubble - 10, m[0] + 4, midBubble + 10], 0, p => Math.Abs(p.B - accent.B * 255) < 30 && p.R < 120) > 10, "the bubble's outline");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.Card, (int)m[0] + 20, midBubble + 40), "the bubble's card");
        Assert.True(shot.Count(m, 0, Dark) > 300, "the bubble's text");
        // the frame stands just outside the target
        int midTarget = (int)targetCentre;
        Assert.True(shot.Count([m[8] - 10, midTarget - 6, m[8] - 3, midTarget + 6], 0, p => p.B > 180 && p.R < 140) > 10, "the focus frame");
        Assert.True(shot.Near(Morva.Ui.Framework.Templates.UiStyle.ActionButton, (int)m[8] + 40, midTarget), "the target itself stays visible");
        var emblem = shot.Px((int)m[12] + 18, (int)((m[13] + m[15]) / 2));
        Assert.True(emblem.B > 180 && emblem.R < 140, $"send emblem {emblem}");
    }
}
