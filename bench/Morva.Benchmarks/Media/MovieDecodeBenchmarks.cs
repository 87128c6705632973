using BenchmarkDotNet.Attributes;
using FFMpegCore;
using Morva.Engine.Media;

namespace Morva.Benchmarks.Media;

/// <summary>
/// The movie player's decode pipeline (ffmpeg to RGBA frames handed over to the loop) on a 720p H.264
/// video of 60 frames; the figure is per frame. Goal: 30 frames per second or faster (at most 33 ms a frame).
/// </summary>
[MemoryDiagnoser]
public class MovieDecodeBenchmarks
{
    private const int Frames = 60;
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        FFmpegTools.EnsureAvailable();
        _path = Path.Combine(Path.GetTempPath(), "morva-bench-720p.mp4");
        FFMpegArguments.FromFileInput("testsrc2=size=1280x720:rate=30:duration=2", false, o => o.ForceFormat("lavfi"))
            .OutputToFile(_path, true, o => o.WithCustomArgument("-c:v libx264 -preset veryfast -pix_fmt yuv420p"))
            .ProcessSynchronously();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task<int> Decode720pFrame()
    {
        using var decoder = new VideoFrameDecoder(_path, 1280, 720, 30, 0);
        int count = 0;
        while (await decoder.TakeAsync(CancellationToken.None) is { } frame)
        {
            decoder.Recycle(frame.Pixels);
            count++;
        }
        if (count != Frames) throw new InvalidOperationException($"decoded {count} frames, expected {Frames}");
        return count;
    }
}
