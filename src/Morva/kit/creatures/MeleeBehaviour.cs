using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// At each think, attacks the nearest valid sensed object within <see cref="MeleeRange"/>: the "TakeDamage"
/// message with <see cref="MeleeAttackDamage"/> points, facing it with <see cref="FaceTarget"/>.
/// </summary>
public class MeleeBehaviour : ThinkBehaviour
{
    public const string DamageMessage = "TakeDamage";

    public LayerMask AttackMask = LayerMask.Nothing;
    public float MeleeAttackDamage = 50f;
    public float MeleeRange = 1f;
    public bool FaceTarget = true;

    private IsValidDelegate? _isValid;

    public override void Think()
    {
        base.Think();
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var sensed = brain.Sense();
        var closest = Utilities.getNearest(sensed, Transform.Position, _isValid ??= IsValid);
        if (closest is not null) Attack(closest.SceneObject, sensed);
    }

    /// <summary>Hits the closest object (the others sensed are not used here).</summary>
    public virtual void Attack(SceneObject closest, IReadOnlyList<Collider> AllNearby) => Strike(closest);

    /// <summary>The blow itself: damage to the object, the creature turned to it with <see cref="FaceTarget"/>.</summary>
    protected void Strike(SceneObject target)
    {
        if (!target.IsAlive()) return;
        if (FaceTarget)
        {
            var d = target.Transform.Position - Transform.Position;
            if (d.LengthSquared() > 1e-10f) Transform.Rotation = EngineMath.LookRotation(d, EngineMath.Up);
        }
        // half points round away from zero: 2.5 hits for 3
        target.SendMessage(DamageMessage, (int)MathF.Round(MeleeAttackDamage, MidpointRounding.AwayFromZero));
    }

    /// <summary>Within reach on the attack layers; never the creature itself (its own colliders are sensed too).</summary>
    public virtual bool IsValid(SceneObject obj) =>
        !CreatureChecks.IsOwn(this, obj)
        && AttackMask.Contains(obj.Layer)
        && Vector3.DistanceSquared(obj.Transform.Position, Transform.Position) < MeleeRange * MeleeRange;
}
