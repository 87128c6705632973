namespace Morva.Platforms;

/// <summary>The answer of a graph query: an error text or the answered fields.</summary>
public sealed class FacebookGraphResult
{
    public FacebookGraphResult(string? error, IReadOnlyDictionary<string, object> resultDictionary)
    {
        Error = error;
        ResultDictionary = resultDictionary ?? new Dictionary<string, object>();
    }

    public string? Error { get; }
    public IReadOnlyDictionary<string, object> ResultDictionary { get; }
}
