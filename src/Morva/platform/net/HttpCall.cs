namespace Morva.Platforms;

/// <summary>A request as it was sent: URL, method, headers in the order they were set, and the body.</summary>
public sealed class HttpCall
{
    public HttpCall(string uri, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body)
    {
        Uri = uri;
        Method = method;
        Headers = headers;
        Body = body;
    }

    public string Uri { get; }
    public HttpMethod Method { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public byte[]? Body { get; }

    /// <summary>The first header of that name (case ignored); null when absent.</summary>
    public string? GetHeader(string name)
    {
        for (int i = 0; i < Headers.Count; i++)
            if (string.Equals(Headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) return Headers[i].Value;
        return null;
    }

    // Never the headers: one of them carries the session token.
    public override string ToString() => Method.Method + " " + LogRedaction.RedactUrl(Uri);
}
