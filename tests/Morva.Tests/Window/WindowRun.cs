using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using StbImageSharp;

namespace Morva.Tests.Window;

/// <summary>
/// Runs one of the test assembly's window programs (see WindowPrograms) in a child process, so a window,
/// its GL context and its engine never share a process with the other tests. A start that fails for want of
/// a display (Xvfb still starting, a crash at 128+) is tried once more.
/// </summary>
public static class WindowRun
{
    /// <summary>Runs the program with its switch and arguments; fails the test on a timeout or a non-zero exit.</summary>
    public static string Program(string programSwitch, TimeSpan timeout, params string[] args) =>
        Run(programSwitch, ["exec", typeof(WindowRun).Assembly.Location, programSwitch, .. args], timeout, null);

    /// <summary>
    /// As <see cref="Program(string, TimeSpan, string[])"/>, with changes to the child's environment (a null value
    /// removes the variable).
    /// </summary>
    public static string ProgramWith(string programSwitch, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run(programSwitch, ["exec", typeof(WindowRun).Assembly.Location, programSwitch, .. args], timeout, environment);

    /// <summary>The desktop program itself (built beside the tests), as a user starts it, with its arguments.</summary>
    public static string Desktop(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        Assert.True(File.Exists(DesktopProgramPath), $"the desktop program is not built at {DesktopProgramPath}");
        return Run("the desktop program", [DesktopProgramPath, .. args], timeout, environment);
    }

    /// <summary>A loopback port free at the moment of asking (for a program's own backend).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Where the desktop program was built for this configuration.</summary>
    public static string DesktopProgramPath => typeof(WindowRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    private static string Run(string what, string[] arguments, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment)
    {
        var (code, output) = Once(what, arguments, timeout, environment);
        if (code != 0 && (code >= 128 || output.Contains("Failed to open display") || output.Contains("cannot open display")))
            (code, output) = Once(what, arguments, timeout, environment);
        Assert.True(code == 0, $"{what} exited with {code}\n{output}");
        return output;
    }

    private static (int Code, string Output) Once(string programSwitch, string[] arguments, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment)
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{programSwitch} did not finish within {timeout.TotalSeconds:0} seconds");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    /// <summary>A fresh temporary folder for a test's shots; delete it when the test ends.</summary>
    public static string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"morva-{name}-{Guid.NewGuid():N}")).FullName;

    /// <summary>
    /// Loads a shot, keeping a copy in MORVA_SCREENS_SHOTS when that is set (to look at what the test saw).
    /// </summary>
    public static WindowShot Shot(string path)
    {
        if (Environment.GetEnvironmentVariable("MORVA_SCREENS_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), true);
        }
        return new WindowShot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>
    /// The named screen points a program printed, one "name x y" line each (whole pixels, y counted from the
    /// bottom row as the engine's screen points are).
    /// </summary>
    public static Dictionary<string, (int X, int Y)> Points(string output)
    {
        var at = new Dictionary<string, (int X, int Y)>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int x) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int y))
                at[parts[0]] = (x, y);
        }
        return at;
    }

    /// <summary>Numbers a program wrote beside its shot (space separated, invariant culture).</summary>
    public static float[] Numbers(string path) =>
        File.ReadAllText(path).Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}

/// <summary>A screenshot with pixel counts over regions (clipped to the picture).</summary>
public sealed class WindowShot(ImageResult image)
{
    public ImageResult Image { get; } = image;
    public int Width => Image.Width;
    public int Height => Image.Height;

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    /// <summary>The pixel at (x, y) with y counted from the bottom row, as the engine's screen points are.</summary>
    public (byte R, byte G, byte B) PixelUp(int x, int y) => Pixel(x, Height - 1 - y);

    /// <summary>Pixels in [x0, x1] × [y0, y1] (both ends included, y counted from the bottom row) that pass the test.</summary>
    public int CountUp(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test) => Count(x0, Height - 1 - y1, x1 + 1, Height - y0, test);

    /// <summary>Pixels in [x0, x1) × [y0, y1) that pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                int i = (y * Width + x) * 4;
                if (test(Image.Data[i], Image.Data[i + 1], Image.Data[i + 2])) n++;
            }
        return n;
    }

    /// <summary>Pixels in the square of half-size <paramref name="half"/> around a point that pass the test.</summary>
    public int Count(float cx, float cy, int half, Func<byte, byte, byte, bool> test) =>
        Count((int)cx - half, (int)cy - half, (int)cx + half, (int)cy + half, test);

    /// <summary>Pixels in a region given as fractions of the picture that pass the test.</summary>
    public int CountFraction(float fx0, float fy0, float fx1, float fy1, Func<byte, byte, byte, bool> test) =>
        Count((int)(fx0 * Width), (int)(fy0 * Height), (int)(fx1 * Width), (int)(fy1 * Height), test);
}
