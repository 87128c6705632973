using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Morva.Tests.Ui.Framework;
using StbImageSharp;

namespace Morva.Tests.Flow;

/// <summary>
/// The desktop program on a new data folder, walked by a script of user input as a user would: the permission
/// pages with the system prompt, the sign-up with a front-camera avatar and the hand-over to the hub. Its
/// screenshots are checked by regions.
/// </summary>
public sealed class OnboardingWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-onboarding-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private static string ProgramPath => typeof(OnboardingWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed record Picture(ImageResult Image)
    {
        public (int R, int G, int B) Px(int x, int y)
        {
            int i = (y * Image.Width + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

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

    private Picture Load(string name) => new(ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, name)), ColorComponents.RedGreenBlueAlpha));

    [WindowFact]
    public void A_newcomer_walks_from_the_permissions_through_the_sign_up_with_a_front_camera_avatar_to_the_hub()
    {
        Assert.True(File.Exists(ProgramPath), $"the desktop program is not built at {ProgramPath}");
        Directory.CreateDirectory(_folder);
        var name = Guid.NewGuid().ToString("N")[..8];
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Flow", "scripts", "onboarding.input"));
        var script = Path.Combine(_folder, "onboarding.input");
        File.WriteAllText(script, template.Replace("SHOTS", _folder).Replace("NAME", name));

        var (code, output) = Run(script);
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display") || output.Contains("cannot open display")))
        {
            foreach (var f in Directory.GetFiles(_folder, "*.png")) File.Delete(f);
            (code, output) = Run(script);
        }
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("SceneAuthoringState is not built yet", output);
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
    }

    private (int Code, string Output) Run(string script)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ProgramPath, "--data", Path.Combine(_folder, "data"), "--backend-port", FreePort().ToString(), "--input", script })
            start.ArgumentList.Add(a);
        start.Environment.Remove("MORVA_PERMISSIONS");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(150)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the scripted run did not finish within 150 s\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + "\n" + stderr.Result);
    }
}
