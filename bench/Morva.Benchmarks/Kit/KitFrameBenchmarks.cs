using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// One headless frame with 1,000 kit objects in the AR session's room: each listed in the registry, refilling
/// its points, told the look angle by the scene view's rule (with wired look events) and carrying relays.
/// Goal: at most 1 ms and no allocation once warm.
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
        var session = ARSession.Create();
        session.ManualControl = false;
        session.SetDevicePose(new Vector3(0, ARSession.DeviceHeight, -2.5f), 0f, 25f);
        var hook = new SceneObject("interactive content").AddComponent<InteractiveElementHook>();
        hook.ArCamera = session.ArCamera;
        hook.IsLoadingFinished = true;
        new SceneObject("world").AddComponent<World>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("kit " + i);
            o.SetActive(false);
            o.Transform.Position = session.RoomToWorld(new Vector3((i % 40 - 20) * 0.2f, 0.1f, (i / 40) * 0.2f - 2f));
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
