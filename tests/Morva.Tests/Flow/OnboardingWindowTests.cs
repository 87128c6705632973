using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Flow;

/// <summary>
/// The desktop program on a new data folder, walked by a script of user input as a user would: the permission
/// pages with the system prompt, the sign-up with a front-camera avatar and the hand-over to the hub. Its
/// screenshots are checked by regions.
/// </summary>
public sealed class OnboardingWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("onboarding-window");

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private sealed record Picture(WindowShot Image)
    {
        public (int R, int G, int B) Px(int x, int y) => Image.Pixel(x, y);

        /// <summary>The share of pixels in a box (screen pixels, y down) that pass a test.</summary>
        public double Share(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
        {
            int n = 0, all = 0;
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2, all++)
                    if (test(Px(x, y))) n++;
            return n / (double)all;
        }
    }

    private Picture Load(string name) => new(WindowRun.Shot(Path.Combine(_folder, name)));

    [WindowFact]
    public void A_newcomer_walks_from_the_permissions_through_the_sign_up_with_a_front_camera_avatar_to_the_hub()
    {
        var name = Guid.NewGuid().ToString("N")[..8];
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Flow", "scripts", "onboarding.input"));
        var script = Path.Combine(_folder, "onboarding.input");
        File.WriteAllText(script, template.Replace("SHOTS", _folder).Replace("NAME", name));

        // the permissions are asked for as on a new phone: none is granted beforehand
        var output = WindowRun.Desktop(TimeSpan.FromSeconds(150), new Dictionary<string, string?> { ["MORVA_PERMISSIONS"] = null },
            "--data", Path.Combine(_folder, "data"), "--backend-port", WindowRun.FreePort().ToString(), "--input", script);
        Assert.Contains("android.permission.CAMERA permission was granted", output);
        Assert.DoesNotContain("correct horse battery", output);

        // the welcome page over its clouds: sky above, the three buttons below
        var welcome = Load("welcome.png");
        Assert.True(welcome.Share(0, 0, 540, 120, p => p.B > 180 && p.B > p.R + 40) > 0.8, "no sky behind the welcome page");
        Assert.True(welcome.Share(120, 625, 420, 655, p => p.G > 180 && p.R < 140) > 0.6, "no green create-account button");
        Assert.True(welcome.Share(0, 120, 540, 600, p => p.R > 225 && p.G > 225 && p.B > 225) > 0.01, "no white clouds or words");

        // the crop page: the camera's picture, saturated, inside the frame; the dimmed picture around it
        var crop = Load("crop.png");
        static int Chroma((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B));
        Assert.True(crop.Share(80, 230, 460, 610, p => Chroma(p) > 120) > 0.6, "no camera picture under the frame");
        Assert.True(crop.Share(80, 650, 460, 740, p => Chroma(p) > 120) < 0.2, "the picture outside the frame is not dimmed");
        var avatar = Load("avatar.png");
        Assert.True(avatar.Share(140, 230, 400, 480, p => Chroma(p) > 120) > 0.6, "the avatar page does not show the cut picture");

        // the hub: the AR room between the top bar's row of buttons and the bottom bar's share button
        var hub = Load("hub.png");
        static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;
        Assert.True(hub.Share(20, 80, 520, 120, White) > 0.4, "no top bar with its buttons over the hub");
        Assert.True(hub.Share(45, 840, 115, 880, White) > 0.5, "no share button in the bottom bar");
        Assert.True(hub.Share(150, 300, 390, 600, White) < 0.5, "the AR room does not show between the bars");
    }
}
