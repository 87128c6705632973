using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Ar;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Benchmarks.Ar;

/// <summary>
/// One headless frame with the AR session tracking and 200 bound content objects in view, and one pool request
/// with its return. Goals: a frame at most 0.3 ms, a request and return at most 1 µs, neither allocating.
/// </summary>
[MemoryDiagnoser]
public class ArSessionFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private ObjectPool _pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var session = ARSession.Create();
        session.SetDevicePose(new Vector3(0, ARSession.DeviceHeight, 0), 0f, 20f);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("content " + i);
            o.Transform.Position = new Vector3((i % 20 - 10) * 0.3f, -1.2f, 2f + i / 20 * 0.3f);
            o.Transform.LocalScale = new Vector3(0.15f);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
            o.AddComponent<MeshRenderer>().SharedMaterial = Primitives.DefaultMaterial;
            o.AddComponent<ARComponent>().identifier = "cube";
        }
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("crate");
            template.AddComponent<ARComponent>().identifier = "crate";
        }
        _pool = new SceneObject("crate").AddComponent<ObjectPool>();
        _pool.pooledObject = template;
        _pool.pooledAmount = 4;
        // starts done, instances made, planes detected
        _host.StepSeconds(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FrameWithSessionAnd200Objects() => _host.Step();

    [Benchmark]
    public SceneObject? GetPooledObjectAndReturn()
    {
        var o = _pool.GetPooledObject();
        if (o is not null) _pool.returnObject(o, reParent: true);
        return o;
    }
}
