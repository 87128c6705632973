using FFMpegCore;

namespace Morva.Engine.Media;

/// <summary>Finds the system's ffmpeg and ffprobe once and points FFMpegCore at them.</summary>
internal static class FFmpegTools
{
    public const string FolderVariable = "MORVA_FFMPEG_DIR";
    private static readonly object Gate = new();
    private static string? s_folder;
    private static string? s_searchOverride;

    /// <summary>The folder holding both programs; throws <see cref="FFmpegMissingException"/> when there is none.</summary>
    public static string EnsureAvailable()
    {
        lock (Gate)
        {
            if (s_folder is not null) return s_folder;
            var candidates = new List<string>();
            if (s_searchOverride is not null) candidates.AddRange(s_searchOverride.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
            else
            {
                var configured = Environment.GetEnvironmentVariable(FolderVariable);
                if (!string.IsNullOrWhiteSpace(configured)) candidates.Add(configured);
                candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
            }
            foreach (var dir in candidates)
            {
                if (IsProgram(Path.Combine(dir, Exe("ffmpeg"))) && IsProgram(Path.Combine(dir, Exe("ffprobe"))))
                {
                    s_folder = Path.GetFullPath(dir);
                    GlobalFFOptions.Configure(o => o.BinaryFolder = s_folder);
                    return s_folder;
                }
            }
            throw new FFmpegMissingException(candidates.Count == 0 ? "an empty PATH" : string.Join(Path.PathSeparator, candidates));
        }
    }

    public static bool IsAvailable
    {
        get
        {
            try { EnsureAvailable(); return true; }
            catch (FFmpegMissingException) { return false; }
        }
    }

    /// <summary>For tests: search only these folders from now on (null restores the normal search).</summary>
    internal static void OverrideSearchPath(string? folders)
    {
        lock (Gate)
        {
            s_searchOverride = folders;
            s_folder = null;
        }
    }

    private static string Exe(string name) => OperatingSystem.IsWindows() ? name + ".exe" : name;

    private static bool IsProgram(string path) => File.Exists(path);

    /// <summary>
    /// A local file for ffmpeg as a full path (never read as an ffmpeg protocol or option), or an
    /// http(s) address when <paramref name="allowRemote"/>. Throws for anything else.
    /// </summary>
    public static string InputArgument(string pathOrUrl, bool allowRemote)
    {
        if (allowRemote && MediaPath.IsRemote(pathOrUrl))
        {
            if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri)) throw new ArgumentException($"'{pathOrUrl}' is not a valid address");
            return CheckText(uri.AbsoluteUri);
        }
        var local = MediaPath.ToLocalPath(pathOrUrl) ?? throw new ArgumentException($"'{pathOrUrl}' is not a local file");
        var full = Path.GetFullPath(local);
        if (!File.Exists(full)) throw new FileNotFoundException($"no file at '{local}'", full);
        return CheckText(full);
    }

    /// <summary>
    /// Input options that keep ffmpeg to the protocols the input needs: a playlist or reference file that
    /// arrived as "a video" must not make it reach other hosts or protocols.
    /// </summary>
    public static string ProtocolWhitelist(string input) =>
        MediaPath.IsRemote(input) ? "-protocol_whitelist http,https,tcp,tls" : "-protocol_whitelist file";

    public static string OutputArgument(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        return CheckText(full);
    }

    // Arguments reach ffmpeg quoted; a quote or a line break inside would change the command.
    private static string CheckText(string s) =>
        s.IndexOfAny(['"', '\n', '\r', '\0']) >= 0 ? throw new ArgumentException($"unsupported characters in '{s}'") : s;
}
