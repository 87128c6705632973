using Morva.Platforms;
using System.Text;
using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Server;

/// <summary>
/// Builds request URLs and sends requests with the app's headers. Each accepted request is built on the thread
/// pool and sent with the HTTP client's asynchronous calls; no thread waits on a request in flight. A request identical to one still in flight
/// (same method, URL, body and session) is not sent again: it is answered with the reply of the first.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    public const string ContentTypeHeader = AppHttpClient.ContentTypeHeader;
    public const string ContentTypeValue = AppHttpClient.ContentTypeValue;
    public const string SessionHeader = "apk-session";
    public const string AuthorizationHeader = "Authorization";
    public const string AuthorizationPrefix = "Token ";

    private readonly IAppServerDirectory _appServerDirectory;
    private readonly IServerConnectSession _serverConnectSession;
    private readonly HttpLogProtocol _logProtocol;

    // Requests in flight, from acceptance until their answer is delivered; guarded by its own lock.
    private readonly Dictionary<RequestKey, InFlight> _threadList = new();

    public HttpService(IAppServerDirectory appServerDirectory, IServerConnectSession serverConnectSession, HttpLogProtocol logProtocol)
    {
        _appServerDirectory = appServerDirectory ?? throw new ArgumentNullException(nameof(appServerDirectory));
        _serverConnectSession = serverConnectSession ?? throw new ArgumentNullException(nameof(serverConnectSession));
        _logProtocol = logProtocol;
    }

    /// <summary>Requests accepted and not yet answered.</summary>
    public int InFlightCount
    {
        get { lock (_threadList) return _threadList.Count; }
    }

    // ---- URL ----

    public string BuildUri(string func, params string[] p)
    {
        ArgumentNullException.ThrowIfNull(func);
        var baseUrl = _appServerDirectory.GetAppUrl(_serverConnectSession.Target);
        return BuildUri(baseUrl, func, p);
    }

    /// <summary>The URL text, made in one allocation: lengths are measured first, then the text is written.</summary>
    internal static string BuildUri(string baseUrl, string func, string[]? p)
    {
        int length = baseUrl.Length + func.Length;
        int count = p?.Length ?? 0;
        for (int i = 0; i < count; i++)
        {
            var item = p![i] ?? "";
            int eq = item.IndexOf('=');
            length += 1 + (eq < 0 ? item.Length : eq + 1 + EncodedLength(item.AsSpan(eq + 1)));
        }
        return string.Create(length, (baseUrl, func, p), static (span, state) =>
        {
            var (b, f, items) = state;
            b.AsSpan().CopyTo(span);
            int at = b.Length;
            f.AsSpan().CopyTo(span[at..]);
            at += f.Length;
            int n = items?.Length ?? 0;
            for (int i = 0; i < n; i++)
            {
                var item = items![i] ?? "";
                span[at++] = i == 0 ? '?' : '&';
                int eq = item.IndexOf('=');
                if (eq < 0)
                {
                    item.AsSpan().CopyTo(span[at..]);
                    at += item.Length;
                    continue;
                }
                item.AsSpan(0, eq + 1).CopyTo(span[at..]);
                at += eq + 1;
                at += Encode(item.AsSpan(eq + 1), span[at..]);
            }
        });
    }

    private static bool IsUnreserved(char c) =>
        char.IsAsciiLetterOrDigit(c) || c == '-' || c == '.' || c == '_' || c == '~';

    private static int EncodedLength(ReadOnlySpan<char> value)
    {
        int length = 0;
        for (int i = 0; i < value.Length;)
        {
            char c = value[i];
            if (IsUnreserved(c)) { length++; i++; continue; }
            Rune.DecodeFromUtf16(value[i..], out var rune, out int used);
            length += 3 * rune.Utf8SequenceLength;
            i += used;
        }
        return length;
    }

    // A lone surrogate is written as the replacement character, as the UTF-8 encoder would.
    private static int Encode(ReadOnlySpan<char> value, Span<char> destination)
    {
        const string hex = "0123456789ABCDEF";
        Span<byte> utf8 = stackalloc byte[4];
        int at = 0;
        for (int i = 0; i < value.Length;)
        {
            char c = value[i];
            if (IsUnreserved(c)) { destination[at++] = c; i++; continue; }
            Rune.DecodeFromUtf16(value[i..], out var rune, out int used);
            int bytes = rune.EncodeToUtf8(utf8);
            for (int k = 0; k < bytes; k++)
            {
                destination[at++] = '%';
                destination[at++] = hex[utf8[k] >> 4];
                destination[at++] = hex[utf8[k] & 0xF];
            }
            i += used;
        }
        return at;
    }

    // ---- sending ----

    public void Get(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Send(uri, HttpMethod.Get, callback, encodedJson);

    public void Post(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Send(uri, HttpMethod.Post, callback, encodedJson);

    public void Delete(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Send(uri, HttpMethod.Delete, callback, encodedJson);

    private void Send(string uri, HttpMethod method, OnHttpRequestFinished callback, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(callback);
        LogRequest(method, uri);

        // Read on the calling (main) thread: workers never touch the session system.
        var token = _serverConnectSession.GetSessionToken();
        var key = new RequestKey(method, uri, body, token);
        InFlight entry;
        lock (_threadList)
        {
            if (_threadList.TryGetValue(key, out var running))
            {
                running.Callbacks.Add(callback);
                return;
            }
            entry = new InFlight(key, callback);
            _threadList.Add(key, entry);
        }

        var deliverTo = EngineContext.Current?.MainThread;
        // The hand-over runs on the thread pool: building the message and opening a connection stay off the
        // main thread, and the client's asynchronous calls hold no thread while the request is on the wire.
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.Service.HandOver(state), new HandOverState(this, uri, method, body, token, entry, deliverTo), preferLocal: false);
    }

    private sealed record HandOverState(HttpService Service, string Uri, HttpMethod Method, byte[]? Body, string? Token, InFlight Entry, MainThreadQueue? DeliverTo);

    private void HandOver(HandOverState s)
    {
        try
        {
            var call = new HttpCall(s.Uri, s.Method, Headers(s.Token), s.Body);
            var entry = s.Entry;
            _ = AppHttpClient.Send(call, (request, response) => Deliver(entry, request, response), s.DeliverTo);
        }
        catch (Exception e)
        {
            Debug.LogWarning("http request could not be handed over: " + s.Method.Method + " " + LogRedaction.RedactUrl(s.Uri) + ": " + e.Message);
            Fail(s.Entry, s.Uri, s.Method, s.Body, s.Token, s.DeliverTo);
        }
    }

    private void Fail(InFlight entry, string uri, HttpMethod method, byte[]? body, string? token, MainThreadQueue? deliverTo)
    {
        var call = new HttpCall(uri, method, Headers(token), body);
        if (deliverTo is not null) deliverTo.Post(() => Deliver(entry, call, null));
        else Deliver(entry, call, null);
    }

    // Main thread: the entry leaves the list, then every request it stands for gets the same answer.
    private void Deliver(InFlight entry, HttpCall request, HttpReply? response)
    {
        OnHttpRequestFinished[] callbacks;
        lock (_threadList)
        {
            _threadList.Remove(entry.Key);
            callbacks = entry.Callbacks.ToArray();
        }
        foreach (var callback in callbacks)
        {
            try { callback(request, response); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The app's headers in order: content type, a fresh session GUID, and the token when there is one.</summary>
    internal static List<KeyValuePair<string, string>> Headers(string? token)
    {
        var headers = new List<KeyValuePair<string, string>>(3)
        {
            new(ContentTypeHeader, ContentTypeValue),
            new(SessionHeader, Guid.NewGuid().ToString("D")),
        };
        if (!string.IsNullOrEmpty(token)) headers.Add(new(AuthorizationHeader, AuthorizationPrefix + token));
        return headers;
    }

    private void LogRequest(HttpMethod method, string uri)
    {
        bool isGet = method == HttpMethod.Get;
        bool log = _logProtocol switch
        {
            HttpLogProtocol.All => true,
            HttpLogProtocol.GetOnly => isGet,
            HttpLogProtocol.PostOnly => !isGet,
            _ => false,
        };
        if (log) Debug.Log(string.Format("{0}: {1}", method.Method, LogRedaction.RedactUrl(uri)));
    }

    /// <summary>Sends on the calling thread with the same headers, without the in-flight list and without logging.</summary>
    public void SingleThreadedSendRequest(string uri, HttpMethod method, OnHttpRequestFinished callback, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new HttpCall(uri, method, Headers(_serverConnectSession.GetSessionToken()), body);
        callback(call, AppHttpClient.SendBlocking(call));
    }

    public void Dispose()
    {
    }

    private sealed class InFlight
    {
        public InFlight(RequestKey key, OnHttpRequestFinished first)
        {
            Key = key;
            Callbacks = new List<OnHttpRequestFinished>(1) { first };
        }

        public RequestKey Key { get; }
        public List<OnHttpRequestFinished> Callbacks { get; }
    }

    private readonly struct RequestKey : IEquatable<RequestKey>
    {
        private readonly HttpMethod _method;
        private readonly string _uri;
        private readonly byte[]? _body;
        private readonly string? _token;
        private readonly int _hash;

        public RequestKey(HttpMethod method, string uri, byte[]? body, string? token)
        {
            _method = method;
            _uri = uri;
            _body = body;
            _token = token;
            var hash = new HashCode();
            hash.Add(method.Method, StringComparer.Ordinal);
            hash.Add(uri, StringComparer.Ordinal);
            hash.Add(token, StringComparer.Ordinal);
            if (_body is not null) hash.AddBytes(_body);
            _hash = hash.ToHashCode();
        }

        public bool Equals(RequestKey other) =>
            _hash == other._hash
            && _method == other._method
            && string.Equals(_uri, other._uri, StringComparison.Ordinal)
            && string.Equals(_token, other._token, StringComparison.Ordinal)
            && (_body is null ? other._body is null : other._body is not null && _body.AsSpan().SequenceEqual(other._body));

        public override bool Equals(object? obj) => obj is RequestKey other && Equals(other);

        public override int GetHashCode() => _hash;
    }
}
