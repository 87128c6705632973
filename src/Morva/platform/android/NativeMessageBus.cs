using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// Carries the plug-in's answers to the app. The plug-in sends from any thread; the messages wait in a queue
/// and are delivered between frames (at the start of the next one) to the handlers that receiving components
/// registered for their object and method. A message sent while messages are delivered waits for the next
/// frame. A message without a receiver is dropped with a debug line, as the engine drops messages to objects
/// it cannot find.
/// </summary>
public sealed class NativeMessageBus
{
    private readonly object _gate = new();
    private List<NativeMessage> _queued = new();
    private List<NativeMessage> _delivering = new();
    private readonly List<Registration> _handlers = new();

    /// <summary>Messages waiting for the next delivery.</summary>
    public int PendingCount { get { lock (_gate) return _queued.Count; } }

    /// <summary>Every message delivered or dropped so far, in order (what tests and the log look at).</summary>
    public List<NativeMessage> History { get; } = new();

    /// <summary>Queues a message (any thread).</summary>
    public void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (_gate) _queued.Add(new NativeMessage(objectName, methodName, argument ?? ""));
    }

    /// <summary>
    /// Registers a receiver: messages naming the receiver's object (by its name at delivery time) and this
    /// method go to the handler while the object is alive and active. Dispose the result to unregister.
    /// </summary>
    public IDisposable Register(SceneObject receiver, string methodName, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new Registration(this, receiver, methodName, handler);
        _handlers.Add(registration);
        return registration;
    }

    /// <summary>Delivers what was queued before this call (main thread).</summary>
    public void Deliver()
    {
        lock (_gate)
        {
            if (_queued.Count == 0) return;
            (_queued, _delivering) = (_delivering, _queued);
        }
        try
        {
            for (int i = 0; i < _delivering.Count; i++) DeliverOne(_delivering[i]);
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private void DeliverOne(NativeMessage message)
    {
        History.Add(message);
        _handlers.RemoveAll(h => !h.Receiver.IsAlive());
        bool found = false;
        // a copy: a handler may register or unregister receivers
        foreach (var h in _handlers.ToArray())
        {
            if (h.Removed || h.MethodName != message.MethodName || !h.Receiver.IsAlive()) continue;
            if (!h.Receiver.ActiveInHierarchy || h.Receiver.Name != message.ObjectName) continue;
            found = true;
            try { h.Handler(message.Argument); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!found) Debug.Log($"native message {message.MethodName} to '{message.ObjectName}' has no receiver");
    }

    private sealed class Registration(NativeMessageBus bus, SceneObject receiver, string methodName, Action<string> handler) : IDisposable
    {
        public SceneObject Receiver { get; } = receiver;
        public string MethodName { get; } = methodName;
        public Action<string> Handler { get; } = handler;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            Removed = true;
            bus._handlers.Remove(this);
        }
    }
}
