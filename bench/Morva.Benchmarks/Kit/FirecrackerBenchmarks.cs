using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// The sample firecracker chain (from the built "models.firecrackers" bundle), and a chain of bare crackers for
/// the build's own cost. Goals: a 64-segment chain builds in at most 5 ms; a headless frame of 20 chains blasting at once (timing particles ending, flashes, sparks and
/// smoke bursting, swings, bodies and hinges going) at most 4 ms, allocating nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class FirecrackerBenchmarks
{
    private const int FramesPerIteration = 30;

    private HeadlessHost _host = null!;
    private SceneObject _template = null!;
    private SceneObject _long = null!;
    private readonly List<SceneObject> _chains = new();

    public static SceneObject LoadChain()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "bundles"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("no assets/bundles above " + AppContext.BaseDirectory);
        var file = Path.Combine(dir.FullName, "assets", "bundles", "Staging", "AssetBundles", "Linux", "models.firecrackers");
        var bundle = new ContentBundle(ContentBundleReader.Read("models.firecrackers", File.ReadAllBytes(file)));
        return (SceneObject)bundle.LoadAsset("firecracker_chain", typeof(SceneObject))!;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 60f);
        _template = LoadChain();
        _long = EngineObject.Instantiate(_template);
        _long.SetActive(false);
        var f = _long.GetComponent<firecracker>()!;
        f.numberOfSegments = 64;
        f.manualDetonation = true; // built, then left waiting
        _plain = PlainChain();
    }

    private SceneObject _plain = null!;

    /// <summary>A chain of 64 bare crackers (body, hinge, collider and timing particle each): the build's own cost.</summary>
    private static SceneObject PlainChain()
    {
        var o = new SceneObject("plain chain");
        o.SetActive(false);
        var parts = new SceneObject("parts", o.Transform);
        parts.SetActive(false);
        var segment = new SceneObject("segment", parts.Transform);
        segment.AddComponent<Morva.Engine.Physics.Rigidbody>();
        segment.AddComponent<Morva.Engine.Physics.HingeJoint>();
        segment.AddComponent<Morva.Engine.Physics.SphereCollider>().Radius = 0.025f;
        var timing = new SceneObject("timing", segment.Transform).AddComponent<Morva.Engine.Rendering.ParticleSystem>();
        timing.Main.Loop = false;
        timing.Emission.RateOverTime = 0f;
        timing.Emission.Bursts.Add(new Morva.Engine.Rendering.ParticleBurst(0f, 1));
        var f = o.AddComponent<firecracker>();
        f.segmentObject = segment;
        f.numberOfSegments = 64;
        f.manualDetonation = true;
        f.playSfx = false;
        return o;
    }

    [Benchmark]
    public int Build64BareSegmentChain()
    {
        var copy = EngineObject.Instantiate(_plain);
        var f = copy.GetComponent<firecracker>()!;
        copy.SetActive(true);
        f.BuildChain();
        int n = f.Elements.Count;
        EngineObject.DestroyImmediate(f.Elements[0]);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Build64SegmentChain()
    {
        var copy = EngineObject.Instantiate(_long);
        var f = copy.GetComponent<firecracker>()!;
        copy.SetActive(true);
        f.BuildChain();
        int n = f.Elements.Count;
        // the chain and its content object go at once, so the next build starts from the same scene
        EngineObject.DestroyImmediate(f.Elements[0]);
        return n;
    }

    [IterationSetup(Target = nameof(FrameWith20ChainsBlasting))]
    public void StartChains()
    {
        foreach (var c in _chains)
            if (c.IsAlive() && c.GetComponent<firecracker>() is { Elements.Count: > 0 } f && f.Elements[0].IsAlive())
                EngineObject.DestroyImmediate(f.Elements[0]);
        _chains.Clear();
        for (int i = 0; i < 20; i++)
        {
            var o = EngineObject.Instantiate(_template);
            o.Transform.Position = new Vector3(i % 5 * 0.8f - 1.6f, 2f, i / 5 * 0.8f);
            _chains.Add(o);
        }
        // every chain blasting from its lowest crackers up; the iteration's frames end before the last blasts
        _host.StepSeconds(1.1f);
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public bool FrameWith20ChainsBlasting()
    {
        bool stepped = false;
        for (int i = 0; i < FramesPerIteration; i++) stepped |= _host.Step();
        return stepped;
    }
}
