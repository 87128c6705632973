/*
 * Registers a throwaway account over plain HTTP and asks the backend about profiles, independently
 * of the app client under test. Create posts the registration, then uses the returned token to
 * look up the user and learn the profile id. IsOnlineAt and that lookup share Get, which sends the
 * token and parses the reply as a JSON object.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Server.Socket;

/// <summary>An account made on the backend with plain HTTP, and what the backend says about a profile.</summary>
internal sealed record TestAccount(string UserName, string Password, string DisplayName, string Token, string ProfileId)
{
    /// <summary>
    /// One client serves all accounts; a request unanswered for 10 seconds throws instead of
    /// hanging the test run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static TestAccount Create(string baseUrl, string displayName)
    {
        // Twelve hex digits of a new GUID keep names distinct, so tests can share a backend.
        var name = "user_" + Guid.NewGuid().ToString("N")[..12];
        const string password = "a long enough password";
        var mugshot = "Mugshots/1 1 2026 10:00:00 AM" + Guid.NewGuid().ToString("N")[..24];
        var url = baseUrl + "users/registration/?display_name=" + Uri.EscapeDataString(displayName) + "&mugshot_url=" + Uri.EscapeDataString(mugshot);
        var body = new JObject { ["username"] = name, ["password"] = password, ["email"] = name + "@example.com" }.ToString();
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        var reply = Http.PostAsync(url, content).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var session = JObject.Parse(reply);
        var token = (string)session["token"]!;
        // The registration reply is read for the token and user id only; the profile id comes from
        // the user record.
        var user = Get(baseUrl, token, "users/user_by_id/?userid=" + (string)session["userid"]!);
        return new TestAccount(name, password, displayName, token, (string)user["profileid"]!);
    }

    /// <summary>Whether the backend counts the profile online (a socket of it has logged in).</summary>
    public bool IsOnlineAt(string baseUrl, string profileId) =>
        (bool)Get(baseUrl, Token, "profiles/search_by_id/?profileid=" + profileId)["is_online"]!;

    private static JObject Get(string baseUrl, string token, string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + pathAndQuery);
        request.Headers.Authorization = new AuthenticationHeaderValue("Token", token);
        var text = Http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return JObject.Parse(text);
    }
}
