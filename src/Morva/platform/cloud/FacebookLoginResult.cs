namespace Morva.Platforms;

/// <summary>The answer of a log-in: an error text, a cancel, or the result entries ("user_id", "access_token").</summary>
public sealed class FacebookLoginResult
{
    public FacebookLoginResult(string? error, bool cancelled, IReadOnlyDictionary<string, object> resultDictionary)
    {
        Error = error;
        Cancelled = cancelled;
        ResultDictionary = resultDictionary ?? new Dictionary<string, object>();
    }

    public string? Error { get; }
    public bool Cancelled { get; }
    public IReadOnlyDictionary<string, object> ResultDictionary { get; }
}
