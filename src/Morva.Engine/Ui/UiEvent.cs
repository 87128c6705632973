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
    // copy-on-write: invoking walks the array of that moment (listeners may add or remove listeners) without copying it
    private Action[] _listeners = [];
    [Serialized] private List<PersistentCall> _persistent = new();

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners = [.. _listeners, listener]; }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var rest = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, rest, i);
        Array.Copy(_listeners, i + 1, rest, i, rest.Length - i);
        _listeners = rest;
    }

    public void RemoveAllListeners() => _listeners = [];
    public void AddPersistentListener(Component target, string method) => _persistent.Add(new PersistentCall(target, method));
    public int ListenerCount => _listeners.Length + _persistent.Count;

    public void Invoke()
    {
        foreach (var p in _persistent.ToArray())
            try { UiEventCalls.Call(p, null, false); }
            catch (Exception e) { Debug.LogException(e); }
        foreach (var l in _listeners)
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
