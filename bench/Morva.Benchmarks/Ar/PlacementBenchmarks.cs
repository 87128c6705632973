/*
 * Measures three costs in one headless host: loading records through pooled objects, pushing
 * repeated change reports onto an authoring stack, and stepping a frame while a sound plays. Setup
 * builds the services, pools and panel once and the benchmarks share them, so a load must give its
 * objects back before the next one begins. The load is driven by stepping the host until the
 * loader's success callback sets a flag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Benchmarks.Ar;

/// <summary>
/// Loading a 100-record scene whose pools exist (goal: done within 2 frames and 15 ms, its objects then
/// handed back), 1,000 reports of a change to the same object and property (goal: 0 B), and a frame with a
/// playing sound panel (goal: 0 B a frame; its texts change with the second).
/// </summary>
[MemoryDiagnoser]
public class PlacementBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneLoadingService _loader = null!;
    private readonly SceneModel _scene = new() { hasDownloaded = true };
    private readonly SceneModel _edited = new();
    private SceneObject _edit = null!;
    /// <summary>
    /// Set by the success callback; the load benchmark resets it before calling the loader.
    /// </summary>
    private bool _done;
    private Action _onSuccess = null!;

    /// <summary>Frames the last load took.</summary>
    public int LastLoadFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Resolve.Clear();
        _host = new HeadlessHost();
        var scene = _host.Scene;
        ResolveMonoHost.PutFirstInCreationOrder(scene);
        using (scene.BeginCreationBatch())
        {
            var host = scene.CreateObject("resolver");
            var session = ARSession.Create(host.Transform);
            session.ManualControl = false;
            scene.CreateObject(PointNorth.ObjectName, host.Transform).AddComponent<PointNorth>();
            scene.CreateObject(GroundPlaneDetector.ObjectName, host.Transform).AddComponent<GroundPlaneDetector>();
            scene.CreateObject(ArContentPlacer.ObjectName, host.Transform).AddComponent<ArContentPlacer>();
            _loader = scene.CreateObject(SceneLoadingService.ObjectName, host.Transform).AddComponent<SceneLoadingService>();
            host.AddComponent<ResolveMonoHost>();
        }
        for (int p = 0; p < 4; p++)
        {
            SceneObject template;
            using (TemplateScope.Begin())
            {
                template = new SceneObject("box " + p);
                template.AddComponent<BoxCollider>();
                template.AddComponent<ARComponent>().identifier = "box_" + p;
            }
            var pool = new SceneObject("box_" + p).AddComponent<ObjectPool>();
            pool.pooledObject = template;
            // Four pools of 30 cover the scene: 100 records with identifiers taken as i % 4 need
            // 25 objects from each.
            pool.pooledAmount = 30;
        }
        // The records form a 10 by 10 grid, since i / 10 is integer division: record 37 lands at x
        // 2, z 5 and uses box_1.
        for (int i = 0; i < 100; i++)
            _scene.Contents.Add(new ARResource
            {
                modelIdentifier = "box_" + (i % 4),
                location = new Vector3(i % 10 - 5, 0, 2 + i / 10),
                size = 1,
                baseSize = 0.2f,
                orientation = new Vector3(0, i, 0),
            });
        // Created once and kept, so a measured load does not allocate a new delegate.
        _onSuccess = () => _done = true;

        _edit = new SceneObject("edited");
        _edit.AddComponent<ARComponent>().identifier = "box_0";

        var panelObject = AudioTemplate.Build();
        var component = panelObject.GetComponent<AudioBitARComponent>()!;
        // 4,800,000 samples at 8,000 Hz make 600 seconds; looping keeps the sound going if the run
        // outlasts that.
        component.audioResource = new AudioResource { audio = AudioClip.Create("tone", 8000 * 600, 1, 8000), audio_clip_title = "Ten minutes" };
        component.Player!.Source!.Loop = true;
        _host.StepSeconds(2f);
        component.Player.Play();
        _host.StepSeconds(1f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Resolve.Clear();
    }

    [Benchmark]
    public int LoadHundredRecordScene()
    {
        _done = false;
        _loader.loadScene(_scene, _onSuccess, null, null, isEditMode: true);
        int frames = 0;
        // The cap of ten frames ends the loop if the callback does not come; the check below then
        // throws.
        while (!_done && frames < 10)
        {
            _host.Step();
            frames++;
        }
        LastLoadFrames = frames;
        if (!_done || frames > 2) throw new InvalidOperationException("the scene took " + frames + " frames");
        // Without this the next load would ask for 25 more objects from pools of 30.
        _scene.clearContent();
        return frames;
    }

    /// <summary>
    /// OperationsPerInvoke makes the reported time and memory per push, not per thousand.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandReportsOfOneChange()
    {
        var stack = _edited.authoringStack;
        for (int i = 0; i < 1000; i++) stack.pushUpdateAction(_edit, ARComponent.SizePropertyName);
    }

    [Benchmark]
    public bool FrameWithPlayingPanel() => _host.Step();
}
