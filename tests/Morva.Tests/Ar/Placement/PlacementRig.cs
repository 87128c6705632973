using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Tests.Ar.Placement;

/// <summary>
/// A headless AR scene with the placement statics under the resolver host (session, point_north,
/// ground_plane_detector, ar_content_placer, scene_loading_service) and pools of plain boxes made on demand.
/// The device stands at the session's origin looking north.
/// </summary>
internal sealed class PlacementRig : IDisposable
{
    public HeadlessHost Host { get; }
    public ARSession Session { get; }
    public ArContentPlacer Placer { get; }
    public GroundPlaneDetector Ground { get; }
    public SceneLoadingService Loader { get; }
    public int Resets { get; private set; }

    public PlacementRig(string? dataPath = null)
    {
        Resolve.Clear();
        Host = new HeadlessHost(options: dataPath is null ? null : new EngineOptions { DataPath = dataPath });
        (Session, Ground, Placer, Loader) = Statics(Host.Scene);
        Session.SessionReset.Subscribe(() => Resets++);
        Host.Step();
    }

    /// <summary>The placement statics under a resolver host in the scene; the device is left to the test.</summary>
    public static (ARSession, GroundPlaneDetector, ArContentPlacer, SceneLoadingService) Statics(Scene scene, Action<SceneObject>? extend = null)
    {
        ResolveMonoHost.PutFirstInCreationOrder(scene);
        using (scene.BeginCreationBatch())
        {
            var host = scene.CreateObject("resolver");
            var session = ARSession.Create(host.Transform);
            session.ManualControl = false;
            scene.CreateObject(PointNorth.ObjectName, host.Transform).AddComponent<PointNorth>();
            var ground = scene.CreateObject(GroundPlaneDetector.ObjectName, host.Transform).AddComponent<GroundPlaneDetector>();
            var placer = scene.CreateObject(ArContentPlacer.ObjectName, host.Transform).AddComponent<ArContentPlacer>();
            var loader = scene.CreateObject(SceneLoadingService.ObjectName, host.Transform).AddComponent<SceneLoadingService>();
            extend?.Invoke(host);
            host.AddComponent<ResolveMonoHost>();
            return (session, ground, placer, loader);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
    }

    /// <summary>A pool of boxes of the given depth (no collider when 0) named after its identifier.</summary>
    public ObjectPool Pool(string identifier, float depth = 1f, float scale = 1f)
    {
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject(identifier + "_template");
            template.Transform.LocalScale = new Vector3(scale);
            if (depth > 0) template.AddComponent<BoxCollider>().Size = new Vector3(1, 1, depth);
            template.AddComponent<ARComponent>().identifier = identifier;
        }
        return PoolOf(identifier, template);
    }

    public ObjectPool PoolOf(string identifier, SceneObject template)
    {
        var pool = new SceneObject(identifier).AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = 2;
        return pool;
    }

    /// <summary>Takes an object from the pool and places it as new into the scene.</summary>
    public ARComponent Place(SceneModel scene, ObjectPool pool)
    {
        var fab = pool.GetPooledObject()!.GetComponent<ARComponent>()!;
        Placer.PlaceObject(scene, fab);
        Host.Step();
        return fab;
    }

    /// <summary>The object that shows the scene's record, found by identifier among the pools' instances.</summary>
    public static ARComponent? Showing(ARResource record) =>
        record.model.IsAlive() && record.model!.GetComponent<ARComponent>() is { } c && c.resource?.identifier == record.identifier ? c : null;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
