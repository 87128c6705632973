namespace Morva.Foundation;

/// <summary>Ends a pooled sound early. Bound to the source that started it, not to the session.</summary>
public sealed class PooledAudioToken
{
    private readonly Action? _cancel;

    public PooledAudioToken(Action? cancel)
    {
        _cancel = cancel;
    }

    public void Cancel() => _cancel?.Invoke();
}
