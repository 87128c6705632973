/*
 * Turns a verb, a path, query pairs and an optional body into an HTTP request and returns the
 * reply. The verb methods go through SendAsync, which demands status 200 and returns the text;
 * SendRawAsync builds the request and hands back the response whatever its status. The HttpClient
 * belongs to the caller and is not disposed here.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Morva.Backend.Tests.Support;

/// <summary>Sends requests the way the app does: its headers, its query encoding, bodies on any verb.</summary>
public sealed class ApiClient
{
    private readonly HttpClient _http;
    private readonly string _baseUrl;

    public ApiClient(HttpClient http, string baseUrl, string? token)
    {
        _http = http;
        _baseUrl = baseUrl;
        Token = token;
    }

    /// <summary>
    /// With null or an empty string no Authorization header is sent, which makes the client
    /// anonymous.
    /// </summary>
    public string? Token { get; }

    /// <summary>
    /// Joins base and path as they are, so the base must bring the slash between them. Values are
    /// escaped and keys are not: ("name", "a b&amp;c") gives ?name=a%20b%26c. A null query adds
    /// nothing.
    /// </summary>
    public static string Url(string baseUrl, string path, IEnumerable<(string Key, string Value)>? query)
    {
        var builder = new StringBuilder(baseUrl).Append(path);
        var first = true;
        foreach (var (key, value) in query ?? Array.Empty<(string, string)>())
        {
            builder.Append(first ? '?' : '&').Append(key).Append('=').Append(Uri.EscapeDataString(value));
            first = false;
        }
        return builder.ToString();
    }

    public Task<string> GetAsync(string path, IEnumerable<(string, string)>? query = null, string? body = null) =>
        SendAsync(HttpMethod.Get, path, query, body);

    public Task<string> PostAsync(string path, IEnumerable<(string, string)>? query = null, string? body = null) =>
        SendAsync(HttpMethod.Post, path, query, body);

    public Task<string> DeleteAsync(string path, IEnumerable<(string, string)>? query = null) =>
        SendAsync(HttpMethod.Delete, path, query, null);

    public async Task<string> SendAsync(HttpMethod method, string path, IEnumerable<(string, string)>? query, string? body)
    {
        using var response = await SendRawAsync(method, path, query, body);
        // Exactly 200 is accepted, so 201 or 204 fails too; a test that expects another status
        // calls SendRawAsync.
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, IEnumerable<(string, string)>? query, string? body)
    {
        using var request = new HttpRequestMessage(method, Url(_baseUrl, path, query));
        // Content is attached for GET and DELETE as well; a null body becomes zero bytes, still
        // labelled as JSON.
        var content = new ByteArrayContent(body is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        request.Content = content;
        request.Headers.Add("apk-session", Guid.NewGuid().ToString());
        if (!string.IsNullOrEmpty(Token))
            request.Headers.TryAddWithoutValidation("Authorization", "Token " + Token);
        // Awaited here so that the request is not disposed before sending ends. The caller
        // disposes the response.
        return await _http.SendAsync(request);
    }
}
