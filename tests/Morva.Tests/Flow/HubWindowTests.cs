using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Morva.Backend;
using Morva.Tests.Ui.Framework;
using StbImageSharp;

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
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-hub-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private static string ProgramPath => typeof(HubWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [WindowFact]
    public async Task A_seeded_account_signs_in_places_a_sphere_and_the_hub_frames_it_with_its_bars_a_badge_publish_and_the_menu()
    {
        Assert.True(File.Exists(ProgramPath), $"the desktop program is not built at {ProgramPath}");
        var data = Path.Combine(_folder, "data");
        // the program's backend keeps its data here; seeded once with a password the script can type
        await using (await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = Path.Combine(data, "backend"), ConsoleLogging = false, Seed = true, SeedPassword = Password,
        })) { }
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Flow", "scripts", "hub.input"));
        var script = Path.Combine(_folder, "hub.input");
        File.WriteAllText(script, template.Replace("SHOTS", _folder).Replace("PASSWORD", Password));

        var (code, output) = Run(data, script);
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display") || output.Contains("cannot open display")))
            (code, output) = Run(data, script);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.DoesNotContain(Password, output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, "hub.png")), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) Px(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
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

    private static (int Code, string Output) Run(string data, string script)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ProgramPath, "--data", data, "--backend-port", FreePort().ToString(), "--input", script })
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
