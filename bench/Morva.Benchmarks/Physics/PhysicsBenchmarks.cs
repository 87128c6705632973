using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Benchmarks.Physics;

/// <summary>One physics step with 200 awake dynamic bodies (goal: at most 2 ms); one ray against 1,000 static colliders (goal: at most 10 µs).</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private EngineContext _stepContext = null!, _rayContext = null!;
    private PhysicsWorld _stepWorld = null!, _rayWorld = null!;
    private int _ray;

    [GlobalSetup]
    public void Setup()
    {
        _stepContext = new EngineContext();
        _stepContext.MakeCurrent();
        _stepWorld = _stepContext.GetModule<PhysicsWorld>();
        _stepWorld.AllowSleeping = false;   // every body stays in the step, the worst case
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"Body{i}");
            o.Transform.Position = new Vector3(i % 10 - 4.5f, 0.5f + i / 100 * 1.1f, i / 10 % 10 - 4.5f);
            if (i % 2 == 0) o.AddComponent<SphereCollider>().Radius = 0.45f;
            else o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            o.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 100; i++) _stepWorld.Simulate(0.02f);   // settle into a resting pile of contacts

        _rayContext = new EngineContext();
        _rayContext.MakeCurrent();
        _rayWorld = _rayContext.GetModule<PhysicsWorld>();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject($"Static{i}");
            o.Transform.Position = new Vector3(i % 10 * 3f, i / 10 % 10 * 3f, i / 100 * 3f);
            o.AddComponent<BoxCollider>();
        }
        _rayWorld.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stepContext.Dispose();
        _rayContext.Dispose();
    }

    [Benchmark]
    public void StepWith200DynamicBodies()
    {
        _stepContext.MakeCurrent();
        _stepWorld.Simulate(0.02f);
    }

    [Benchmark]
    public bool RaycastAgainst1000StaticColliders()
    {
        int r = _ray++ & 63;
        // rays across the grid from varied points, most of them hitting after passing several boxes
        var origin = new Vector3(-5f, 1.5f + (r & 7) * 3f, 1.5f + (r >> 3) * 3f);
        return _rayWorld.Raycast(origin, new Vector3(1f, 0.05f, 0.02f), out _, 200f, Morva.Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal);
    }

    [Benchmark]
    public void SyncOf1000StaticColliders() => _rayWorld.SyncTransforms();
}
