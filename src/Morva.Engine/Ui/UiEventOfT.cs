using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A UI control's event with a value (the new text, value, or state); see <see cref="UiEvent"/>.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    // copy-on-write: invoking walks the array of that moment (listeners may add or remove listeners) without copying it
    private Action<T>[] _listeners = [];
    [Serialized] private List<PersistentCall> _persistent = new();

    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners = [.. _listeners, listener]; }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var rest = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, rest, i);
        Array.Copy(_listeners, i + 1, rest, i, rest.Length - i);
        _listeners = rest;
    }

    public void RemoveAllListeners() => _listeners = [];
    public void AddPersistentListener(Component target, string method) => _persistent.Add(new PersistentCall(target, method));
    public int ListenerCount => _listeners.Length + _persistent.Count;

    public void Invoke(T value)
    {
        foreach (var p in _persistent.ToArray())
            try { UiEventCalls.Call(p, value, true); }
            catch (Exception e) { Debug.LogException(e); }
        foreach (var l in _listeners)
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
    }
}
