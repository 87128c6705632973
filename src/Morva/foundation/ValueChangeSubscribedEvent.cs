namespace Morva.Foundation;

/// <summary>An event of value changes; builds the change record only when someone listens.</summary>
public class ValueChangeSubscribedEvent<T> : SubscribedEvent<ValueChange<T>>, IValueChangeSubscribedEvent<T>
{
    public void Invoke(T value)
    {
        if (InvokePayload == null) return;
        Invoke(new ValueChange<T>(value));
    }

    public void Invoke(T oldValue, T newValue)
    {
        if (InvokePayload == null) return;
        Invoke(new ValueChange<T>(oldValue, newValue));
    }

    public void Invoke(T oldValue, T initialNewValue, T finalNewValue)
    {
        if (InvokePayload == null) return;
        Invoke(new ValueChange<T>(oldValue, initialNewValue, finalNewValue));
    }

    /// <summary>Runs reducedCall with the change's new value.</summary>
    public CancelToken Subscribe(Action<T> reducedCall)
    {
        ArgumentNullException.ThrowIfNull(reducedCall);
        return Subscribe<ValueChange<T>>(change => reducedCall(change.New));
    }

    /// <summary>Runs call for every fired change whose new value equals match, change or not.</summary>
    public CancelToken Subscribe(T match, Action<ValueChange<T>> call) => Subscribe(NewEquals(match), call);

    public CancelToken Subscribe(T match, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return Subscribe(NewEquals(match), (Action<ValueChange<T>>)(_ => call()));
    }

    private static Func<ValueChange<T>, bool> NewEquals(T match) => change =>
        change.New is null ? match is null : EqualityComparer<T>.Default.Equals(change.New, match);
}
