using System.Collections.Concurrent;
using System.Reflection;

namespace Morva.Engine.Scenes;

/// <summary>Calls methods by name on components, as engine messages and delayed calls do.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters)
                    return m;
        return null;
    });

    /// <summary>Calls the method if the component has it; exceptions go to the log, as a frame must not die of them.</summary>
    public static bool Call(object target, string name, object? arg)
    {
        var m = Find(target.GetType(), name);
        if (m is null) return false;
        try
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) m.Invoke(target, null);
            else if (arg is null || ps[0].ParameterType.IsInstanceOfType(arg)) m.Invoke(target, [arg]);
            else Debug.LogError($"{target.GetType().Name}.{name} takes {ps[0].ParameterType.Name}, not {arg.GetType().Name}");
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException);
        }
        return true;
    }
}
