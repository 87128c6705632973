using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Raylib_cs;

namespace Morva.StartupTiming;

/// <summary>
/// Spawn to first drawn frame, and peak memory two seconds in, for the desktop app against a bare Raylib-cs
/// program opening the same 540x960 window. Runs each several times in turn and prints the medians.
///   dotnet run -c Release --project bench/Morva.StartupTiming -- [runs] [path/to/Morva.Desktop.dll]
/// (under xvfb-run -a when there is no display). The app runs on one data folder (made by an uncounted first run) and its own backend port.
/// </summary>
public static class Program
{
    /// <summary>The line both programs print once their first frame is on screen.</summary>
    public const string Mark = "first-frame-drawn";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bare")
            return Bare();
        var runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var app = args.Length > 1 ? Path.GetFullPath(args[1])
            : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Morva.Desktop/bin/Release/net10.0/Morva.Desktop.dll"));
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"no app at {app}: build it first (dotnet build -c Release src/Morva.Desktop)");
            return 2;
        }
        var self = typeof(Program).Assembly.Location;
        var bare = new List<(double Ms, long PeakKb)>();
        var full = new List<(double Ms, long PeakKb)>();
        // one data folder for every run, made by a first run that is not counted: a user's start finds its data
        var data = Path.Combine(Path.GetTempPath(), "morva-startup-" + Guid.NewGuid().ToString("N"));
        Time(app, $"--data {data} --backend-port {FreePort()}");
        for (var i = 0; i < runs; i++)
        {
            bare.Add(Time(self, "--bare"));
            full.Add(Time(app, $"--data {data} --backend-port {FreePort()}"));
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        var b = Median(bare);
        var a = Median(full);
        Console.WriteLine($"bare Raylib-cs: first frame {b.Ms:F0} ms, peak {b.PeakKb / 1024} MB   (runs: {string.Join(", ", bare.Select(r => r.Ms.ToString("F0")))})");
        Console.WriteLine($"Morva desktop:  first frame {a.Ms:F0} ms, peak {a.PeakKb / 1024} MB   (runs: {string.Join(", ", full.Select(r => r.Ms.ToString("F0")))})");
        Console.WriteLine($"ratio {a.Ms / b.Ms:F2}x");
        return 0;
    }

    private static (double Ms, long PeakKb) Median(List<(double Ms, long PeakKb)> runs)
    {
        var ms = runs.Select(r => r.Ms).OrderBy(x => x).ToList();
        var kb = runs.Select(r => r.PeakKb).OrderBy(x => x).ToList();
        return (ms[ms.Count / 2], kb[kb.Count / 2]);
    }

    /// <summary>Spawns the program and times it until it prints the mark; its peak memory is read two seconds later, then it is stopped.</summary>
    private static (double Ms, long PeakKb) Time(string dll, string arguments)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["MORVA_STARTUP_MARK"] = "1";
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var marked = new TaskCompletionSource<double>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains(Mark, StringComparison.Ordinal))
                marked.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!marked.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"{dll} drew no frame within a minute");
        Thread.Sleep(2000);
        long peak = 0;
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (marked.Task.Result, peak);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The bare program: the same window, one cleared frame, the mark, then frames until stopped.</summary>
    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        var first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (first)
            {
                Console.WriteLine(Mark);
                first = false;
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
