using System.Text;
using Morva.Engine;
using Morva.Engine.Hosting;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// The social-login SDK on the desktop: its log-in dialog signs in as a configured test identity at the local
/// backend's stand-in ("facebook/login/"), its graph queries go to "facebook/me", and its picture addresses
/// are the backend's "facebook/&lt;id&gt;/picture". <see cref="Mode"/> lets the dialog be cancelled or fail
/// instead. Callbacks arrive on the main thread, never during the call that asked.
/// </summary>
public sealed class LocalFacebookSdk : IFacebookSdk
{
    public const string LoginPath = "facebook/login/";
    public const string CancelledText = "User cancelled login";
    public const string DialogErrorText = "The log-in dialog failed.";

    private readonly string _baseUrl;
    private readonly FacebookTestAccount _account;
    private Action<bool>? _onHideApp;
    // Bumped by every log-in and log-out: a dialog that ends after a later one began (or after a log-out) changes nothing.
    private int _generation;

    /// <param name="baseUrl">The local backend's base URL, ending in "/".</param>
    public LocalFacebookSdk(string baseUrl, FacebookTestAccount account)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        ArgumentNullException.ThrowIfNull(account);
        _baseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _account = account;
    }

    public FacebookLoginMode Mode { get; set; } = FacebookLoginMode.Succeed;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => AccessToken is not null;

    public string? AccessToken { get; private set; }

    public string GraphHost => _baseUrl + "facebook/";

    public IReadOnlyList<string> AppIds { get; private set; } = Array.Empty<string>();

    /// <summary>Log-in dialogs opened so far.</summary>
    public int LoginCount { get; private set; }

    public void SetAppIds(IReadOnlyList<string> appIds) => AppIds = appIds?.ToArray() ?? Array.Empty<string>();

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _onHideApp = onHideApp;
        IsInitialized = true;
        Later(onInitComplete);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LoginCount++;
        int generation = ++_generation;
        // The dialog covers the app until it ends.
        _onHideApp?.Invoke(false);
        var mode = Mode;
        if (mode != FacebookLoginMode.Succeed)
        {
            Later(() =>
            {
                _onHideApp?.Invoke(true);
                callback(mode == FacebookLoginMode.Cancel
                    ? new FacebookLoginResult(null, true, new Dictionary<string, object>())
                    : new FacebookLoginResult(DialogErrorText, false, new Dictionary<string, object>()));
            });
            return;
        }
        var body = new JObject { ["user_id"] = _account.UserId, ["password"] = _account.Password }.ToString(Newtonsoft.Json.Formatting.None);
        Send(HttpMethod.Post, _baseUrl + LoginPath, Encoding.UTF8.GetBytes(body), reply =>
        {
            _onHideApp?.Invoke(true);
            if (generation != _generation)
            {
                callback(new FacebookLoginResult(CancelledText, true, new Dictionary<string, object>()));
                return;
            }
            var answer = ReadObject(reply, out var error);
            var token = answer?["access_token"] as string;
            if (answer is null || string.IsNullOrEmpty(token))
            {
                callback(new FacebookLoginResult(error ?? "no access token", false, new Dictionary<string, object>()));
                return;
            }
            AccessToken = token;
            callback(new FacebookLoginResult(null, false, new Dictionary<string, object>
            {
                ["user_id"] = _account.UserId,
                ["access_token"] = token,
                ["granted_permissions"] = string.Join(",", permissions ?? Array.Empty<string>()),
            }));
        });
    }

    public void GraphGet(string query, Action<FacebookGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        var token = AccessToken;
        if (token is null)
        {
            Later(() => callback(new FacebookGraphResult("not logged in", new Dictionary<string, object>())));
            return;
        }
        var path = query.TrimStart('/');
        var url = GraphHost + path + (path.Contains('?') ? "&" : "?") + "access_token=" + Uri.EscapeDataString(token);
        Send(HttpMethod.Get, url, null, reply =>
        {
            var answer = ReadObject(reply, out var error);
            callback(answer is null
                ? new FacebookGraphResult(error, new Dictionary<string, object>())
                : new FacebookGraphResult(null, answer));
        });
    }

    public void LogOut()
    {
        _generation++;
        AccessToken = null;
    }

    private static void Send(HttpMethod method, string url, byte[]? body, Action<HttpReply?> onReply)
    {
        var headers = new[] { new KeyValuePair<string, string>(AppHttpClient.ContentTypeHeader, AppHttpClient.ContentTypeValue) };
        _ = AppHttpClient.Send(new HttpCall(url, method, headers, body), (_, reply) => onReply(reply), EngineContext.Current?.MainThread);
    }

    // A JSON object's members as texts (numbers and flags in their JSON form); null with the reason otherwise.
    private static Dictionary<string, object>? ReadObject(HttpReply? reply, out string? error)
    {
        error = null;
        if (reply is null)
        {
            error = "the network is not reachable";
            return null;
        }
        try
        {
            if (JToken.Parse(reply.DataAsText) is JObject json)
                return json.Properties().ToDictionary(p => p.Name, p => (object)(p.Value.Type == JTokenType.String ? (string)p.Value! : p.Value.ToString()));
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        error = reply.DataAsText.Length <= 200 ? reply.DataAsText : reply.DataAsText[..200];
        return null;
    }

    private static void Later(Action action)
    {
        var main = EngineContext.Current?.MainThread;
        if (main is not null) main.Post(action);
        else action();
    }
}
