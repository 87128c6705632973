using Morva.Backend;
using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Flow;

/// <summary>
/// The desktop program on a data folder whose backend was seeded beforehand with a known password: a seeded
/// account signs in through the pages as a user would, the hub shows over the AR room and a sphere is placed
/// from the palette. The screenshot is
/// checked by regions.
/// </summary>
public sealed class HubWindowTests : IDisposable
{
    private const string Password = "seed-password-for-the-window";
    private readonly string _folder = WindowRun.NewFolder("hub-window");

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact]
    public async Task A_seeded_account_signs_in_places_a_sphere_and_the_hub_frames_it_with_its_bars_a_badge_publish_and_the_menu()
    {
        var data = Path.Combine(_folder, "data");
        // the program's backend keeps its data here; seeded once with a password the script can type
        await using (await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = Path.Combine(data, "backend"), ConsoleLogging = false, Seed = true, SeedPassword = Password,
        })) { }
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Flow", "scripts", "hub.input"));
        var script = Path.Combine(_folder, "hub.input");
        File.WriteAllText(script, template.Replace("SHOTS", _folder).Replace("PASSWORD", Password));

        var output = WindowRun.Desktop(TimeSpan.FromSeconds(150), new Dictionary<string, string?> { ["MORVA_PERMISSIONS"] = null },
            "--data", data, "--backend-port", WindowRun.FreePort().ToString(), "--input", script);
        Assert.DoesNotContain(Password, output);

        var image = WindowRun.Shot(Path.Combine(_folder, "hub.png"));
        (int R, int G, int B) Px(int x, int y) => image.Pixel(x, y);
        double Share(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
        {
            int n = 0, all = 0;
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2, all++)
                    if (test(Px(x, y))) n++;
            return n / (double)all;
        }
        static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;
        static bool Red((int R, int G, int B) p) => p.R > 190 && p.G < 110 && p.B < 110;
        Assert.True(Share(20, 80, 520, 120, White) > 0.4, "no top bar with its buttons");
        Assert.True(Share(45, 840, 115, 880, White) > 0.5, "no share button in the bottom bar");
        Assert.True(Share(150, 300, 390, 420, White) < 0.5, "the AR room does not show between the bars");
        // the messages badge sits at the top right of its button
        Assert.True(Share(370, 50, 420, 80, Red) > 0.1, "no badge on the messages button");
        Assert.True(Share(235, 445, 305, 515, p => p.R > 150 && p.R > p.G + 60) > 0.6, "no sphere placed in front of the camera");
        // publish pulses between white and green: bright either way, unlike the bar behind it
        Assert.True(Share(435, 845, 485, 875, p => p.G > 195) > 0.6, "no publish button once the scene has content");
        Assert.True(Share(60, 705, 480, 725, White) > 0.4, "the menu's four options are not fanned out");
    }
}
