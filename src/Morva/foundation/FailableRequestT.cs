namespace Morva.Foundation;

/// <summary>A request of a T that can also be answered with a failure; each kind of answer runs its own callback.</summary>
public class FailableRequest<T> : Request<T>
{
    private readonly Action<RequestFailure>? _onFailure;

    public FailableRequest(Action<T>? onResponse, Action<RequestFailure>? onFailure)
        : base(onResponse)
    {
        _onFailure = onFailure;
    }

    /// <summary>One callback for either answer; the value and the failure are dropped.</summary>
    public FailableRequest(Action? onAnyResponse)
        : base(onAnyResponse == null ? null : _ => onAnyResponse())
    {
        if (onAnyResponse != null) _onFailure = _ => onAnyResponse();
    }

    public void Respond(RequestFailure failure) => _onFailure?.Invoke(failure);
}
