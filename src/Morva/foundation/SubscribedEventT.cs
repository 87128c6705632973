namespace Morva.Foundation;

/// <summary>Multicast event carrying a T.</summary>
public class SubscribedEvent<T> : ISubscribedEvent<T>
{
    /// <summary>Handlers in subscription order; null when there are none. Replaced, never changed in place.</summary>
    public Action<T>[]? InvokePayload;

    private int _subscribers;
    private SubscriptionList.Entry[]? _entries;

    public SubscribedEvent()
    {
    }

    /// <summary>
    /// A derived event: fires with transform(value) for every value fired on the source. The source
    /// subscription is not kept, so it lasts as long as the source does.
    /// </summary>
    public SubscribedEvent(ISubscribedEvent<T> transformedEvent, Func<T, T> transform)
    {
        ArgumentNullException.ThrowIfNull(transformedEvent);
        ArgumentNullException.ThrowIfNull(transform);
        transformedEvent.Subscribe((Action<T>)(value => Invoke(transform(value))));
    }

    public bool HasSubscribers => _subscribers > 0;

    // 1
    public CancelToken Subscribe(Action call) => Subscribe(CastAction(call));

    // 2
    public CancelToken Subscribe(Func<T, bool> predicate, Action call) => Subscribe(AddPredicate(predicate, CastAction(call)));

    // 3: the core subscription
    public CancelToken Subscribe(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _subscribers++;
        var entry = new SubscriptionList.Entry();
        SubscriptionList.Append(ref InvokePayload, ref _entries, call, entry);
        return new CancelToken(() => Unsubscribe(entry));
    }

    // 4
    public CancelToken Subscribe(T match, Action<T> call) => Subscribe(AddPredicate<T>(value => MatchEquals(value, match), call));

    // 5
    public CancelToken Subscribe(Func<T, bool> predicate, Action<T> call) => Subscribe(AddPredicate(predicate, call));

    // 6
    public CancelToken Subscribe<TParam>(Action<TParam> call) where TParam : T => Subscribe(CastAction(call));

    // 7
    public CancelToken Subscribe<TParam>(TParam match, Action<TParam> call) where TParam : T =>
        Subscribe(AddPredicate<TParam>(value => MatchEquals(value, match), CastAction(call)));

    // 8
    public CancelToken Subscribe<TParam>(Func<TParam, bool> predicate, Action<TParam> call) where TParam : T =>
        Subscribe(AddPredicate(predicate, CastAction(call)));

    private void Unsubscribe(SubscriptionList.Entry entry)
    {
        if (entry.Cancelled) return;
        entry.Cancelled = true;
        _subscribers--;
        SubscriptionList.Remove(ref InvokePayload, ref _entries, entry);
    }

    /// <summary>Calls the handlers subscribed when the call began, in order; a failing handler ends the pass.</summary>
    public void Invoke(T data)
    {
        var handlers = InvokePayload;
        if (handlers == null) return;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i](data);
        }
    }

    /// <summary>Drops every handler; the subscriber count and the tokens issued stay.</summary>
    public void Clear()
    {
        InvokePayload = null;
        _entries = null;
    }

    /// <summary>A handler on T that runs call with the unconverted value when predicate holds for the converted one.</summary>
    public static Action<T> AddPredicate<TPredicateParam>(Func<TPredicateParam, bool> predicate, Action<T> call) where TPredicateParam : T
    {
        ArgumentNullException.ThrowIfNull(predicate);
        ArgumentNullException.ThrowIfNull(call);
        return value =>
        {
            if (predicate(HardCast<TPredicateParam>(value))) call(value);
        };
    }

    /// <summary>A handler on T that ignores the value.</summary>
    public static Action<T> CastAction(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return _ => call();
    }

    /// <summary>A handler on T that converts the value to TParam.</summary>
    public static Action<T> CastAction<TParam>(Action<TParam> call) where TParam : T
    {
        ArgumentNullException.ThrowIfNull(call);
        return value => call(HardCast<TParam>(value));
    }

    // An absent value passes as absent; a present value of another type is an invalid conversion.
    private static TParam HardCast<TParam>(T value) where TParam : T
    {
        if (value is TParam converted) return converted;
        if (value is null) return default!;
        throw new InvalidCastException($"cannot convert {value.GetType().Name} to {typeof(TParam).Name}");
    }

    // The fired value's own equality test; an absent value matches only an absent match.
    private static bool MatchEquals<TValue>(TValue value, TValue match)
    {
        if (value is null) return match is null;
        return EqualityComparer<TValue>.Default.Equals(value, match);
    }
}
