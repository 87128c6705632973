using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Follows the nearest valid sensed object: at each think a move to its position plus
/// <see cref="FollowAdjustment"/> (in its own axes with <see cref="FollowLocal"/>) with <see cref="FollowPriority"/>.
/// </summary>
public class FollowClosest : ThinkBehaviour
{
    public LayerMask validLayerMask = LayerMask.Nothing;
    /// <summary>World type strings to follow; objects without a <see cref="WorldObject"/> pass at once.</summary>
    public List<string> SensableWorldObjects = new();
    public Vector3 FollowAdjustment = new(0, 0, 1);
    public bool FollowLocal = true;
    public int FollowPriority = 7;
    public List<SenseFilter?> SenseFilters = new();
    /// <summary>The object chosen at the last think.</summary>
    public SceneObject? currentlyFollowing;

    private IsValidDelegate? _isValid;

    public override void Think()
    {
        base.Think();
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var position = Transform.Position;
        var nearest = Utilities.getNearest(brain.Sense(), position, _isValid ??= CheckValid);
        if (nearest is null) return;
        var target = nearest.SceneObject;
        currentlyFollowing = target;
        float arrive = KitWarnings.NotNegative(brain.ArriveDistance);
        var at = target.Transform.Position;
        if (Vector3.DistanceSquared(at, position) <= arrive * arrive) return;
        var adjustment = FollowLocal ? target.Transform.TransformDirection(FollowAdjustment) : FollowAdjustment;
        RequestMove(at + adjustment, FollowPriority);
    }

    public virtual bool CheckValid(SceneObject obj)
    {
        if (CreatureChecks.IsOwn(this, obj) || !validLayerMask.Contains(obj.Layer)) return false;
        var types = SensableWorldObjects;
        if (types is { Count: > 0 } && !string.IsNullOrEmpty(types[0]))
        {
            var world = obj.GetComponent<WorldObject>();
            if (world is null) return true;
            if (!types.Contains(world.ObjectType)) return false;
        }
        return SenseFilter.AcceptAll(SenseFilters, obj);
    }
}
