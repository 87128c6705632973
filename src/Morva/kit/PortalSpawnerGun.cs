/*
 * Fires by placing a copy of PortalTemplate at the firing origin and handing its spawner the
 * projectile, a count and the owner. One portal costs one round, whatever EnemyPerPortal says.
 */
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Places spawner portals instead of projectiles; each portal throws this gun's projectile, linked to the gun's owner.</summary>
public class PortalSpawnerGun : RadialSpawnGun
{
    public SceneObject? PortalTemplate;
    public int EnemyPerPortal = 1;

    public override void Fire()
    {
        var template = PortalTemplate.IsAlive() ? PortalTemplate : null;
        // Tested before TakeAmmo, so an unusable template costs no round; a missing one goes on as
        // null for TakeAmmo to refuse.
        if (template is not null && template.GetComponent<WorldObjectSpawner>() is null)
        {
            KitWarnings.Once(this, nameof(PortalTemplate), "has no WorldObjectSpawner");
            return;
        }
        if (!TakeAmmo(template, nameof(PortalTemplate))) return;
        var portal = Spawn(template!, FiringOrigin!.Transform.Position);
        var spawner = portal.GetComponent<WorldObjectSpawner>()!;
        spawner.Projectile = Projectile;
        spawner.Ammo = KitWarnings.NotNegative(EnemyPerPortal);
        spawner.LinkToThisObject = Owner;
        FinishShot();
    }
}
