namespace Morva.Foundation;

/// <summary>A request that can also be answered with a failure; each kind of answer runs its own callback.</summary>
public class FailableRequest : Request
{
    private readonly Action<RequestFailure>? _onFailure;

    public FailableRequest(Action? onResponse, Action<RequestFailure>? onFailure)
        : base(onResponse)
    {
        _onFailure = onFailure;
    }

    /// <summary>One callback for either answer; a failure's text is dropped.</summary>
    public FailableRequest(Action? onAnyResponse)
        : base(onAnyResponse)
    {
        if (onAnyResponse != null) _onFailure = _ => onAnyResponse();
    }

    public void Respond(RequestFailure requestFailure) => _onFailure?.Invoke(requestFailure);
}
