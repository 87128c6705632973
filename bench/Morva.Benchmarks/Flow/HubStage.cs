using System.Numerics;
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
/// The whole app (no server reachable, nobody signed in) with the authoring hub open and that many boxes placed
/// around the viewer. Shared by the hub benchmarks and the hub's allocation test.
/// </summary>
public sealed class HubStage : IDisposable
{
    private HubStage(HeadlessHost host, SceneAuthoringState hub, int objects)
    {
        Host = host;
        Hub = hub;
        ObjectCount = objects;
    }

    public HeadlessHost Host { get; }
    public SceneAuthoringState Hub { get; }
    public int ObjectCount { get; }

    public static SceneAuthoringState.Session NewSession() => new(null, null, null, null, null, null, null, null, null);

    public static HubStage Build(int objects)
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppSession.ResetSession();
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        var host = new HeadlessHost();
        // the tests runner keeps the flow passive: the hub is started here, with nobody signed in
        AppComposition.Build(host.Scene, new AppCompositionOptions { WithTestsRunner = true, ContentBundles = false });
        host.Step();
        // with the tests runner the flow fills none of its fields: the hub is found in the scene
        var hub = host.Scene.FindComponents<SceneAuthoringState>(true).Single();
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("bench_boxes_template");
            template.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            template.AddComponent<ARComponent>().identifier = "bench_boxes";
        }
        var pool = new SceneObject("bench_boxes").AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = objects;
        host.Step();
        hub.StartSession(NewSession());
        host.Step(5);
        // turning between placements spreads the objects around the viewer
        var main = Morva.Engine.Rendering.Camera.Main ?? throw new InvalidOperationException("no main camera");
        var camera = main.Transform.Parent ?? main.Transform;
        for (int i = 0; i < objects; i++)
        {
            camera.LocalEulerAngles = new Vector3(0, i * 360f / objects, 0);
            hub.DoPlaceObject(pool.GetPooledObject()!.GetComponent<ARComponent>()!);
            host.Step();
        }
        camera.LocalEulerAngles = Vector3.Zero;
        host.Step(60);
        if (hub.ActiveSession!.ActiveScene!.Contents.Count != objects) throw new InvalidOperationException("the objects were not placed");
        var stage = new HubStage(host, hub, objects);
        stage.ReEnter();
        for (int i = 0; i < 120; i++) host.Step();
        return stage;
    }

    private bool MainPagesShown()
    {
        if (Hub.ActiveSession is not { ActiveScene: { } scene }) return false;
        foreach (var bar in Host.Scene.FindComponents<SceneAuthoringLowerViewController>(true))
            if (bar.ActiveSession is not null && ReferenceEquals(bar.ActiveSession.Scene, scene)) return true;
        return false;
    }

    /// <summary>Leaves the hub and enters it again, back to its main pages with every object placed.</summary>
    public void ReEnter()
    {
        Hub.EndSession();
        Hub.StartSession(NewSession());
        if (!Host.StepUntil(MainPagesShown, 600)) throw new InvalidOperationException("the hub did not come back");
        if (Hub.ActiveSession!.ActiveScene!.Contents.Count != ObjectCount) throw new InvalidOperationException("objects were lost");
    }

    public void Dispose()
    {
        AppHostTeardown.Close(Host);
        AppSession.ResetSession();
    }
}
