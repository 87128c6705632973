/*
 * Drives ffmpeg and ffprobe through FFMpegCore to inspect media, convert video and audio, shrink
 * pictures and decode sound into float samples. The operations share one path: probe the input,
 * build ffmpeg arguments from what the probe found, then hand them to RunAsync, which handles
 * progress, cancellation and failure. Those that write a file probe it again afterwards, so the
 * caller learns what was really produced rather than what was asked for. The class holds no
 * fields, so calls affect each other only through the files they touch.
 */
using System.Globalization;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Morva.Engine.Media;

/// <summary>
/// Probing, scaling and converting of video, audio and picture files through ffmpeg. Every operation runs
/// off the calling thread; progress goes from 0 to 1 and reaches 1 when the output is complete. A failed
/// conversion removes its partial output and throws <see cref="InvalidDataException"/> with ffmpeg's reason.
/// </summary>
public static class MediaTranscoder
{
    /// <summary>True when ffmpeg and ffprobe are installed.</summary>
    public static bool IsAvailable => FFmpegTools.IsAvailable;

    public static Task<MediaInfo> ProbeAsync(string pathOrUrl, CancellationToken cancellationToken = default) =>
        ProbeAsync(pathOrUrl, allowRemote: false, cancellationToken);

    /// <summary>
    /// MoviePlayer passes allowRemote for http(s) addresses; the conversions here go through the
    /// public overload, which passes false.
    /// </summary>
    internal static async Task<MediaInfo> ProbeAsync(string pathOrUrl, bool allowRemote, CancellationToken cancellationToken)
    {
        FFmpegTools.EnsureAvailable();
        var input = FFmpegTools.InputArgument(pathOrUrl, allowRemote);
        IMediaAnalysis a;
        // Only ffprobe failures and unreadable JSON become InvalidDataException; cancellation and
        // a missing ffmpeg keep their own exception types, which MoviePlayer.PollLoad tells apart.
        try { a = await FFProbe.AnalyseAsync(input, null, FFmpegTools.ProtocolWhitelist(input), cancellationToken).ConfigureAwait(false); }
        catch (Exception e) when (e is FFMpegCore.Exceptions.FFMpegException or FFMpegCore.Exceptions.FFProbeException or System.Text.Json.JsonException)
        {
            throw new InvalidDataException($"cannot read the media file '{pathOrUrl}': {FirstLine(e.Message)}", e);
        }
        var v = a.PrimaryVideoStream;
        var au = a.PrimaryAudioStream;
        if (v is null && au is null) throw new InvalidDataException($"the file '{pathOrUrl}' holds neither video nor audio");
        var duration = a.Duration;
        // Falls back from the container's length to the video stream's, then the audio stream's.
        // Zero therefore means that no length is known, and callers must allow for it.
        if (duration <= TimeSpan.Zero) duration = v?.Duration > TimeSpan.Zero ? v.Duration : au?.Duration ?? TimeSpan.Zero;
        return new MediaInfo
        {
            Path = input,
            Duration = duration,
            FormatName = a.Format?.FormatName ?? "",
            HasVideo = v is not null,
            Width = v?.Width ?? 0,
            Height = v?.Height ?? 0,
            FrameRate = v is null ? 0 : v.AverageFrameRate > 0 ? v.AverageFrameRate : v.RealFrameRate,
            VideoCodec = v?.CodecName,
            Rotation = v is null ? 0 : RotationOf(a, v.Index),
            HasAudio = au is not null,
            AudioCodec = au?.CodecName,
            AudioChannels = au?.Channels ?? 0,
            AudioSampleRate = au?.SampleRateHz ?? 0,
        };
    }

    /// <summary>
    /// Converts a video (or audio) file. The picture is scaled down to fit the box of the options keeping
    /// its shape, and the result is H.264 + AAC in MP4 (or, for audio outputs, the format of the file ending).
    /// </summary>
    public static async Task<MediaInfo> TranscodeAsync(string inputPath, string outputPath, TranscodeOptions? options = null,
        IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        options ??= new TranscodeOptions();
        var source = await ProbeAsync(inputPath, cancellationToken).ConfigureAwait(false);
        var output = FFmpegTools.OutputArgument(outputPath);
        bool audioOnly = options.AudioOnly || !source.HasVideo || IsAudioFile(output);
        // The length is needed only to scale progress: a 60 s source cut to 10 s counts against
        // 10. A limit also stands in when the source length is unknown; with neither, total stays
        // zero and no intermediate progress is reported.
        var total = source.Duration;
        if (options.MaxDuration is { } max && max > TimeSpan.Zero && (total <= TimeSpan.Zero || max < total)) total = max;

        // Without -noautorotate ffmpeg would turn the picture before filtering; with it, the size
        // limits apply to the stored width and height, not the upright ones.
        var args = FFMpegArguments.FromFileInput(source.Path, false, o => o.WithCustomArgument(FFmpegTools.ProtocolWhitelist(source.Path) + " -noautorotate"))
            .OutputToFile(output, true, o =>
            {
                var custom = new List<string>();
                if (options.MaxDuration is { } m && m > TimeSpan.Zero) custom.Add("-t " + Seconds(m));
                if (audioOnly) custom.Add("-vn");
                else
                {
                    // The yuv420p format halves the colour resolution both ways, which is why
                    // FitFilter must deliver even sides. The faststart flag moves the MP4 index to
                    // the front so that playback can begin before the whole file is read.
                    custom.Add("-c:v libx264 -preset veryfast -pix_fmt yuv420p -movflags +faststart");
                    custom.Add($"-vf \"{FitFilter(options.MaxWidth, options.MaxHeight)}\"");
                    if (options.VideoBitRate > 0) custom.Add($"-b:v {options.VideoBitRate}");
                }
                if (source.HasAudio)
                {
                    // AAC and AudioBitRate apply to video outputs and .m4a only. For other audio
                    // endings no codec is named, so ffmpeg picks the encoder from the ending and
                    // the bit rate option has no effect.
                    if (!audioOnly || Path.GetExtension(output).Equals(".m4a", StringComparison.OrdinalIgnoreCase))
                        custom.Add($"-c:a aac -b:a {options.AudioBitRate}");
                    if (options.AudioSampleRate > 0) custom.Add($"-ar {options.AudioSampleRate}");
                    if (options.AudioChannels > 0) custom.Add($"-ac {options.AudioChannels}");
                }
                else custom.Add("-an");
                o.WithCustomArgument(string.Join(' ', custom));
            });
        await RunAsync(args, output, total, progress, cancellationToken).ConfigureAwait(false);
        return await ProbeAsync(output, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Scales a video to fit within width x height (H.264 + AAC MP4), cut to a maximum length when given.</summary>
    public static Task<MediaInfo> ScaleVideoAsync(string inputPath, string outputPath, int maxWidth, int maxHeight, TimeSpan? maxDuration = null,
        IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        TranscodeAsync(inputPath, outputPath, new TranscodeOptions { MaxWidth = maxWidth, MaxHeight = maxHeight, MaxDuration = maxDuration },
            progress, cancellationToken);

    /// <summary>Converts an audio file (or a video's sound) to the format of the output's file ending.</summary>
    public static Task<MediaInfo> TranscodeAudioAsync(string inputPath, string outputPath, int sampleRate = 0, int channels = 0,
        IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        TranscodeAsync(inputPath, outputPath, new TranscodeOptions { AudioOnly = true, AudioSampleRate = sampleRate, AudioChannels = channels },
            progress, cancellationToken);

    /// <summary>
    /// Scales a picture so that its longer side is at most <paramref name="maxResolution"/> pixels (never up)
    /// and writes it in the format of the output's ending (JPEG at <paramref name="quality"/> 1..100, or PNG).
    /// </summary>
    public static async Task<MediaInfo> ScaleImageAsync(string inputPath, string outputPath, int maxResolution, int quality = 90,
        CancellationToken cancellationToken = default)
    {
        if (maxResolution <= 0) throw new ArgumentOutOfRangeException(nameof(maxResolution));
        var source = await ProbeAsync(inputPath, cancellationToken).ConfigureAwait(false);
        // ffprobe presents a still picture as a video stream, so HasVideo is the test for a
        // picture here.
        if (!source.HasVideo) throw new InvalidDataException($"'{inputPath}' is not a picture");
        var output = FFmpegTools.OutputArgument(outputPath);
        // JPEG quality 100 maps to ffmpeg's best (2), 1 to its worst (31)
        int q = 2 + (int)Math.Round((100 - Math.Clamp(quality, 1, 100)) * 29 / 99.0);
        // Limits the longer side and lets -2 derive the other from the shape, rounded to an even
        // number. With a limit of 1000, 4000x3000 becomes 1000x750 and 3000x4000 becomes 750x1000;
        // a square takes the height branch. The single quotes keep the commas from being read as
        // filter separators.
        string scale = $"scale='if(gt(iw,ih),min(iw,{maxResolution}),-2)':'if(gt(iw,ih),-2,min(ih,{maxResolution}))'";
        var args = FFMpegArguments.FromFileInput(source.Path, false, o => o.WithCustomArgument(FFmpegTools.ProtocolWhitelist(source.Path)))
            .OutputToFile(output, true, o => o.WithCustomArgument($"-frames:v 1 -vf \"{scale}\" -q:v {q} -update 1"));
        await RunAsync(args, output, TimeSpan.Zero, null, cancellationToken).ConfigureAwait(false);
        return await ProbeAsync(output, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Decodes the sound of any audio or video file into a clip (float samples).</summary>
    public static async Task<AudioClip> DecodeAudioAsync(string pathOrUrl, int sampleRate = 0, int channels = 0,
        CancellationToken cancellationToken = default)
    {
        var source = await ProbeAsync(pathOrUrl, cancellationToken).ConfigureAwait(false);
        if (!source.HasAudio) throw new InvalidDataException($"'{pathOrUrl}' has no sound");
        int rate = sampleRate > 0 ? sampleRate : source.AudioSampleRate > 0 ? source.AudioSampleRate : 48000;
        // With no channel count requested, a 5.1 source is mixed down to 2 and an unknown count of
        // 0 becomes 1. An explicit request is not clamped.
        int ch = channels > 0 ? channels : Math.Clamp(source.AudioChannels, 1, 2);
        using var pcm = new MemoryStream();
        var args = FFMpegArguments.FromFileInput(source.Path, false, o => o.WithCustomArgument(FFmpegTools.ProtocolWhitelist(source.Path)))
            .OutputToPipe(new StreamPipeSink(pcm) { Format = "f32le" }, o => o.WithCustomArgument($"-vn -ac {ch} -ar {rate} -c:a pcm_f32le"));
        await RunAsync(args, null, TimeSpan.Zero, null, cancellationToken).ConfigureAwait(false);
        // The pipe carries headerless 32-bit floats, so the byte count alone gives the length: one
        // second of 48000 Hz stereo is 384000 bytes, divided by 8 gives 48000 frames. An
        // incomplete last frame is dropped.
        int frames = (int)(pcm.Length / (4 * ch));
        if (frames == 0) throw new InvalidDataException($"'{pathOrUrl}' decoded to no samples");
        var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(source.Path), frames, ch, rate);
        // GetBuffer avoids copying the stream but may return an array longer than the data, so the
        // span is cut to whole frames first.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(pcm.GetBuffer().AsSpan(0, frames * ch * 4)).CopyTo(clip.Data);
        return clip;
    }

    /// <summary>
    /// Pass a null output when ffmpeg writes to a pipe, as there is then no partial file to delete.
    /// </summary>
    internal static async Task RunAsync(FFMpegArgumentProcessor args, string? output, TimeSpan total, IProgress<float>? progress,
        CancellationToken cancellationToken)
    {
        // Stops at 0.999 because ffmpeg can reach the full time before the file is finished; 1 is
        // reported only after success.
        if (progress is not null && total > TimeSpan.Zero)
            args = args.NotifyOnProgress(t => progress.Report((float)Math.Clamp(t.TotalSeconds / total.TotalSeconds, 0, 0.999)));
        // Keeps the last 40 lines, since ffmpeg states its reason near the end. The lock is needed
        // because lines arrive on other threads.
        var stderr = new List<string>();
        args = args.NotifyOnStandardError(line => { lock (stderr) { stderr.Add(line); if (stderr.Count > 40) stderr.RemoveAt(0); } })
            .CancellableThrough(cancellationToken);
        FFMpegResult result;
        // The false makes a non-zero exit come back as a result instead of an exception, so the
        // code below can quote ffmpeg's own last words.
        try { result = await args.ProcessAsynchronously(false, null, cancellationToken).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException and not FFmpegMissingException)
        {
            DeleteQuietly(output);
            throw new InvalidDataException($"ffmpeg failed: {FirstLine(e.Message)}", e);
        }
        // Checked before Success so that a run stopped by the caller surfaces as a cancellation,
        // not as an ffmpeg failure.
        if (cancellationToken.IsCancellationRequested) { DeleteQuietly(output); cancellationToken.ThrowIfCancellationRequested(); }
        if (!result.Success)
        {
            DeleteQuietly(output);
            string reason;
            lock (stderr) reason = stderr.LastOrDefault(l => l.Trim().Length > 0) ?? $"exit code {result.ExitCode}";
            throw new InvalidDataException($"ffmpeg failed: {reason.Trim()}");
        }
        progress?.Report(1f);
    }

    private static void DeleteQuietly(string? path)
    {
        // Deletion errors are swallowed so that they don't hide the failure being reported.
        if (path is null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Scales down to fit the box (0 = no limit on that side), keeping the shape, with even sides for H.264.</summary>
    internal static string FitFilter(int maxWidth, int maxHeight)
    {
        string w = maxWidth > 0 ? maxWidth.ToString(CultureInfo.InvariantCulture) : "iw";
        string h = maxHeight > 0 ? maxHeight.ToString(CultureInfo.InvariantCulture) : "ih";
        // The min() calls prevent enlarging, and "decrease" shrinks one side further to keep the
        // shape: 1080x1920 in a 720x720 box gives 405x720. The second scale then drops odd pixels,
        // giving 404x720.
        return $"scale=w='min({w},iw)':h='min({h},ih)':force_original_aspect_ratio=decrease,scale=trunc(iw/2)*2:trunc(ih/2)*2";
    }

    /// <summary>
    /// The invariant culture guarantees a decimal point, as in "1.5", where a local format might
    /// write a comma that ffmpeg rejects.
    /// </summary>
    internal static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static bool IsAudioFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".wav" or ".mp3" or ".m4a" or ".aac" or ".ogg" or ".flac" or ".opus";

    private static int RotationOf(IMediaAnalysis a, int streamIndex)
    {
        // A readable "rotate" tag wins; the side data is consulted only when that tag is absent or
        // not a whole number.
        var raw = a.Raw?.Streams?.FirstOrDefault(s => s.Index == streamIndex);
        int degrees = 0;
        if (raw?.Tags is { } tags && tags.TryGetValue("rotate", out var tag) && int.TryParse(tag, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r))
            degrees = r;
        else if (raw?.SideData is { } side)
        {
            // the display matrix gives the counter-clockwise angle
            foreach (var entry in side)
                if (entry.TryGetValue("rotation", out var value) && double.TryParse(value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                {
                    degrees = -(int)Math.Round(d);
                    break;
                }
        }
        // C#'s remainder keeps the sign, so 360 is added to bring the clockwise angle into 0 to
        // 359: a matrix angle of 90 becomes -90, then 270.
        return ((degrees % 360) + 360) % 360;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }
}
