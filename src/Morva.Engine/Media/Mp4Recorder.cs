using System.Collections.Concurrent;
using FFMpegCore;
using FFMpegCore.Pipes;
using Morva.Engine.Hosting;

namespace Morva.Engine.Media;

/// <summary>
/// Records an MP4 file (H.264, with AAC sound when it has audio channels) from frames and samples stamped
/// by one clock. Committing on the main thread only copies the data; scaling, pacing to a constant frame
/// rate and encoding run on worker threads and in ffmpeg. Frames are repeated or dropped to fill the frame
/// grid; sound is placed at its time stamps, silence filling any gap. Finishing writes the file and then
/// calls the finished callback (on the main thread when an engine runs) with its path.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    private const int MaxQueuedFrames = 12;
    private readonly BlockingCollection<object> _items = new();
    private readonly ConcurrentBag<byte[]> _commitPool = new();
    private readonly Action<string>? _finished;
    private readonly MainThreadQueue? _mainThread;
    private readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _tempVideo, _tempAudio;
    private readonly int _videoBitRate, _keyframeInterval;
    private int _queuedFrames;
    private bool _warnedDrop;
    private volatile bool _cancelled;
    private long _lastStampNs;
    private int _state; // 0 recording, 1 finishing

    /// <param name="outputPath">The MP4 file to write (replaced when it exists).</param>
    /// <param name="width">Picture width; odd sizes are rounded down to even, as H.264 needs.</param>
    /// <param name="channelCount">Sound channels (1 or 2); 0 records no sound track.</param>
    /// <param name="keyframeInterval">Seconds between key frames.</param>
    public Mp4Recorder(string outputPath, int width, int height, float frameRate, int sampleRate, int channelCount,
        Action<string>? finished = null, int videoBitRate = 5_909_760, int keyframeInterval = 3)
    {
        if (width < 2 || height < 2 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), $"video size {width}x{height} is not allowed");
        if (frameRate is <= 0 or > 120 || float.IsNaN(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        if (channelCount is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(channelCount), "0, 1 or 2 channels");
        if (channelCount > 0 && sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        FFmpegTools.EnsureAvailable();
        OutputPath = FFmpegTools.OutputArgument(outputPath);
        Width = width & ~1;
        Height = height & ~1;
        FrameRate = frameRate;
        SampleRate = sampleRate;
        Channels = channelCount;
        _finished = finished;
        _videoBitRate = Math.Max(100_000, videoBitRate);
        _keyframeInterval = Math.Max(1, keyframeInterval);
        _mainThread = EngineContext.Current?.MainThread;
        var dir = Path.GetDirectoryName(OutputPath)!;
        var stem = "." + Path.GetFileNameWithoutExtension(OutputPath) + "." + Guid.NewGuid().ToString("N")[..8];
        _tempVideo = Path.Combine(dir, stem + ".video.mp4");
        _tempAudio = Path.Combine(dir, stem + ".audio.f32");
        Task.Factory.StartNew(EncodeLoop, TaskCreationOptions.LongRunning);
    }

    public string OutputPath { get; }
    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public bool IsRecording => Volatile.Read(ref _state) == 0;

    /// <summary>Completes with the file's path once it is written; faults when encoding failed.</summary>
    public Task<string> Completion => _done.Task;

    /// <summary>Adds a picture (any size: it is scaled to the video's) taken at the time stamp.</summary>
    public void CommitFrame(Texture2D texture, long timestampNs)
    {
        ArgumentNullException.ThrowIfNull(texture);
        CommitFrame(texture.GetRawTextureData(), texture.Width, texture.Height, texture.Format, timestampNs);
    }

    /// <summary>Adds a picture from raw pixels (rows bottom-up) taken at the time stamp.</summary>
    public void CommitFrame(ReadOnlySpan<byte> pixels, int width, int height, TextureFormat format, long timestampNs)
    {
        if (!IsRecording) return;
        int bytes = width * height * Texture2D.BytesPerPixel(format);
        if (width <= 0 || height <= 0 || pixels.Length < bytes) throw new ArgumentException("the pixels do not fill the given size", nameof(pixels));
        if (Interlocked.Increment(ref _queuedFrames) > MaxQueuedFrames)
        {
            Interlocked.Decrement(ref _queuedFrames);
            if (!_warnedDrop) { _warnedDrop = true; Debug.LogWarning("video recorder: the encoder falls behind; frames are dropped"); }
            return;
        }
        var copy = RentCommit(bytes);
        pixels.Slice(0, bytes).CopyTo(copy);
        Stamp(timestampNs);
        _items.Add(new FrameItem(copy, width, height, format, timestampNs));
    }

    /// <summary>Adds interleaved samples (the recorder's channel count, at its sample rate) whose first sample was taken at the time stamp.</summary>
    public void CommitSamples(ReadOnlySpan<float> samples, long timestampNs)
    {
        if (!IsRecording || Channels == 0 || samples.Length == 0) return;
        var copy = System.Buffers.ArrayPool<float>.Shared.Rent(samples.Length);
        samples.CopyTo(copy);
        Stamp(timestampNs + (long)(1e9 * (samples.Length / Channels) / SampleRate));
        _items.Add(new AudioItem(copy, samples.Length, timestampNs));
    }

    /// <summary>Ends the recording and writes the file; the task gives its path.</summary>
    public Task<string> FinishWriting()
    {
        if (Interlocked.Exchange(ref _state, 1) == 0) _items.Add(new EndItem(Interlocked.Read(ref _lastStampNs)));
        return _done.Task;
    }

    /// <summary>Ends the recording without a file (nothing is called back).</summary>
    public void Cancel()
    {
        _cancelled = true;
        FinishWriting();
    }

    /// <summary>Finishes the file (see <see cref="FinishWriting"/>).</summary>
    public void Dispose() => FinishWriting();

    private void Stamp(long ns)
    {
        long seen;
        do { seen = Interlocked.Read(ref _lastStampNs); }
        while (ns > seen && Interlocked.CompareExchange(ref _lastStampNs, ns, seen) != seen);
    }

    private byte[] RentCommit(int bytes)
    {
        // the pictures of one recording keep their size: a buffer of another size is let go
        while (_commitPool.TryTake(out var b))
            if (b.Length == bytes) return b;
        return new byte[bytes];
    }

    // ---- worker side ----

    private sealed record FrameItem(byte[] Pixels, int Width, int Height, TextureFormat Format, long Ns);
    private sealed record AudioItem(float[] Samples, int Count, long Ns);
    private sealed record EndItem(long Ns);

    private void EncodeLoop()
    {
        var frames = new BlockingCollection<IVideoFrame>(8);
        var pool = new ConcurrentBag<byte[]>();
        Task<FFMpegResult>? video = null;
        FileStream? audio = null;
        long audioWritten = 0, nextIndex = 0;
        PooledFrame? last = null;
        var stderr = new List<string>();
        try
        {
            if (Channels > 0) audio = new FileStream(_tempAudio, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            foreach (var item in _items.GetConsumingEnumerable())
            {
                if (_cancelled && item is not EndItem)
                {
                    if (item is FrameItem c) { Interlocked.Decrement(ref _queuedFrames); _commitPool.Add(c.Pixels); }
                    continue;
                }
                switch (item)
                {
                    case FrameItem f:
                    {
                        Interlocked.Decrement(ref _queuedFrames);
                        long index = (long)Math.Round(f.Ns / 1e9 * FrameRate);
                        if (index < nextIndex) { _commitPool.Add(f.Pixels); break; } // two pictures in one slot: keep the first
                        var frame = Convert(f, pool);
                        _commitPool.Add(f.Pixels);
                        video ??= Task.Run(() => StartVideo(frames, stderr));
                        // repeat the previous picture (the first one: this one) until this one's slot
                        var fill = last ?? frame;
                        for (; nextIndex < index; nextIndex++) Feed(frames, fill.Ref(), video);
                        Feed(frames, frame.Ref(), video);
                        nextIndex++;
                        last?.Release();
                        last = frame.Ref();
                        frame.Release();
                        break;
                    }
                    case AudioItem a:
                    {
                        long at = (long)Math.Round(a.Ns / 1e9 * SampleRate);
                        // small jitter of the stamps is ignored: chunks follow each other unless a real gap opens
                        if (audioWritten == 0 || at - audioWritten > SampleRate / 10) audioWritten = WriteSilence(audio!, audioWritten, at);
                        WriteSamples(audio!, a.Samples.AsSpan(0, a.Count));
                        audioWritten += a.Count / Channels;
                        System.Buffers.ArrayPool<float>.Shared.Return(a.Samples);
                        break;
                    }
                    case EndItem end:
                    {
                        if (_cancelled) { frames.CompleteAdding(); break; }
                        long endIndex = Math.Max(nextIndex, (long)Math.Ceiling(end.Ns / 1e9 * FrameRate));
                        if (last is null)
                        {
                            // nothing was filmed: a black picture keeps the file valid
                            var black = new PooledFrame(new byte[Width * Height * 4], Width, Height, pool);
                            for (int i = 0; i < 4 * Width * Height; i += 4) black.Data[i + 3] = 255;
                            last = black;
                            video ??= Task.Run(() => StartVideo(frames, stderr));
                            endIndex = Math.Max(endIndex, 1);
                        }
                        for (; nextIndex < endIndex; nextIndex++) Feed(frames, last.Ref(), video);
                        frames.CompleteAdding();
                        break;
                    }
                }
                if (item is EndItem) break;
            }
            var result = video?.GetAwaiter().GetResult();
            if (_cancelled) { Cleanup(audio); _done.TrySetCanceled(); return; }
            if (result is null || !result.Success)
                throw new InvalidDataException("ffmpeg could not encode the video: " + LastLine(stderr, result));
            if (audio is not null)
            {
                long wanted = (long)Math.Round(nextIndex / (double)FrameRate * SampleRate);
                if (audioWritten < wanted) audioWritten = WriteSilence(audio, audioWritten, wanted);
                audio.SetLength(Math.Min(audio.Length, wanted * Channels * 4));
                audio.Dispose();
                audio = null;
                Mux();
            }
            else
            {
                File.Move(_tempVideo, OutputPath, overwrite: true);
            }
            Cleanup(null);
            _done.TrySetResult(OutputPath);
            Finished();
        }
        catch (Exception e)
        {
            frames.CompleteAdding();
            try { video?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            Cleanup(audio);
            Debug.LogError($"video recorder: could not write '{OutputPath}': {e.Message}");
            _done.TrySetException(e);
        }
        finally
        {
            last?.Release();
        }
    }

    /// <summary>Queues a picture for ffmpeg, waiting while it is busy; throws if ffmpeg has stopped.</summary>
    private static void Feed(BlockingCollection<IVideoFrame> frames, PooledFrame frame, Task<FFMpegResult>? video)
    {
        while (!frames.TryAdd(frame, 200))
        {
            if (video is { IsCompleted: true })
            {
                frame.Release();
                throw new InvalidDataException("ffmpeg stopped taking pictures");
            }
        }
    }

    private Task<FFMpegResult> StartVideo(BlockingCollection<IVideoFrame> frames, List<string> stderr)
    {
        var source = new RawVideoPipeSource(frames.GetConsumingEnumerable()) { FrameRate = FrameRate };
        int gop = Math.Max(1, (int)Math.Round(FrameRate * _keyframeInterval));
        var args = FFMpegArguments.FromPipeInput(source)
            .OutputToFile(_tempVideo, true, o => o.WithCustomArgument(
                $"-vf vflip -c:v libx264 -preset veryfast -pix_fmt yuv420p -b:v {_videoBitRate} -g {gop} -movflags +faststart"))
            .NotifyOnStandardError(l => { lock (stderr) { stderr.Add(l); if (stderr.Count > 30) stderr.RemoveAt(0); } });
        return args.ProcessAsynchronously(false);
    }

    private void Mux()
    {
        var stderr = new List<string>();
        var args = FFMpegArguments.FromFileInput(_tempVideo, false)
            .AddFileInput(_tempAudio, false, o => o.WithCustomArgument($"-f f32le -ar {SampleRate} -ac {Channels}"))
            .OutputToFile(OutputPath, true, o => o.WithCustomArgument("-map 0:v:0 -map 1:a:0 -c:v copy -c:a aac -b:a 128k -movflags +faststart"))
            .NotifyOnStandardError(l => { lock (stderr) { stderr.Add(l); if (stderr.Count > 30) stderr.RemoveAt(0); } });
        var result = args.ProcessSynchronously(false);
        if (!result.Success) throw new InvalidDataException("ffmpeg could not add the sound: " + LastLine(stderr, result));
    }

    private PooledFrame Convert(FrameItem f, ConcurrentBag<byte[]> pool)
    {
        var target = pool.TryTake(out var b) ? b : new byte[Width * Height * 4];
        var frame = new PooledFrame(target, Width, Height, pool);
        ReadOnlySpan<byte> rgba = f.Pixels;
        if (f.Format == TextureFormat.RGB24)
        {
            var expanded = new byte[f.Width * f.Height * 4];
            PixelConvert.Rgb24ToRgba32(f.Pixels, expanded);
            rgba = expanded;
        }
        PixelScaler.Scale(rgba, f.Width, f.Height, target, Width, Height, 4, FilterMode.Bilinear);
        return frame;
    }

    private long WriteSilence(FileStream audio, long written, long until)
    {
        if (until <= written) return written;
        var zeros = new byte[Math.Min(1 << 16, (until - written) * Channels * 4)];
        long bytes = (until - written) * Channels * 4;
        while (bytes > 0)
        {
            int n = (int)Math.Min(bytes, zeros.Length);
            audio.Write(zeros, 0, n);
            bytes -= n;
        }
        return until;
    }

    private static void WriteSamples(FileStream audio, ReadOnlySpan<float> samples) =>
        audio.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples));

    private void Cleanup(FileStream? audio)
    {
        audio?.Dispose();
        foreach (var p in new[] { _tempVideo, _tempAudio })
        {
            try { if (File.Exists(p)) File.Delete(p); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void Finished()
    {
        if (_finished is null) return;
        void Call()
        {
            try { _finished(OutputPath); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (_mainThread is not null) _mainThread.Post(Call);
        else Call();
    }

    private static string LastLine(List<string> stderr, FFMpegResult? result)
    {
        lock (stderr) return stderr.LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit code {result?.ExitCode}";
    }

    /// <summary>An RGBA picture handed to ffmpeg, possibly several times in a row; its buffer returns to the pool after the last write.</summary>
    private sealed class PooledFrame(byte[] data, int width, int height, ConcurrentBag<byte[]> pool) : IVideoFrame
    {
        private int _refs = 1;
        public byte[] Data => data;
        public int Width => width;
        public int Height => height;
        public string PixelFormat => "rgba";

        public PooledFrame Ref() { Interlocked.Increment(ref _refs); return this; }

        public void Release()
        {
            if (Interlocked.Decrement(ref _refs) == 0) pool.Add(data);
        }

        public void Serialize(Stream pipe)
        {
            try { pipe.Write(data, 0, data.Length); }
            finally { Release(); }
        }

        public async Task SerializeAsync(Stream pipe, CancellationToken token)
        {
            try { await pipe.WriteAsync(data, token).ConfigureAwait(false); }
            finally { Release(); }
        }
    }
}
