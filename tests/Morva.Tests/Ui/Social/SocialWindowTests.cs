using System.Diagnostics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Social;
using StbImageSharp;

namespace Morva.Tests.Ui.Social;

/// <summary>The chat and the friends tab drawn in a window (a child process: the window is process-wide), checked by colour.</summary>
public sealed class SocialWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-social-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static (int Code, string Output) Run(string scenario, string shot)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "exec", typeof(SocialWindowProgram).Assembly.Location, SocialWindowProgram.Switch, scenario, shot }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the social window program did not finish within 90 seconds");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    private sealed class Shot
    {
        private readonly ImageResult _img;

        public Shot(string path) => _img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

        public (int W, int H) Size => (_img.Width, _img.Height);

        /// <summary>Pixels of this colour in a region given in layout units (1080 x 1920, y up).</summary>
        public int Count(Color expected, float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (float y = y0; y < y1; y += 2)
                for (float x = x0; x < x1; x += 2)
                {
                    int px = (int)(x / 2), py = _img.Height - 1 - (int)(y / 2);
                    if (px < 0 || py < 0 || px >= _img.Width || py >= _img.Height) continue;
                    int i = (py * _img.Width + px) * 4;
                    if (Math.Abs(_img.Data[i] - expected.R * 255) < 14 && Math.Abs(_img.Data[i + 1] - expected.G * 255) < 14
                        && Math.Abs(_img.Data[i + 2] - expected.B * 255) < 14) n++;
                }
            return n;
        }
    }

    private Shot Take(string scenario)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, scenario + ".png");
        var (code, output) = Run(scenario, path);
        // a display that vanished under us, or a native crash of the window library at start-up, gets one more try
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display"))) (code, output) = Run(scenario, path);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var keep = Environment.GetEnvironmentVariable("MORVA_SOCIAL_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(path, keep + "-" + scenario + ".png", true);
        var shot = new Shot(path);
        Assert.Equal((540, 960), shot.Size);
        return shot;
    }

    [WindowFact]
    public void The_chat_shows_grey_bubbles_a_blue_POP_bubble_a_date_row_and_the_titles_online_ring()
    {
        var shot = Take("chat");
        var online = new PaletteProvider().IsOnline;
        // the title mugshot sits at the right of the top bar: its ring is the online green
        Assert.True(shot.Count(online, 1080 - 170, 1920 - 170, 1080 - 30, 1920 - 30) > 100, "no online ring on the title picture");
        // grey bubbles on both sides, one blue bubble for the POP
        Assert.True(shot.Count(AppConfig.MessageGray, 160, 900, 540, 1700) > 800, "no grey bubble of the other speaker");
        Assert.True(shot.Count(AppConfig.MessageGray, 540, 900, 920, 1700) > 800, "no grey bubble of the user");
        Assert.True(shot.Count(AppConfig.AttachmentBlue, 160, 500, 900, 1000) > 800, "no blue POP bubble");
        // two date rows in the thin grey of dates
        Assert.True(shot.Count(AppConfig.InactiveGray, 160, 1600, 700, 1700) > 20, "no date row over the first message");
    }

    [WindowFact]
    public void The_friends_tab_shows_the_request_with_its_accept_and_decline_friends_with_chat_buttons_and_the_blocks_buttons()
    {
        var shot = Take("friends");
        // the request row under its header: green accept and red decline
        Assert.True(shot.Count(AppConfig.ActionGreen, 760, 1600, 920, 1800) > 300, "no accept button");
        Assert.True(shot.Count(Morva.Ui.Framework.Templates.UiStyle.ImpulseButton, 920, 1600, 1060, 1800) > 300, "no decline button");
        // three friends with blue chat buttons
        Assert.True(shot.Count(AppConfig.AttachmentBlue, 900, 1000, 1060, 1600) > 900, "no chat buttons");
        // the header band of the requests block
        Assert.True(shot.Count(ProfileFriendsTemplates.HeaderBackground, 0, 1800, 800, 1910) > 1000, "no request header");
        var palette = new PaletteProvider();
        Assert.True(shot.Count(palette.ProfileMoreSuggestedFriends, 80, 300, 1000, 500) > 2000, "no more-suggestions button");
    }
}
