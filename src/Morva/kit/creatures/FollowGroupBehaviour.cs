/*
 * Averages the positions of the sensed colliders that GroupBehaviour.Think passes to GroupFound
 * and IsValid accepts, and requests a move there.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Heads for the middle of the valid members of its group, with <see cref="Priority"/>.</summary>
public class FollowGroupBehaviour : GroupBehaviour
{
    public int Priority = 8;

    public override void GroupFound(IReadOnlyList<Collider> group)
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < group.Count; i++)
        {
            var c = group[i];
            if (!c.IsAlive() || !IsValid(c.SceneObject)) continue;
            // An object listed with two colliders weighs double.
            sum += c.Transform.Position;
            count++;
        }
        // With no valid member, the division would give NaN.
        if (count > 0) RequestMove(sum / count, Priority);
    }

    /// <summary>
    /// The default FollowMask, Nothing, lets no object pass.
    /// </summary>
    public virtual bool IsValid(SceneObject obj) => !CreatureChecks.IsOwn(this, obj) && FollowMask.Contains(obj.Layer);
}
