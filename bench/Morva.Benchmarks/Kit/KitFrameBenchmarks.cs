using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// One headless frame with 1,000 kit objects in view: each listed in the registry, refilling its points, told
/// the look angle by the scene view's rule (with wired look events) and carrying relays. Goal: at most 1 ms and
/// no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class KitFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Build(1000);
        _host.Step(30); // starts done, look states and refills settled
    }

    /// <summary>The scene: a camera, the look hook, and that many kit objects in a grid before the camera.</summary>
    public static void Build(int count)
    {
        var camera = new SceneObject("AR camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.5f, -5);
        var hook = new SceneObject("interactive content").AddComponent<InteractiveElementHook>();
        hook.IsLoadingFinished = true;
        new SceneObject("world").AddComponent<World>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("kit " + i);
            o.SetActive(false);
            o.Transform.Position = new Vector3(i % 40 - 20, 0, i / 40);
            var listed = o.AddComponent<WorldObject>();
            listed.ObjectType = "bench";
            listed.PooledObject = true;
            var points = o.AddComponent<PointContainer>();
            var regen = o.AddComponent<PointRegeneration>();
            regen.ConnectedPoints = points;
            var media = o.AddComponent<MediaComponentController>();
            var look = o.AddComponent<LookAtElement>();
            look.LookedAtEvent.AddPersistentListener(media, nameof(MediaComponentController.EnableMediaComponents));
            look.LookedAwayEvent.AddPersistentListener(media, nameof(MediaComponentController.DisableMediaComponents));
            o.AddComponent<OnEnableEvent>();
            o.AddComponent<OnCollideEvent>();
            o.AddComponent<DestroyLink>().Pooled = true;
            if (i % 10 == 0) o.AddComponent<KeyCodeEvent>().key = Key.Space;
            o.SetActive(true);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FrameWith1000KitObjects() => _host.Step();
}
