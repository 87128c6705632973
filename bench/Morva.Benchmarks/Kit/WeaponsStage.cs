using System.Collections;
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>
/// Creatures and weapons on the AR room's floor: each creature senses every frame and walks a square beside a
/// turret (auto-aim over a cooling ray weapon) firing at its dummy. Shared by the weapons benchmark and the
/// weapons allocation test.
/// </summary>
public static class WeaponsStage
{
    /// <summary>Senses every frame and walks to the next corner of its square on each arrival.</summary>
    public sealed class Patrol : AIBehaviour
    {
        public Vector3 Center;
        public int Sensed;
        private int _corner;

        // a routine rather than an Update override: this file is built into the benchmarks and the tests, which
        // see the engine's frame hooks with different access
        public IEnumerator Walk()
        {
            while (true)
            {
                var brain = ConnectedBrain!;
                Sensed = brain.Sense().Count;
                if (!brain.FreshMove)
                {
                    _corner = (_corner + 1) % 4;
                    RequestMove(Center + new Vector3(((_corner & 1) - 0.5f) * 0.6f, 0, ((_corner >> 1) - 0.5f) * 0.6f), 4);
                }
                yield return null;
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

        public IEnumerator Fire()
        {
            while (true)
            {
                for (int i = 0; i < Turrets.Count; i++) Turrets[i].Activate();
                yield return null;
            }
        }
    }

    /// <summary>That many creatures in squares on the room's floor, each beside a turret and its dummy ("creature i", "dummy i", "turret i").</summary>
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
            var patrol = creature.AddComponent<Patrol>();
            patrol.Center = spot;
            creature.AddComponent<AIDirection>().ConnectedBrain = brain;
            creature.GetComponent<Rigidbody>()!.FreezeRotation = true;
            creature.SetActive(true);
            patrol.StartRoutine(patrol.Walk());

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
        trigger.StartRoutine(trigger.Fire());
        return trigger;
    }
}
