using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Ar;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Flow;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Authoring;

namespace Morva.Benchmarks.Flow;

/// <summary>
/// The authoring hub with 100 placed objects. Goals: a frame with both bars and the creation menu in at most
/// 0.3 ms app-side, allocating nothing; leaving and re-entering the hub (the working scene
/// copied into the provider, cleared, and placed again from its local records) back to the main pages in at
/// most 300 ms.
/// </summary>
[MemoryDiagnoser]
public class HubBenchmarks
{
    public const int ObjectCount = 100;
    private HeadlessHost _host = null!;
    private SceneAuthoringState _hub = null!;

    private static SceneAuthoringState.Session NewSession() => new(null, null, null, null, null, null, null, null, null);

    [GlobalSetup]
    public void Setup()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppSession.ResetSession();
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        _host = new HeadlessHost();
        // the tests runner keeps the flow passive: the hub is started here, with nobody signed in
        AppComposition.Build(_host.Scene, new AppCompositionOptions { WithTestsRunner = true, ContentBundles = false });
        _host.Step();
        // with the tests runner the flow fills none of its fields: the hub is found in the scene
        _hub = _host.Scene.FindComponents<SceneAuthoringState>(true).Single();
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("bench_boxes_template");
            template.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            template.AddComponent<ARComponent>().identifier = "bench_boxes";
        }
        var pool = new SceneObject("bench_boxes").AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = ObjectCount;
        _host.Step();
        _hub.StartSession(NewSession());
        _host.Step(5);
        // turning between placements spreads the objects around the viewer
        var main = Morva.Engine.Rendering.Camera.Main ?? throw new InvalidOperationException("no main camera");
        var camera = main.Transform.Parent ?? main.Transform;
        for (int i = 0; i < ObjectCount; i++)
        {
            camera.LocalEulerAngles = new Vector3(0, i * 3.6f, 0);
            _hub.DoPlaceObject(pool.GetPooledObject()!.GetComponent<ARComponent>()!);
            _host.Step();
        }
        camera.LocalEulerAngles = Vector3.Zero;
        _host.Step(60);
        if (_hub.ActiveSession!.ActiveScene!.Contents.Count != ObjectCount) throw new InvalidOperationException("the objects were not placed");
        ReEnter();
        for (int i = 0; i < 120; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Context.MakeCurrent();
        _host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Reset();
        AppSession.ResetSession();
    }

    private bool MainPagesShown()
    {
        if (_hub.ActiveSession is not { ActiveScene: { } scene }) return false;
        foreach (var bar in _host.Scene.FindComponents<SceneAuthoringLowerViewController>(true))
            if (bar.ActiveSession is not null && ReferenceEquals(bar.ActiveSession.Scene, scene)) return true;
        return false;
    }

    [Benchmark]
    public void HubFrameWith100Objects()
    {
        _host.Context.MakeCurrent();
        _host.Step();
    }

    [Benchmark]
    public void LeaveAndReEnterWith100Objects()
    {
        _host.Context.MakeCurrent();
        ReEnter();
    }

    private void ReEnter()
    {
        _hub.EndSession();
        _hub.StartSession(NewSession());
        if (!_host.StepUntil(MainPagesShown, 600)) throw new InvalidOperationException("the hub did not come back");
        if (_hub.ActiveSession!.ActiveScene!.Contents.Count != ObjectCount) throw new InvalidOperationException("objects were lost");
    }
}
