using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// At each think, hands what the brain senses to <see cref="GroupFound"/>: the whole list, or with a
/// <see cref="MinDistance"/> only the members strictly between it and <see cref="MaxDistance"/>.
/// </summary>
public class GroupBehaviour : ThinkBehaviour
{
    public float MinDistance;
    public float MaxDistance = 10f;
    public LayerMask FollowMask = LayerMask.Nothing;

    private readonly List<Collider> _group = new(32);

    public override void Think()
    {
        base.Think();
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var sensed = brain.Sense();
        if (MinDistance == 0f)
        {
            GroupFound(sensed);
            return;
        }
        // the same members as the shared distance-range filter, into a list kept from think to think
        var position = Transform.Position;
        float min = MinDistance * MinDistance, max = MaxDistance * MaxDistance;
        _group.Clear();
        for (int i = 0; i < sensed.Count; i++)
        {
            var c = sensed[i];
            if (!c.IsAlive()) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, position);
            if (d > min && d < max) _group.Add(c);
        }
        GroupFound(_group);
    }

    /// <summary>What the kinds do with the group; nothing here.</summary>
    public virtual void GroupFound(IReadOnlyList<Collider> group) { }
}
