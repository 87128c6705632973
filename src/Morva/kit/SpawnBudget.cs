using System.Runtime.CompilerServices;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// The live copies the weapons spawned (projectiles, portals, radial effects), per scene: past the limit a shot
/// is skipped, so content cannot flood the scene.
/// </summary>
public static class SpawnBudget
{
    /// <summary>Live spawned copies a scene may hold.</summary>
    public const int Limit = 500;

    private static readonly ConditionalWeakTable<Scene, List<SceneObject>> Live = new();

    /// <summary>The spawned copies still alive in the scene.</summary>
    public static int LiveCount(Scene scene)
    {
        if (!Live.TryGetValue(scene, out var list)) return 0;
        Prune(list);
        return list.Count;
    }

    /// <summary>Whether one more copy fits; logs the skipped shot when not.</summary>
    internal static bool TryReserve(Component spawner)
    {
        var scene = spawner.SceneObject.Scene;
        if (scene is null) return false;
        var list = Live.GetOrCreateValue(scene);
        if (list.Count >= Limit) Prune(list);
        if (list.Count < Limit) return true;
        Debug.LogWarning($"{spawner.Name}: {spawner.GetType().Name} skipped a shot, the scene holds {Limit} spawned copies");
        return false;
    }

    /// <summary>Counts a copy made after <see cref="TryReserve"/> answered yes.</summary>
    internal static void Add(SceneObject copy)
    {
        if (copy.Scene is { } scene) Live.GetOrCreateValue(scene).Add(copy);
    }

    private static void Prune(List<SceneObject> list) => list.RemoveAll(static o => !o.IsAlive());
}
