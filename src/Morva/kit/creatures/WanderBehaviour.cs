using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Wanders: at each think, a move (priority 4) to a random point between <see cref="MinWanderDistance"/> and
/// <see cref="MaxWanderDistance"/> from <see cref="WanderOrigin"/> (or the creature), away from anything on
/// <see cref="AvoidWanderMask"/>.
/// </summary>
public class WanderBehaviour : ThinkBehaviour
{
    /// <summary>Draws tried in one think before it gives up until the next; each counts as a think of its own.</summary>
    public const int MaxDraws = 10;

    public const int Priority = 4;

    private static readonly Vector3 FreeHalfSize = new(1f, 1f, 1f);

    public SceneObject? WanderOrigin;
    public float MinWanderDistance = 1f;
    public float MaxWanderDistance = 3f;
    /// <summary>Draw heights too (independent of the brain's own flying).</summary>
    public bool Flying;
    public LayerMask AvoidWanderMask = LayerMask.Nothing;

    public override void Think()
    {
        // when every candidate is blocked the creature stays put until its next think rather than retrying forever
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            base.Think();
            var candidate = Candidate();
            if (Physics.CheckBox(candidate, FreeHalfSize, Quaternion.Identity, AvoidWanderMask)) continue;
            RequestMove(candidate, Priority);
            return;
        }
    }

    private Vector3 Candidate()
    {
        var random = Random.Shared;
        Vector3 direction;
        do
        {
            direction = new Vector3(random.NextSingle() * 6f - 3f, Flying ? random.NextSingle() * 6f - 3f : 0f, random.NextSingle() * 6f - 3f);
        } while (direction.LengthSquared() < 1e-8f);
        float min = KitWarnings.NotNegative(MinWanderDistance), max = Math.Max(min, KitWarnings.NotNegative(MaxWanderDistance));
        var origin = WanderOrigin.IsAlive() ? WanderOrigin.Transform.Position : Transform.Position;
        return origin + direction.Normalized() * (min + random.NextSingle() * (max - min));
    }
}
