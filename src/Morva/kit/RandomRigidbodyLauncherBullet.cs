using Morva.Engine.Scenes;
using Morva.Engine.Physics;

namespace Morva.Kit;

/// <summary>Gives a launcher a random projectile of the list when created and whenever <see cref="ChangeBullet"/> is called.</summary>
public class RandomRigidbodyLauncherBullet : SceneComponent
{
    public RigidbodyLauncher? launcher;
    public List<Rigidbody?> Bullets = new();

    protected override void Awake() => ChangeBullet();

    /// <summary>An empty list keeps the launcher's projectile.</summary>
    public void ChangeBullet()
    {
        if (!launcher.IsAlive())
        {
            KitWarnings.Once(this, nameof(launcher));
            return;
        }
        if (Bullets.Count == 0) return;
        launcher.Projectile = Bullets[Random.Shared.Next(Bullets.Count)];
    }
}
