/*
 * Completes every request synchronously: Get, Post and Delete all go through Answer, which notes
 * the method and URL in Sent and runs the callback before returning. The JSON body is dropped, so
 * a test can check only the method and URL.
 */
using Morva.Platforms;
using System.Text;
using Morva.Server;

namespace Morva.Tests.Server.Services;

/// <summary>A transport that answers every request at once with a set reply (or none, as a transport failure).</summary>
internal sealed class FakeHttpService : IHttpService
{
    /// <summary>
    /// Null makes the callback report a transport failure; the default is a 200 with the body "OK".
    /// </summary>
    public HttpReply? Reply { get; set; } = new(200, "text/plain", Encoding.UTF8.GetBytes("OK"));
    public List<string> Sent { get; } = new();

    public string BuildUri(string func, params string[] p) =>
        "http://backend.invalid/" + func + (p.Length == 0 ? "" : "?" + string.Join("&", p));

    public void Get(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Answer("GET", uri, callback);

    public void Post(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Answer("POST", uri, callback);

    public void Delete(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Answer("DELETE", uri, callback);

    /// <summary>
    /// Noting comes first, so a request made inside the callback is listed after this one.
    /// </summary>
    private void Answer(string method, string uri, OnHttpRequestFinished callback)
    {
        Sent.Add(method + " " + uri);
        callback(new HttpCall(uri, new HttpMethod(method), Array.Empty<KeyValuePair<string, string>>(), null), Reply);
    }
}
