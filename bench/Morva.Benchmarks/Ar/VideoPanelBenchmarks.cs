using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Benchmarks.Ar;

/// <summary>
/// 20 video panels in view, one of them playing in the middle of the view and the others ready near its
/// edges: the panels' per-frame work (goal: at most 20 µs and 0 B for all 20) and a whole frame with them
/// (goal: 0 B; decoding is the engine's, on its own threads).
/// </summary>
[MemoryDiagnoser]
public class VideoPanelBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private readonly VideoMediaComponent[] _panels = new VideoMediaComponent[20];

    [GlobalSetup]
    public void Setup()
    {
        Resolve.Clear();
        _data = Directory.CreateTempSubdirectory("morva-video-bench-").FullName;
        _host = new HeadlessHost(options: new EngineOptions { DataPath = _data });
        var clip = Path.Combine(_data, "pattern.mp4");
        FFmpeg("-f", "lavfi", "-i", "testsrc=size=640x360:rate=30", "-t", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);
        var camera = new SceneObject("ar camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        for (int i = 0; i < _panels.Length; i++)
        {
            // the first in the middle of the view; the rest in view but outside its centre window
            var at = i == 0 ? new Vector3(0.5f, 0.5f, 3f) : new Vector3(i % 2 == 0 ? 0.12f : 0.88f, 0.1f + 0.04f * i, 3f + i * 0.1f);
            var root = VideoTemplate.Build();
            root.Transform.Position = camera.ViewportToWorldPoint(at);
            root.Transform.Rotation = EngineMath.LookRotation(-Vector3.UnitZ);
            var component = root.GetComponent<VideoBitARComponent>()!;
            component.videoResource = new VideoResource(clip, 0, false);
            _panels[i] = component.Panel!;
        }
        _panels[0].Video!.Loop = true;
        _host.StepUntilReal(() => _panels.All(p => p.videoIsReady) && _panels[0].Video!.State == MoviePlayerState.Playing, TimeSpan.FromSeconds(60));
        if (_panels[0].Video!.State != MoviePlayerState.Playing) throw new InvalidOperationException("the middle panel did not start");
        _host.StepSeconds(0.5f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Resolve.Clear();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark]
    public float PanelsPerFrame()
    {
        for (int i = 0; i < _panels.Length; i++) _panels[i].UpdateGaze();
        return _panels[0].currentGazeTimeInSeconds;
    }

    [Benchmark]
    public bool FrameWithTwentyPanels() => _host.Step();

    private static void FFmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }
}
