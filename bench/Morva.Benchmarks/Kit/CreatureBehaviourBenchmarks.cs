using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Creature behaviours in the AR room. Goal: a headless frame with physics, 50 creatures each wandering,
/// looking out for walls and detecting bodies every physics step, among 100 loose rigid bodies, at most 3 ms
/// and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class CreatureBehaviourBenchmarks
{
    private HeadlessHost _room = null!;

    [GlobalSetup]
    public void Setup()
    {
        _room = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        _room.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300);
        CreaturesStage.Build(session, 50, 100);
        _room.Step(300); // starts, first contacts, the bodies settled and the wanders under way
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark]
    public bool FrameWith50CreaturesAnd100Bodies() => _room.Step();
}
