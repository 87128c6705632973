using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A ranged attack that lobs: the aim tilts up by <see cref="LobAngle"/> and sets the throw that lands on the target.</summary>
public class LobRangedBehaviour : RangedAttackBehaviour
{
    /// <summary>Degrees above the horizontal, 1 to 80.</summary>
    public float LobAngle = 30f;
    public bool AlterWeaponForce = true;

    public override void Aim(Vector3 AccuracyAdjustment, Vector3 direction)
    {
        base.Aim(AccuracyAdjustment, direction);
        float angle = Math.Clamp(LobAngle, 1f, 80f);
        var tilt = EngineMath.Euler(-angle, 0, 0);
        if (AimSelf) Transform.LocalRotation *= tilt;
        var weapon = RangedWeapon;
        // a weapon on the creature's own object is tilted once
        if (AimWeapon && weapon.IsAlive() && (weapon.Transform != Transform || !AimSelf)) weapon.Transform.LocalRotation *= tilt;
        if (!AlterWeaponForce || weapon is not RigidbodyLauncher launcher || !launcher.IsAlive() || !CurrentTarget.IsAlive()) return;
        var from = launcher.FiringOrigin.IsAlive() ? launcher.FiringOrigin.Transform.Position : launcher.Transform.Position;
        // no throw at that angle reaches the target: the launcher's ordinary shot stays
        var velocity = Utilities.BallisticVel(CurrentTarget.Transform.Position, from, angle);
        if (velocity != Vector3.Zero) launcher.SetBulletVelocity(velocity);
    }
}
