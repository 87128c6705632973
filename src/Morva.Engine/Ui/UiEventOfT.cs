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

    /// <summary>A persistent listener called with one constant argument instead of the event's value.</summary>
    public void AddPersistentListener(Component target, string method, object? argument) => _persistent.Add(new PersistentCall(target, method, argument));

    public int ListenerCount => _listeners.Length + _persistent.Count;

    /// <summary>How many listeners the template wired.</summary>
    public int PersistentListenerCount => _persistent.Count;

    public void Invoke(T value)
    {
        var persistent = _persistent;
        int n = persistent.Count;
        for (int i = 0; i < n && i < persistent.Count; i++)
            try { persistent[i].Call(value); }
            catch (Exception e) { Debug.LogException(e); }
        foreach (var l in _listeners)
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
    }
}
