using Morva.Data.Config;
using Morva.Engine;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Keyboard;
using Morva.Tests.Window;

namespace Morva.Tests.Ui.Keyboard;

public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("keyboard-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // The window is process-wide, so the page runs in a child process; the screenshot is half the 1080 x 1920 layout.
    [WindowFact]
    public void TheExpandedKeyboardDrawsOverTheChatPageWithItsKeysTextAndPressedBubble()
    {
        var shot = Path.Combine(_folder, "keyboard.png");
        WindowRun.Program(KeyboardWindowProgram.Switch, TimeSpan.FromSeconds(90), shot);
        var img = WindowRun.Shot(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // layout units (y up) to screenshot pixels (y down)
        (byte R, byte G, byte B) Px(float x, float y) => img.Pixel((int)(x / 2), img.Height - 1 - (int)(y / 2));
        bool Near(Color expected, (byte R, byte G, byte B) p) =>
            Math.Abs(p.R - expected.R * 255) < 14 && Math.Abs(p.G - expected.G * 255) < 14 && Math.Abs(p.B - expected.B * 255) < 14;

        const float top = KeyboardTemplates.FullHeight, header = KeyboardTemplates.HeaderHeight;
        // the page above, the header strip, the panel between the keys
        Assert.True(Near(KeyboardDemoPage.Background, Px(540, top + 40)), $"page {Px(540, top + 40)}");
        Assert.True(Near(KeyboardTemplates.HeaderColor, Px(540, top - 6)), $"header {Px(540, top - 6)}");
        Assert.True(Near(KeyboardTemplates.PanelColor, Px(540, top - header - 6)), $"panel {Px(540, top - header - 6)}");
        // a white letter cap (the g key, middle of the middle row) and a grey function cap (backspace)
        float midRow = top - header - 14 - 150 - 75;
        Assert.True(Near(KeyboardTemplates.CharacterCapColor, Px(540 - 30, midRow - 40)), $"letter cap {Px(510, midRow - 40)}");
        float botRow = midRow - 150;
        Assert.True(Near(KeyboardTemplates.FunctionCapColor, Px(1080 - 16 - 20, botRow - 40)), $"function cap {Px(1044, botRow - 40)}");
        // the send key is blue: the composer holds text
        Assert.True(Near(AppConfig.AttachmentBlue, Px(1080 - 72, top - header / 2 + 36)), $"send {Px(1008, top - header / 2 + 36)}");

        // the held key's bubble rises over the row above in the keyboard's blue
        int blue = 0;
        for (float y = 0; y < top - header; y += 2)
            for (float x = 0; x < 1080; x += 2)
                if (Near(AppConfig.AttachmentBlue, Px(x, y))) blue++;
        Assert.True(blue > 300, $"bubble pixels: {blue}");

        // dark glyphs of the typed text in the field and of the key labels
        int ink = 0;
        for (float y = top - header + 30; y < top - 30; y += 2)
            for (float x = 160; x < 920; x += 2)
                if (Px(x, y).R < 110) ink++;
        Assert.True(ink > 150, $"typed text pixels: {ink}");
    }
}
