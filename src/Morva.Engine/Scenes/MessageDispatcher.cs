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

    /// <summary>
    /// As <see cref="Call(object, string, object?)"/> with an argument of a known type: a method taking exactly that
    /// type (or none) is called through a cached delegate, so a message sent every frame neither boxes nor
    /// allocates; any other method goes the general way.
    /// </summary>
    public static bool Call<T>(object target, string name, T arg)
    {
        var call = Typed<T>.Calls.GetOrAdd((target.GetType(), name), static key => Typed<T>.Bind(Find(key.Item1, key.Item2)));
        if (call is null) return Find(target.GetType(), name) is not null && Call(target, name, (object?)arg);
        try
        {
            call(target, arg);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return true;
    }

    private static class Typed<T>
    {
        public static readonly ConcurrentDictionary<(Type, string), Action<object, T>?> Calls = new();

        public static Action<object, T>? Bind(MethodInfo? m)
        {
            if (m is null || m.DeclaringType is null || m.DeclaringType.IsValueType || m.ReturnType != typeof(void)) return null;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType != typeof(T)) return null;
            var bind = typeof(Typed<T>).GetMethod(ps.Length == 0 ? nameof(BindNone) : nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!;
            return (Action<object, T>)bind.MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
        }

        private static Action<object, T> BindNone<TTarget>(MethodInfo m) where TTarget : class
        {
            var open = m.CreateDelegate<Action<TTarget>>();
            return (target, _) => open((TTarget)target);
        }

        private static Action<object, T> BindOne<TTarget>(MethodInfo m) where TTarget : class
        {
            var open = m.CreateDelegate<Action<TTarget, T>>();
            return (target, arg) => open((TTarget)target, arg);
        }
    }
}
