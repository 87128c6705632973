using Morva.Engine.Desktop;
using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.ProfileScreens;

/// <summary>The scene view and the profile in a window (a child process: a window is process-wide).</summary>
// each case runs the whole app and a backend in a window: alone, so the other window cases keep their timing
[Collection("Engine")]
public sealed class ProfileWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("profile-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private WindowShot Shoot(string scenario)
    {
        if (!DesktopHost.HasDisplay) throw new InvalidOperationException("no display");
        var shot = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(ProfileWindowProgram.Switch, TimeSpan.FromSeconds(120), scenario, shot);
        Assert.DoesNotContain("[Error]", output);
        return WindowRun.Shot(shot);
    }

    private static (int R, int G, int B) Px(WindowShot image, double fx, double fy) => image.Pixel((int)(fx * image.Width), (int)(fy * image.Height));

    private static bool Bright((int R, int G, int B) p) => p is { R: > 235, G: > 235, B: > 235 };

    private static bool Blue((int R, int G, int B) p) => p.B > 180 && p.R < 120;

    [WindowFact]
    public void The_scene_view_shows_both_bars_the_open_drawer_and_the_text_over_the_room()
    {
        var image = Shoot("sceneview");
        // top bar, bottom bar and the open drawer are white; share is the header blue; the room shows between
        Assert.True(Bright(Px(image, 0.3, 0.06)), "top bar " + Px(image, 0.3, 0.06));
        Assert.True(Bright(Px(image, 0.05, 0.87)), "bottom bar " + Px(image, 0.05, 0.87));
        Assert.True(Blue(Px(image, 0.79, 0.945)), "share " + Px(image, 0.79, 0.945));
        Assert.True(Bright(Px(image, 0.7, 0.32)), "drawer " + Px(image, 0.7, 0.32));
        var room = Px(image, 0.1, 0.75);
        Assert.False(Bright(room) || Blue(room), "room " + room);
        // the floating text: white strokes in the middle of the view
        int bright = 0;
        for (double x = 0.2; x < 0.8; x += 0.005) if (Bright(Px(image, x, 0.505))) bright++;
        Assert.True(bright > 5, "no text in the room");
    }

    [WindowFact]
    public void The_profile_shows_the_header_the_selected_tabs_marker_and_pin_pictures_on_the_rows()
    {
        var image = Shoot("profile");
        Assert.True(Blue(Px(image, 0.75, 0.284)), "marker under the POPs tab " + Px(image, 0.75, 0.284));
        Assert.False(Blue(Px(image, 0.25, 0.284)), "no marker under friends " + Px(image, 0.25, 0.284));
        var pin = Px(image, 0.08, 0.355);
        Assert.False(Bright(pin), "pin picture " + pin);
        Assert.True(Blue(Px(image, 0.83, 0.355)), "view button " + Px(image, 0.83, 0.355));
    }
}
