namespace Morva.Foundation;

/// <summary>A failure answer: only a text for the user.</summary>
public sealed class RequestFailure
{
    public const string NoResponseFailureText = "server connection lost";
    public const string UknownFailureText = "Something went wrong!";

    public static readonly RequestFailure Unknown = new(UknownFailureText);

    public readonly string? LocalizedMessage;

    public RequestFailure(string? localizedMessage)
    {
        LocalizedMessage = localizedMessage;
    }

    /// <summary>The reply's body text verbatim; "server connection lost" without a reply or without a body text.</summary>
    public RequestFailure(object? request, IResponseText? response)
    {
        LocalizedMessage = response?.Text ?? NoResponseFailureText;
    }

    public override string ToString() => "failure: '" + LocalizedMessage + "'";
}
