using Morva.Engine.Animation;
using Morva.Engine.Media;

namespace Morva.Kit;

/// <summary>
/// A weapon acts on a trigger: <see cref="Activate"/> for each moment it is held, <see cref="ActivateEnd"/>
/// when released, <see cref="CancelFire"/> to abort a charge.
/// </summary>
public class Weapon : Item
{
    public List<AudioClip?> AttackSounds = new();
    public float AttackSoundVolume = 0.7f;
    public Animator? ConnectedAnimator;
    public bool Cancel;

    /// <summary>Plays one attack sound at the camera; the kinds then do their work.</summary>
    public virtual void Activate() => Utilities.RandomSound(AttackSounds, AttackSoundVolume, true);

    public virtual void ActivateEnd() { }

    public virtual void CancelFire() => Cancel = true;
}
