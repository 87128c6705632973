namespace Morva.Foundation;

/// <summary>Multicast event without payload.</summary>
public class SubscribedEvent : ISubscribedEvent
{
    /// <summary>Handlers in subscription order; null when there are none. Replaced, never changed in place.</summary>
    public Action[]? InvokePayload;

    private int _subscribers;
    private SubscriptionList.Entry[]? _entries;

    public bool HasSubscribers => _subscribers > 0;

    public CancelToken Subscribe(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _subscribers++;
        var entry = new SubscriptionList.Entry();
        SubscriptionList.Append(ref InvokePayload, ref _entries, call, entry);
        return new CancelToken(() => Unsubscribe(entry));
    }

    private void Unsubscribe(SubscriptionList.Entry entry)
    {
        if (entry.Cancelled) return;
        entry.Cancelled = true;
        _subscribers--;
        SubscriptionList.Remove(ref InvokePayload, ref _entries, entry);
    }

    /// <summary>Calls the handlers subscribed when the call began, in order; a failing handler ends the pass.</summary>
    public void Invoke()
    {
        var handlers = InvokePayload;
        if (handlers == null) return;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    /// <summary>Drops every handler; the subscriber count and the tokens issued stay.</summary>
    public void Clear()
    {
        InvokePayload = null;
        _entries = null;
    }
}
