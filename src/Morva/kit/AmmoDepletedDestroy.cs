/*
 * Subscribes to the launcher's AmmoDepletedDelegate in Start and hands its own object to
 * KitRemoval when that fires.
 */
using Morva.Engine.Scenes;
namespace Morva.Kit;

/// <summary>Removes its object once its launcher reports that the ammunition is spent.</summary>
public class AmmoDepletedDestroy : SceneComponent
{
    public RigidbodyLauncher? gun;
    public bool PooledObject;

    private RigidbodyLauncher? _subscribed;

    protected override void Start()
    {
        if (!gun.IsAlive())
        {
            KitWarnings.Once(this, nameof(gun));
            return;
        }
        // Remembers the launcher really subscribed to, since the public gun may point elsewhere by
        // the time of OnDestroy.
        _subscribed = gun;
        gun.AmmoDepletedDelegate += AmmoDepleted;
    }

    public void AmmoDepleted() => KitRemoval.Remove(SceneObject, PooledObject);

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.AmmoDepletedDelegate -= AmmoDepleted;
    }
}
