using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Morva.Engine.Media;

/// <summary>One decoded picture: RGBA32 rows bottom-up, and its time in the video in seconds.</summary>
internal readonly record struct VideoFrame(byte[] Pixels, double Time);

/// <summary>
/// Decodes a video file into RGBA frames on ffmpeg's side and a reader task, at a constant frame rate,
/// from a start time. A few frames are buffered ahead; the consumer takes them in order and gives the
/// buffers back. Nothing here touches engine state, so it can run on any thread.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    private readonly Channel<VideoFrame> _frames;
    private readonly ConcurrentBag<byte[]> _pool = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly int _frameBytes;
    private volatile bool _finished;

    public VideoFrameDecoder(string input, int width, int height, double frameRate, double startSeconds, bool loop = false, int capacity = 4)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        FrameRate = frameRate > 0 && double.IsFinite(frameRate) ? Math.Min(frameRate, 120) : 30;
        StartTime = Math.Max(0, startSeconds);
        _frameBytes = width * height * 4;
        _frames = Channel.CreateBounded<VideoFrame>(new BoundedChannelOptions(capacity) { SingleReader = true, SingleWriter = true });
        string fps = FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        string start = StartTime.ToString("0.###", CultureInfo.InvariantCulture);
        var args = FFMpegArguments
            .FromFileInput(input, false, o => o.WithCustomArgument(FFmpegTools.ProtocolWhitelist(input) + (loop ? " -stream_loop -1" : "") + $" -noautorotate -ss {start}"))
            .OutputToPipe(new StreamPipeSink(ReadFramesAsync) { Format = "rawvideo" }, o => o.WithCustomArgument(
                $"-an -sn -dn -pix_fmt rgba -vf \"scale={width}:{height},vflip\" -fps_mode cfr -r {fps}"))
            .CancellableThrough(_cts.Token);
        Completion = Task.Run(async () =>
        {
            try
            {
                var result = await args.ProcessAsynchronously(false, null, _cts.Token).ConfigureAwait(false);
                if (!result.Success && !_cts.IsCancellationRequested)
                {
                    var reason = result.StandardError.LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit code {result.ExitCode}";
                    throw new InvalidDataException("ffmpeg could not decode the video: " + reason);
                }
            }
            catch (Exception) when (_cts.IsCancellationRequested)
            {
                // stopped on purpose
            }
            catch (Exception e) when (e is not InvalidDataException)
            {
                throw new InvalidDataException("ffmpeg could not decode the video: " + e.Message, e);
            }
            finally
            {
                _finished = true;
                _frames.Writer.TryComplete();
            }
        });
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public double StartTime { get; }
    public int FrameBytes => _frameBytes;
    /// <summary>Ends when ffmpeg has exited; faulted with <see cref="InvalidDataException"/> when it failed.</summary>
    public Task Completion { get; }

    /// <summary>True once every frame was produced and taken.</summary>
    public bool IsDrained => _finished && _frames.Reader.Count == 0;

    public Exception? Error => Completion.IsFaulted ? Completion.Exception?.InnerException : null;

    /// <summary>The time of the next frame waiting, if one is.</summary>
    public bool TryPeekTime(out double time)
    {
        if (_frames.Reader.TryPeek(out var f)) { time = f.Time; return true; }
        time = 0;
        return false;
    }

    public bool TryTake(out VideoFrame frame) => _frames.Reader.TryRead(out frame);

    /// <summary>Waits for the next frame (for consumers on worker threads); false at the end.</summary>
    public async ValueTask<VideoFrame?> TakeAsync(CancellationToken ct)
    {
        try
        {
            if (await _frames.Reader.WaitToReadAsync(ct).ConfigureAwait(false) && _frames.Reader.TryRead(out var f)) return f;
        }
        catch (ChannelClosedException) { }
        return null;
    }

    public void Recycle(byte[] buffer)
    {
        if (buffer.Length == _frameBytes && _pool.Count < 8) _pool.Add(buffer);
    }

    private async Task ReadFramesAsync(Stream stream, CancellationToken ct)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, _cts.Token);
        long index = 0;
        while (true)
        {
            var buffer = _pool.TryTake(out var b) ? b : new byte[_frameBytes];
            int filled = 0;
            while (filled < _frameBytes)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(filled), linked.Token).ConfigureAwait(false);
                if (n == 0) return; // end of the video (a partial last frame is dropped)
                filled += n;
            }
            await _frames.Writer.WriteAsync(new VideoFrame(buffer, StartTime + index / FrameRate), linked.Token).ConfigureAwait(false);
            index++;
        }
    }

    public void Dispose()
    {
        if (_cts.IsCancellationRequested) return;
        _cts.Cancel();
        _frames.Writer.TryComplete();
        while (_frames.Reader.TryRead(out _)) { }
        try { Completion.Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
    }
}
