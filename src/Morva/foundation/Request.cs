namespace Morva.Foundation;

/// <summary>A callback object answered with "done". It keeps no answered state: every Respond runs the callback.</summary>
public class Request
{
    private readonly Action? _onResponse;

    /// <summary>A request with an empty callback.</summary>
    public static readonly Request Dummy = new(null);

    public Request(Action? onResponse)
    {
        _onResponse = onResponse;
    }

    public void Respond() => _onResponse?.Invoke();

    public static Request operator +(Request a, Action? b)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Request(a._onResponse + b);
    }

    public static Request operator +(Request a, Request? b)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Request(a._onResponse + b?._onResponse);
    }
}
