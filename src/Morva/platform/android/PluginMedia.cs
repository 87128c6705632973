using System.Collections.Concurrent;
using System.Globalization;

namespace Morva.Platforms;

/// <summary>
/// The plug-in's media work through ffmpeg: reading a file's facts (remembered per file version, as the
/// app asks the rotation and then converts the same file), scaling pictures, and converting videos and sounds
/// with progress. Conversions run off the main thread.
/// </summary>
internal sealed class PluginMedia
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);
    private readonly ConcurrentDictionary<(string Path, DateTime Written, long Length), MediaFacts> _facts = new();
    private readonly PluginSettings _settings;

    public PluginMedia(PluginSettings settings) => _settings = settings;

    /// <summary>The facts of a local file; throws for a missing or unreadable one.</summary>
    public MediaFacts Facts(string path)
    {
        var file = LocalFile(path);
        var key = (file.FullName, file.LastWriteTimeUtc, file.Length);
        if (_facts.TryGetValue(key, out var known)) return known;
        var facts = MediaFacts.FromProbe(FFmpegRunner.Probe(file.FullName, ProbeTimeout));
        _facts[key] = facts;
        return facts;
    }

    /// <summary>
    /// Converts a video to H.264 and AAC in MP4, scaled down (never up) to fit the box of width x height keeping
    /// its shape, and cut after maxLengthMs when that is positive. The box applies to the picture as stored;
    /// the rotation a player applies is kept (not applied to the pixels), so the app can still turn the picture itself.
    /// </summary>
    public async Task<string> ScaleVideoAsync(string path, int maxWidth, int maxHeight, long maxLengthMs, Action<float> progress)
    {
        if (maxWidth < 2 || maxHeight < 2) throw new ArgumentOutOfRangeException(nameof(maxWidth), $"the video box {maxWidth}x{maxHeight} is too small");
        var facts = Facts(path);
        if (!facts.HasVideo) throw new InvalidDataException($"'{Path.GetFileName(path)}' has no picture");
        var (w, h) = FitBox(facts.Width, facts.Height, maxWidth, maxHeight);
        double total = facts.DurationMs / 1000.0;
        if (maxLengthMs > 0) total = total > 0 ? Math.Min(total, maxLengthMs / 1000.0) : maxLengthMs / 1000.0;
        var output = NewOutput(path, "_scaled", ".mp4");
        var args = new List<string> { "-protocol_whitelist", "file", "-noautorotate", "-i", LocalFile(path).FullName };
        if (maxLengthMs > 0) args.AddRange(["-t", Seconds(maxLengthMs / 1000.0)]);
        args.AddRange(["-map", "0:v:0", "-map", "0:a:0?", "-vf", $"scale={w}:{h}", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p"]);
        args.AddRange(["-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", output]);
        await Convert(args, output, total, progress).ConfigureAwait(false);
        return output;
    }

    /// <summary>Converts a sound (or a video's sound) to AAC in M4A, cut after maxLengthSeconds when that is positive.</summary>
    public async Task<string> ScaleAudioAsync(string path, float maxLengthSeconds, Action<float> progress)
    {
        var facts = Facts(path);
        if (!facts.HasAudio) throw new InvalidDataException($"'{Path.GetFileName(path)}' has no sound");
        double total = facts.DurationMs / 1000.0;
        if (maxLengthSeconds > 0) total = total > 0 ? Math.Min(total, maxLengthSeconds) : maxLengthSeconds;
        var output = NewOutput(path, "_scaled", ".m4a");
        var args = new List<string> { "-protocol_whitelist", "file", "-i", LocalFile(path).FullName };
        if (maxLengthSeconds > 0) args.AddRange(["-t", Seconds(maxLengthSeconds)]);
        args.AddRange(["-vn", "-c:a", "aac", "-b:a", "128k", output]);
        await Convert(args, output, total, progress).ConfigureAwait(false);
        return output;
    }

    /// <summary>
    /// Writes a copy of a picture whose longer side is at most maxResolution pixels (never scaled up), as
    /// JPEG at the quality (1 to 100) or, for a ".png" target, as PNG. The copy goes into the work folder
    /// under the target's file name.
    /// </summary>
    public async Task<string> ScaleImageAsync(string path, string targetName, int maxResolution, int quality)
    {
        if (maxResolution <= 0) throw new ArgumentOutOfRangeException(nameof(maxResolution), "the largest side must be positive");
        var source = LocalFile(path).FullName;
        var name = SafeFileName(string.IsNullOrWhiteSpace(targetName) ? "(copy)" + Path.GetFileName(source) : targetName);
        bool png = Path.GetExtension(name).Equals(".png", StringComparison.OrdinalIgnoreCase);
        if (!png && !Path.GetExtension(name).Equals(".jpg", StringComparison.OrdinalIgnoreCase) && !Path.GetExtension(name).Equals(".jpeg", StringComparison.OrdinalIgnoreCase))
            name += ".jpg";
        Directory.CreateDirectory(_settings.WorkFolder);
        var output = Path.Combine(_settings.WorkFolder, name);
        string m = maxResolution.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-protocol_whitelist", "file", "-i", source, "-frames:v", "1", "-update", "1",
            "-vf", $"scale='if(gt(iw,ih),min(iw,{m}),-1)':'if(gt(iw,ih),-1,min(ih,{m}))'",
        };
        // JPEG quality 100 is ffmpeg's best scale value (2), 1 its worst (31)
        if (!png) args.AddRange(["-q:v", (2 + (int)Math.Round((100 - Math.Clamp(quality, 1, 100)) * 29 / 99.0)).ToString(CultureInfo.InvariantCulture)]);
        args.Add(output);
        await Convert(args, output, 0, null).ConfigureAwait(false);
        return output;
    }

    /// <summary>The size that fits w x h into the box keeping the shape, never larger than the source, even sides.</summary>
    internal static (int W, int H) FitBox(int w, int h, int maxW, int maxH)
    {
        if (w <= 0 || h <= 0) throw new InvalidDataException("the video has no picture size");
        double scale = Math.Min(1.0, Math.Min((double)maxW / w, (double)maxH / h));
        int ow = Math.Max(2, (int)Math.Round(w * scale) & ~1), oh = Math.Max(2, (int)Math.Round(h * scale) & ~1);
        return (ow, oh);
    }

    private async Task Convert(List<string> args, string output, double totalSeconds, Action<float>? progress)
    {
        Action<double>? report = progress is null || totalSeconds <= 0 ? null : t => progress((float)Math.Clamp(t / totalSeconds, 0, 0.999));
        var result = await FFmpegRunner.RunFFmpegAsync(args, report, _settings.ConversionTimeout).ConfigureAwait(false);
        if (!result.Success || !File.Exists(output))
        {
            try { if (File.Exists(output)) File.Delete(output); } catch (IOException) { }
            throw new InvalidDataException(result.LastError);
        }
        progress?.Invoke(1f);
    }

    private string NewOutput(string source, string suffix, string ending)
    {
        Directory.CreateDirectory(_settings.WorkFolder);
        var stem = SafeFileName(Path.GetFileNameWithoutExtension(source));
        return GalleryPicker.FreeName(_settings.WorkFolder, stem + suffix + ending);
    }

    private static FileInfo LocalFile(string path)
    {
        var local = Engine.Media.MediaPath.ToLocalPath(path) ?? throw new FileNotFoundException($"'{path}' is not a local file");
        var file = new FileInfo(Path.GetFullPath(local));
        if (!file.Exists) throw new FileNotFoundException($"no file at '{local}'", file.FullName);
        return file;
    }

    /// <summary>The last part of a name without folders or characters a file name cannot hold; never empty.</summary>
    internal static string SafeFileName(string name)
    {
        var last = name.Replace('\\', '/');
        last = last[(last.LastIndexOf('/') + 1)..];
        var invalid = Path.GetInvalidFileNameChars();
        var clean = new string(last.Select(c => Array.IndexOf(invalid, c) >= 0 || char.IsControl(c) ? '_' : c).ToArray()).Trim();
        return clean is "" or "." or ".." ? "file" : clean;
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
