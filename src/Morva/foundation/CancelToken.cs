namespace Morva.Foundation;

/// <summary>One-shot cancellation handle: runs its action once, then is spent.</summary>
public sealed class CancelToken
{
    private Action? _cancel;

    /// <summary>The shared empty token that chains of sums start from.</summary>
    public static readonly CancelToken Unused = new(null);

    public CancelToken(Action? cancel)
    {
        _cancel = cancel;
    }

    /// <summary>True while the token still holds an action.</summary>
    public bool IsArmed => _cancel != null;

    public void Cancel()
    {
        var cancel = _cancel;
        if (cancel == null) return;
        cancel();
        // forgotten only after it ran: a failing action leaves the token armed
        _cancel = null;
    }

    /// <summary>A new token running a's action then b's, as they are now; neither operand changes.</summary>
    public static CancelToken operator +(CancelToken a, CancelToken b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var first = a._cancel;
        var second = b._cancel;
        if (first == null && second == null) return new CancelToken(null);
        if (first == null) return new CancelToken(second);
        if (second == null) return new CancelToken(first);
        return new CancelToken(() =>
        {
            first();
            second();
        });
    }
}
