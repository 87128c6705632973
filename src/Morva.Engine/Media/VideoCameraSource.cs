/*
 * Plays a looping video file as camera frames, at the file's size and not the requested one. The
 * producer probes the file, then takes decoded frames in order, waits until each is due and
 * publishes a copy. A failed probe, a file without video or the end of the decoder's frames ends
 * the run.
 */
using System.Diagnostics;

namespace Morva.Engine.Media;

/// <summary>A video file as the camera's view, looped, at the video's own size (ffmpeg decodes it).</summary>
public sealed class VideoCameraSource : CameraSource
{
    public VideoCameraSource(string path) => Path = path ?? throw new ArgumentNullException(nameof(path));

    public string Path { get; }

    internal override CameraFrameProducer Open(int width, int height, int fps) => new Producer(Path, fps);

    private sealed class Producer(string path, int fps) : CameraFrameProducer
    {
        protected override void Run(CancellationToken ct)
        {
            MediaInfo info;
            try { info = MediaTranscoder.ProbeAsync(path, ct).GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or InvalidDataException or FFmpegMissingException or ArgumentException)
            {
                Debug.LogError($"camera: cannot play the video '{path}': {e.Message}");
                return;
            }
            if (!info.HasVideo) { Debug.LogError($"camera: '{path}' has no picture"); return; }
            // The file is never sped up: 60 asked of a 25 fps file gives 25, and an unknown file
            // rate uses the requested one.
            double rate = Math.Min(fps, info.FrameRate > 0 ? info.FrameRate : fps);
            using var decoder = new VideoFrameDecoder(info.Path, info.Width, info.Height, rate, 0, loop: true);
            var clock = Stopwatch.StartNew();
            for (long i = 0; !ct.IsCancellationRequested; i++)
            {
                var frame = decoder.TakeAsync(ct).AsTask().GetAwaiter().GetResult();
                if (frame is null)
                {
                    if (decoder.Error is { } err) Debug.LogError($"camera: {err.Message}");
                    return;
                }
                // Due times count from the clock's start, so small delays do not add up: at 25 fps
                // frame 50 is due at 2 s.
                if (!WaitUntil(clock, i / rate, ct)) return;
                var buffer = RentBuffer(decoder.FrameBytes);
                frame.Value.Pixels.AsSpan().CopyTo(buffer);
                // Only after the copy, since the decoder may refill this buffer at once.
                decoder.Recycle(frame.Value.Pixels);
                Publish(buffer, info.Width, info.Height);
            }
        }
    }
}
