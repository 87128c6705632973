namespace Morva.Foundation;

/// <summary>A callback object answered with a T. It keeps no answered state: every Respond runs the callback.</summary>
public class Request<T>
{
    private readonly Action<T>? _onResponse;

    /// <summary>A request with an empty callback.</summary>
    public static readonly Request<T> Dummy = new(null);

    public Request(Action<T>? onResponse)
    {
        _onResponse = onResponse;
    }

    public void Respond(T responseValue) => _onResponse?.Invoke(responseValue);

    public static Request<T> operator +(Request<T> a, Action<T>? b)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Request<T>(a._onResponse + b);
    }

    public static Request<T> operator +(Request<T> a, Request<T>? b)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Request<T>(a._onResponse + b?._onResponse);
    }
}
