using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Physics toys in the AR room. Goal: a headless frame with physics, 100 toy bodies (40 moons circling twenty
/// attractors, 20 balls on bounce pads, 20 held up by fans, 20 in drag pools), at most 3 ms together with 50
/// creatures and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class ToysFrameBenchmarks
{
    private HeadlessHost _room = null!;

    [GlobalSetup]
    public void Setup()
    {
        _room = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        _room.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300);
        ToysStage.Build(session);
        _room.Step(300); // first contacts, zone entries and orbits under way
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark]
    public bool FrameWith100ToyBodies() => _room.Step();
}
