using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// An event of a UI control. Listeners added in code live with the instance; persistent calls (a component and
/// a method name) are copied with templates and point at the copy's own components.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    [Serialized] private List<PersistentCall> _persistent = new();

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void AddPersistentListener(Component target, string method) => _persistent.Add(new PersistentCall(target, method));
    public int ListenerCount => _listeners.Count + _persistent.Count;

    public void Invoke()
    {
        foreach (var p in _persistent.ToArray())
            try { UiEventCalls.Call(p, null, false); }
            catch (Exception e) { Debug.LogException(e); }
        foreach (var l in _listeners.ToArray())
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
    }
}

internal static class UiEventCalls
{
    public static void Call(PersistentCall call, object? arg, bool hasArg)
    {
        if (!call.Target.IsAlive() || string.IsNullOrEmpty(call.Method)) return;
        var type = call.Target!.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? m = null;
        if (hasArg && arg is not null)
            m = type.GetMethod(call.Method, flags, [arg.GetType()]);
        m ??= type.GetMethod(call.Method, flags, Type.EmptyTypes);
        if (m is null) { Debug.LogWarning($"{type.Name} has no method {call.Method} for a UI event"); return; }
        m.Invoke(call.Target, m.GetParameters().Length == 1 ? [arg] : null);
    }
}
