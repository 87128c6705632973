/*
 * Wraps another IHttpService and adds a SentRequest to Sent for each Get, Post and Delete before
 * passing the call on unchanged. Tests pick requests with To, which matches part of the path, and
 * then read them through Query, QueryValue and BodyText.
 */
using Morva.Platforms;
using System.Text;
using Morva.Server;

namespace Morva.Tests.Server.Services;

/// <summary>The real transport, with every request it was asked to send noted (method, URL, body).</summary>
internal sealed class RecordingHttpService : IHttpService
{
    private readonly IHttpService _inner;

    public RecordingHttpService(IHttpService inner) => _inner = inner;

    public List<SentRequest> Sent { get; } = new();

    public string BuildUri(string func, params string[] p) => _inner.BuildUri(func, p);

    public void Get(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null)
    {
        // Noted before sending, so the request is listed even if the transport fails.
        Sent.Add(new SentRequest("GET", uri, encodedJson));
        _inner.Get(uri, callback, encodedJson);
    }

    public void Post(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null)
    {
        Sent.Add(new SentRequest("POST", uri, encodedJson));
        _inner.Post(uri, callback, encodedJson);
    }

    public void Delete(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null)
    {
        Sent.Add(new SentRequest("DELETE", uri, encodedJson));
        _inner.Delete(uri, callback, encodedJson);
    }

    /// <summary>The requests to paths containing <paramref name="path"/>.</summary>
    public List<SentRequest> To(string path) => Sent.Where(s => s.Path.Contains(path, StringComparison.Ordinal)).ToList();
}

/// <summary>One request as handed to the transport.</summary>
internal sealed record SentRequest(string Method, string Url, byte[]? Body)
{
    public string BodyText => Body is null ? "" : Encoding.UTF8.GetString(Body);

    /// <summary>The path after the host, without the query.</summary>
    public string Path
    {
        get
        {
            // Uri needs an absolute URL here and throws on a relative one.
            var uri = new Uri(Url);
            return uri.AbsolutePath.TrimStart('/');
        }
    }

    /// <summary>The query items in order, decoded.</summary>
    public List<(string Key, string Value)> Query
    {
        get
        {
            // Items are split before they are decoded, so an escaped ampersand stays inside its
            // value. For example, "?a=x%26y&b" gives ("a", "x&y") and ("b", ""). Only the first
            // equals sign separates key from value.
            int q = Url.IndexOf('?');
            if (q < 0) return new();
            return Url[(q + 1)..].Split('&').Select(item =>
            {
                int eq = item.IndexOf('=');
                return eq < 0 ? (Uri.UnescapeDataString(item), "") : (Uri.UnescapeDataString(item[..eq]), Uri.UnescapeDataString(item[(eq + 1)..]));
            }).ToList();
        }
    }

    /// <summary>
    /// Takes the first item with this key and throws if there is none, so a missing item fails the
    /// test.
    /// </summary>
    public string QueryValue(string key) => Query.First(i => i.Key == key).Value;
}
