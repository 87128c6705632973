using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Checks the creature behaviours share on what their brain senses.</summary>
internal static class CreatureChecks
{
    /// <summary>
    /// True for the creature's own object and the parts under it: the brain's sensing returns the creature's
    /// own colliders too, and a creature must not chase, hit or ram itself.
    /// </summary>
    public static bool IsOwn(Component behaviour, SceneObject? obj) =>
        obj is not null && obj.Transform.IsChildOf(behaviour.Transform);

    /// <summary>Counts that size a buffer: at most <see cref="MaxCount"/> (with one log line), never negative.</summary>
    public const int MaxCount = 256;

    public static int BufferCount(Component behaviour, string member, int count)
    {
        if (count > MaxCount)
        {
            KitWarnings.Once(behaviour, member, $"is {count}; at most {MaxCount} are used");
            return MaxCount;
        }
        return count > 0 ? count : 0;
    }
}
