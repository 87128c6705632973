using System.Runtime.CompilerServices;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// One log line per component and member for content that lacks a reference it needs, so a template fault
/// shows once instead of every frame.
/// </summary>
internal static class KitWarnings
{
    private static readonly ConditionalWeakTable<Component, HashSet<string>> Logged = new();

    /// <summary>Logs "object: Type.member ..." the first time for this component and member.</summary>
    public static void Once(Component component, string member, string problem = "is not set")
    {
        var seen = Logged.GetOrCreateValue(component);
        lock (seen)
            if (!seen.Add(member)) return;
        string name = component.IsAlive() ? component.Name : "(removed)";
        Debug.LogWarning($"{name}: {component.GetType().Name}.{member} {problem}");
    }

    /// <summary>Negative settings of distances, speeds, cooldowns and counts read as 0.</summary>
    public static float NotNegative(float value) => value > 0f ? value : 0f;

    public static int NotNegative(int value) => value > 0 ? value : 0;
}
