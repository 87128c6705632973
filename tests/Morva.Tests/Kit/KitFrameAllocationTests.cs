/*
 * Builds 200 pooled kit objects in a headless scene, warms the loop up, then counts the bytes this
 * thread allocates over 120 more frames and expects zero. The camera moves sideways and back
 * during the warm-up and sideways again inside the measured span, so the look events have fired
 * once before they are measured. The order matters: one-off costs such as first binds would
 * otherwise land in the count.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame full of kit objects must not allocate.</summary>
[Collection("Engine")]
public sealed class KitFrameAllocationTests
{
    [Fact]
    public void A_warm_frame_of_looked_at_refilling_listed_kit_objects_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("AR camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.5f, -5);
        new SceneObject("interactive content").AddComponent<InteractiveElementHook>().IsLoadingFinished = true;
        new SceneObject("world").AddComponent<World>();
        // Rows of 20 along x from -10 to 9, ten rows deep in z: i = 25 stands at x -5, z 1.
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("kit " + i);
            // Inactive while its components are added and wired, so that they go live together
            // with their fields and listeners already set.
            o.SetActive(false);
            o.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20);
            var listed = o.AddComponent<WorldObject>();
            listed.ObjectType = "allocation";
            listed.PooledObject = true;
            var points = o.AddComponent<ScalePointContainer>();
            o.AddComponent<PointRegeneration>().ConnectedPoints = points;
            var media = o.AddComponent<MediaComponentController>();
            var look = o.AddComponent<LookAtElement>();
            look.LookedAtEvent.AddPersistentListener(media, nameof(MediaComponentController.EnableMediaComponents));
            look.LookedAwayEvent.AddPersistentListener(media, nameof(MediaComponentController.DisableMediaComponents));
            o.AddComponent<DestroyLink>().Pooled = true;
            if (i % 10 == 0) o.AddComponent<KeyCodeEvent>().key = Key.Space;
            o.SetActive(true);
        }
        // starts, the listeners' first binds (looks in both directions), the log's buffer grown to its size
        host.Step(75);
        camera.Transform.Position += new Vector3(3, 0, 0);
        host.Step(75);
        camera.Transform.Position -= new Vector3(3, 0, 0);
        host.Step(5);
        int lookedAt = 0;
        foreach (var look in LookAtElement.Live) if (look.BeingLookedAt) lookedAt++;
        Assert.InRange(lookedAt, 1, 199); // some in view, some not: both paths run

        // The counter is cumulative for the thread, so only the difference between two readings
        // means anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        camera.Transform.Position += new Vector3(3, 0, 0); // looks change: looked-away and looked-at events fire
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
