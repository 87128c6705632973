using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Creatures and weapons in the AR room (see <see cref="WeaponsStage"/>). Goals: a headless frame with physics, 30 creatures sensing every frame
/// into their brains' reused buffers and walking, and 30 turrets (auto-aim over a cooling ray weapon) firing at
/// their dummies, at most 2 ms and no allocation once warm; a <see cref="RaycastWeapon.HitMultiple"/> shot
/// through 200 colliders at most 50 µs.
/// </summary>
[MemoryDiagnoser]
public class WeaponsBrainBenchmarks
{
    private const int RowLayer = 12;

    private HeadlessHost _room = null!;
    private RaycastWeapon _piercing = null!;

    [GlobalSetup]
    public void Setup()
    {
        _room = new HeadlessHost();
        _piercing = Row(200);
        var session = ARSession.Create();
        session.ManualControl = false;
        _room.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300);
        WeaponsStage.Build(session, 30);
        _room.Step(300); // starts, first contacts, cooldowns and walks under way
    }

    /// <summary>A ray weapon that hits every one of that many colliders in a row before it, well below the room.</summary>
    private static RaycastWeapon Row(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("target " + i) { Layer = RowLayer };
            o.Transform.Position = new Vector3(0, -30, 1 + i * 0.5f);
            o.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        var gun = new SceneObject("piercing").AddComponent<RaycastWeapon>();
        gun.Transform.Position = new Vector3(0, -30, 0);
        gun.FiringOrigin = gun.SceneObject;
        gun.HitMultiple = true;
        gun.hitMask = LayerMask.FromLayer(RowLayer);
        return gun;
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark]
    public bool FrameWith30CreaturesAnd30Turrets() => _room.Step();

    [Benchmark]
    public int HitMultipleThrough200Colliders() => _piercing.HitCheck().Count;
}
