using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>The main loop runs at 60 fps: once warm, a frame of walking, sensing creatures and firing turrets must not allocate.</summary>
[Collection("Engine")]
public sealed class WeaponsFrameAllocationTests
{
    /// <summary>Senses every frame and walks to a new corner of its square on each arrival.</summary>
    public sealed class Patrol : AIBehaviour
    {
        public Vector3 Center;
        public int Sensed;
        private int _corner;

        protected override void Update()
        {
            Sensed = ConnectedBrain!.Sense().Count;
            if (!ConnectedBrain!.FreshMove)
            {
                _corner = (_corner + 1) % 4;
                RequestMove(Center + new Vector3(((_corner & 1) - 0.5f) * 0.6f, 0, ((_corner >> 1) - 0.5f) * 0.6f), 4);
            }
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
        protected override void Update()
        {
            for (int i = 0; i < Turrets.Count; i++) Turrets[i].Activate();
        }
    }

    /// <summary>30 creatures, 30 turrets and their 30 dummies on the AR room's floor.</summary>
    public static Trigger Build(ARSession session, int count)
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
        return trigger;
    }

    [Fact]
    public void A_warm_frame_of_creatures_and_turrets_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var session = ARSession.Create();
        session.ManualControl = false;
        Assert.True(host.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300));
        Build(session, 30);
        host.Step(240);
        var dummy = host.Scene.Find("dummy 0")!.GetComponent<PointContainer>()!;
        int points = dummy.Points;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(dummy.Points < points - 4, "the turrets fired " + (points - dummy.Points) + " times");
        Assert.True(host.Scene.Find("creature 0")!.GetComponent<Patrol>()!.Sensed >= 1);
        Assert.Equal(0, allocated);
    }
}
