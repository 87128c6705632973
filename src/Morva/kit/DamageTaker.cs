using Morva.Engine.Scenes;
using Morva.Engine;
using Morva.Engine.Animation;
using Morva.Engine.Media;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Turns damage into points lost from <see cref="Health"/> and dies when they reach zero.</summary>
public class DamageTaker : SceneComponent
{
    public PointContainer? Health;
    public bool ObjectPooled;
    public bool IgnoreDeath;
    public Animator? animator;
    public List<AudioClip?> HitSounds = new();
    public List<AudioClip?> DieSounds = new();
    public bool SoundAtLocation = true;
    /// <summary>Every damage heals instead.</summary>
    public bool AddHealth;
    public UiEvent DeathEvent = new();

    /// <summary>Whole points of damage (negative heals); the receiver of the "TakeDamage" message too.</summary>
    public virtual void TakeDamage(int damage)
    {
        if (!Health.IsAlive())
        {
            KitWarnings.Once(this, nameof(Health));
            return;
        }
        if (damage < 0 || AddHealth)
        {
            Debug.Log("Adding points");
            Health.AddPoints(Math.Abs(damage), false);
        }
        else
        {
            Health.RemovePoints(damage);
        }
        if (Health.Points <= 0)
        {
            Die();
            return;
        }
        if (animator.IsAlive()) animator.SetTrigger("Hit");
        Utilities.RandomSound(HitSounds, Transform.Position, true);
    }

    public virtual void Die()
    {
        if (SoundAtLocation) Utilities.RandomSound(DieSounds, Transform.Position, true);
        if (!IgnoreDeath) KitRemoval.Remove(SceneObject, ObjectPooled);
        DeathEvent.Invoke();
    }
}
