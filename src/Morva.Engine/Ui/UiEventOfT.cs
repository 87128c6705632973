using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A UI control's event with a value (the new text, value, or state); see <see cref="UiEvent"/>.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    [Serialized] private List<PersistentCall> _persistent = new();

    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void AddPersistentListener(Component target, string method) => _persistent.Add(new PersistentCall(target, method));
    public int ListenerCount => _listeners.Count + _persistent.Count;

    public void Invoke(T value)
    {
        foreach (var p in _persistent.ToArray())
            try { UiEventCalls.Call(p, value, true); }
            catch (Exception e) { Debug.LogException(e); }
        foreach (var l in _listeners.ToArray())
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
    }
}
