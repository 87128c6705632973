using System.Diagnostics;
using System.Globalization;

namespace Morva.Platforms;

/// <summary>
/// Runs the system's ffmpeg and ffprobe for the plug-in. Every path and text goes in as its own argument
/// (no shell, no command line to parse), inputs are read as local files only, and each run has a time limit.
/// </summary>
internal static class FFmpegRunner
{
    /// <summary>Folder of ffmpeg and ffprobe when they are not on the PATH (the engine's setting).</summary>
    public const string FolderVariable = "MORVA_FFMPEG_DIR";
    private static readonly Lazy<string?> Folder = new(FindFolder);

    public static bool IsAvailable => Folder.Value is not null;

    /// <summary>The result of one run: the exit code and the last lines ffmpeg wrote about its work.</summary>
    public readonly record struct Result(int ExitCode, string LastError)
    {
        public bool Success => ExitCode == 0;
    }

    /// <summary>
    /// Runs ffmpeg with the arguments. With <paramref name="progress"/>, ffmpeg reports the output time written
    /// so far (in seconds) as it goes. A cancelled or timed-out run kills the process.
    /// </summary>
    public static async Task<Result> RunFFmpegAsync(IReadOnlyList<string> arguments, Action<double>? progress, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-y", "-loglevel", "error" };
        if (progress is not null) args.AddRange(["-progress", "pipe:1", "-nostats"]);
        args.AddRange(arguments);
        return await RunAsync("ffmpeg", args, line =>
        {
            if (progress is null) return;
            // out_time_us (and the misnamed out_time_ms) count microseconds
            if ((line.StartsWith("out_time_us=", StringComparison.Ordinal) || line.StartsWith("out_time_ms=", StringComparison.Ordinal))
                && long.TryParse(line.AsSpan(line.IndexOf('=') + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var us) && us >= 0)
                progress(us / 1e6);
        }, timeout, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>ffprobe's JSON description of a local file's format and streams.</summary>
    public static string Probe(string path, TimeSpan timeout)
    {
        var output = new System.Text.StringBuilder();
        var result = RunAsync("ffprobe",
            ["-v", "error", "-protocol_whitelist", "file", "-print_format", "json", "-show_format", "-show_streams", "-i", path],
            line => output.AppendLine(line), timeout, CancellationToken.None).GetAwaiter().GetResult();
        if (!result.Success) throw new InvalidDataException($"cannot read the media file '{Path.GetFileName(path)}': {result.LastError}");
        return output.ToString();
    }

    private static async Task<Result> RunAsync(string program, IReadOnlyList<string> arguments, Action<string> stdoutLine, TimeSpan timeout, CancellationToken cancellationToken)
    {
        var folder = Folder.Value ?? throw new FileNotFoundException("ffmpeg and ffprobe are not installed (install ffmpeg, or set " + FolderVariable + ")");
        var info = new ProcessStartInfo(Path.Combine(folder, program))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = new Process { StartInfo = info };
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) stdoutLine(e.Data); };
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (errors) { errors.Add(e.Data.Trim()); if (errors.Count > 8) errors.RemoveAt(0); }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
            return new Result(-1, $"{program} took longer than {timeout.TotalSeconds:0} s");
        }
        process.WaitForExit(); // flushes the redirected streams
        string last;
        lock (errors) last = errors.Count > 0 ? errors[^1] : $"exit code {process.ExitCode}";
        return new Result(process.ExitCode, last);
    }

    private static string? FindFolder()
    {
        var candidates = new List<string>();
        var configured = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(configured)) candidates.Add(configured);
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        string exe = OperatingSystem.IsWindows() ? ".exe" : "";
        foreach (var dir in candidates)
            if (File.Exists(Path.Combine(dir, "ffmpeg" + exe)) && File.Exists(Path.Combine(dir, "ffprobe" + exe)))
                return Path.GetFullPath(dir);
        return null;
    }
}
