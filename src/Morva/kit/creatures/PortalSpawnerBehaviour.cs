using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Opens spawner portals near the nearest valid sensed object with its <see cref="SpawnGun"/>, cycling through
/// <see cref="PortalAmmoTypes"/>, while fewer than <see cref="MaxObjects"/> tracked objects are in the world.
/// </summary>
public class PortalSpawnerBehaviour : ThinkBehaviour
{
    public PortalSpawnerGun? SpawnGun;
    /// <summary>Templates (with a rigid body) the portals throw, in turn.</summary>
    public List<SceneObject?> PortalAmmoTypes = new();
    public int MaxObjects = 6;
    public List<string> WorldObjectsToTrack = new();
    public List<SenseFilter?> SenseFilters = new();
    /// <summary>The index of the last ammo type used; -1 before the first portal.</summary>
    public int LastAmmoIndex = -1;

    private IsValidDelegate? _isValid;

    protected override void Start()
    {
        base.Start();
        if (SpawnGun.IsAlive()) SpawnGun.SetOwner(SceneObject);
        else KitWarnings.Once(this, nameof(SpawnGun));
    }

    public override void Think()
    {
        base.Think();
        if (ObjectsAvailable() >= MaxObjects) return;
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var nearest = Utilities.getNearest(brain.Sense(), Transform.Position, _isValid ??= EntityValid);
        if (nearest is not null) FirePortalGun(nearest.Transform.Position);
    }

    /// <summary>How many objects of the tracked types the world lists now.</summary>
    public virtual int ObjectsAvailable()
    {
        int sum = 0;
        var types = WorldObjectsToTrack;
        if (types is null) return 0;
        for (int i = 0; i < types.Count; i++)
            if (types[i] is { } type && World.Objects.TryGetValue(type, out var list)) sum += list.Count;
        return sum;
    }

    /// <summary>One portal near the point, throwing the next ammo type.</summary>
    public void FirePortalGun(Vector3 at)
    {
        var gun = SpawnGun;
        if (!gun.IsAlive())
        {
            KitWarnings.Once(this, nameof(SpawnGun));
            return;
        }
        var types = PortalAmmoTypes;
        if (types is null || types.Count == 0)
        {
            KitWarnings.Once(this, nameof(PortalAmmoTypes), "is empty");
            return;
        }
        LastAmmoIndex = LastAmmoIndex + 1 >= types.Count || LastAmmoIndex < -1 ? 0 : LastAmmoIndex + 1;
        var template = types[LastAmmoIndex];
        var body = template.IsAlive() ? template.GetComponent<Rigidbody>() : null;
        if (body is null)
        {
            KitWarnings.Once(this, nameof(PortalAmmoTypes), $"entry {LastAmmoIndex} is missing or has no Rigidbody");
            return;
        }
        gun.Projectile = body;
        gun.Ammo = 1;
        gun.Aim(at, false, false);
        gun.Activate();
        gun.ActivateEnd();
    }

    /// <summary>Every sense filter accepts the object, asked in order.</summary>
    public virtual bool EntityValid(SceneObject obj) => SenseFilter.AcceptAll(SenseFilters, obj);
}
