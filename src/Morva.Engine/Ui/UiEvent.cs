using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// An event of a UI control, and the template event of content components. Listeners added in code live with
/// the instance; persistent calls (a component and a method name) are copied with templates and point at the
/// copy's own components.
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

    /// <summary>A persistent listener called with one constant argument.</summary>
    public void AddPersistentListener(Component target, string method, object? argument) => _persistent.Add(new PersistentCall(target, method, argument));

    public int ListenerCount => _listeners.Length + _persistent.Count;

    /// <summary>How many listeners the template wired.</summary>
    public int PersistentListenerCount => _persistent.Count;

    public void Invoke()
    {
        // by index: a listener may add persistent calls; those wait for the next invoke
        var persistent = _persistent;
        int n = persistent.Count;
        for (int i = 0; i < n && i < persistent.Count; i++)
            try { persistent[i].Call(); }
            catch (Exception e) { Debug.LogException(e); }
        foreach (var l in _listeners)
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
    }
}
