using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Creatures and weapons in the AR room. Goals: a headless frame with physics, 30 creatures sensing every frame
/// into their brains' reused buffers and walking, and 30 turrets (auto-aim over a cooling ray weapon) firing at
/// their dummies, at most 2 ms and no allocation once warm; a <see cref="RaycastWeapon.HitMultiple"/> shot
/// through 200 colliders at most 50 µs.
/// </summary>
[MemoryDiagnoser]
public class WeaponsBrainBenchmarks
{
    /// <summary>Senses every frame and walks to the next corner of its square on each arrival.</summary>
    public sealed class Patrol : AIBehaviour
    {
        public Vector3 Center;
        public int Sensed;
        private int _corner;

        protected internal override void Update()
        {
            var brain = ConnectedBrain!;
            Sensed = brain.Sense().Count;
            if (brain.FreshMove) return;
            _corner = (_corner + 1) % 4;
            RequestMove(Center + new Vector3(((_corner & 1) - 0.5f) * 0.6f, 0, ((_corner >> 1) - 0.5f) * 0.6f), 4);
        }
    }

    /// <summary>Takes a point from its health for every ray that hits it.</summary>
    public sealed class Dummy : SceneComponent
    {
        public void OnRaycastHit(RaycastHitInfo info) => GetComponent<DamageTaker>()!.TakeDamage(1);
    }

    /// <summary>Holds every turret's trigger every frame.</summary>
    public sealed class Trigger : SceneComponent
    {
        public readonly List<AutoAimWeapon> Turrets = new();

        protected internal override void Update()
        {
            for (int i = 0; i < Turrets.Count; i++) Turrets[i].Activate();
        }
    }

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
        Build(session, 30);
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

    /// <summary>Creatures in squares on the room's floor, each beside a turret and its dummy.</summary>
    public static void Build(ARSession session, int count)
    {
        var trigger = new SceneObject("trigger").AddComponent<Trigger>();
        for (int i = 0; i < count; i++)
        {
            var spot = session.RoomToWorld(new Vector3(i % 6 * 1.2f - 3f, 0, i / 6 * 1.1f - 2.6f));
            var creature = new SceneObject("creature " + i) { Layer = 8 };
            creature.SetActive(false);
            creature.Transform.Position = spot + new Vector3(0, 0.2f, 0);
            creature.AddComponent<SphereCollider>().Radius = 0.15f;
            var brain = creature.AddComponent<AIBrain>();
            brain.SensableObjects = LayerMask.FromLayer(8) | LayerMask.FromLayer(9);
            brain.MaxSenseDistance = 2f;
            creature.AddComponent<Patrol>().Center = spot;
            creature.AddComponent<AIDirection>().ConnectedBrain = brain;
            creature.GetComponent<Rigidbody>()!.FreezeRotation = true;
            creature.SetActive(true);

            var dummy = new SceneObject("dummy " + i) { Layer = 9 };
            dummy.Transform.Position = spot + new Vector3(0.6f, 0.3f, 0.4f);
            var shape = dummy.AddComponent<CapsuleCollider>();
            shape.Height = 0.6f;
            shape.Radius = 0.08f;
            var health = dummy.AddComponent<PointContainer>();
            health.MaxPoints = health.Points = int.MaxValue;
            dummy.AddComponent<DamageTaker>().Health = health;
            dummy.AddComponent<Dummy>();

            var turret = new SceneObject("turret " + i);
            turret.Transform.Position = spot + new Vector3(0.6f, 0.5f, -0.4f);
            var gun = turret.AddComponent<RaycastWeapon>();
            gun.FiringOrigin = new SceneObject("muzzle", turret.Transform);
            gun.hitMask = LayerMask.FromLayer(9);
            gun.CoolDown = 0.3f;
            var aim = turret.AddComponent<AutoAimWeapon>();
            aim.ToAutoAim = gun;
            aim.hitMask = LayerMask.FromLayer(9);
            aim.AutoAimRadius = 1.5f;
            trigger.Turrets.Add(aim);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark]
    public bool FrameWith30CreaturesAnd30Turrets() => _room.Step();

    [Benchmark]
    public int HitMultipleThrough200Colliders() => _piercing.HitCheck().Count;
}
