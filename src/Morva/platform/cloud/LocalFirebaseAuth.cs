using System.Text;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// The cloud sign-in against the local backend's stand-in: a custom token is exchanged at
/// "auth/sign_in_with_custom_token/" for the user it stands for, and then serves as the store credential.
/// </summary>
public sealed class LocalFirebaseAuth : IFirebaseAuth
{
    public const string SignInPath = "auth/sign_in_with_custom_token/";

    private readonly string _baseUrl;
    private readonly object _gate = new();
    private string? _userId;
    private string? _idToken;
    // Bumped by every sign-in and sign-out: a sign-in that finishes after a later one started (or after a sign-out) changes nothing.
    private int _generation;

    /// <param name="baseUrl">The backend's base URL, ending in "/".</param>
    public LocalFirebaseAuth(string baseUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        _baseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
    }

    public string? CurrentUserId
    {
        get { lock (_gate) return _userId; }
    }

    public string? CurrentIdToken
    {
        get { lock (_gate) return _idToken; }
    }

    public async Task<string> SignInWithCustomTokenAsync(string customToken)
    {
        ArgumentNullException.ThrowIfNull(customToken);
        int generation;
        lock (_gate) generation = ++_generation;
        var body = Encoding.UTF8.GetBytes(new JObject { ["token"] = customToken }.ToString(Newtonsoft.Json.Formatting.None));
        var call = new HttpCall(_baseUrl + SignInPath, HttpMethod.Post,
            new[] { new KeyValuePair<string, string>(AppHttpClient.ContentTypeHeader, AppHttpClient.ContentTypeValue) }, body);
        var reply = await AppHttpClient.SendAsync(call).ConfigureAwait(false)
                    ?? throw new HttpRequestException("the cloud sign-in could not reach the server");
        string? uid = null;
        try
        {
            uid = (string?)JObject.Parse(reply.DataAsText)["uid"];
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        if (string.IsNullOrEmpty(uid))
            throw new InvalidOperationException("the cloud sign-in was refused: " + Shorten(reply.DataAsText));
        lock (_gate)
        {
            if (generation != _generation) throw new OperationCanceledException("a later sign-in or sign-out replaced this one");
            _userId = uid;
            _idToken = customToken;
        }
        return uid;
    }

    public void SignOut()
    {
        lock (_gate)
        {
            _generation++;
            _userId = null;
            _idToken = null;
        }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200];
}
