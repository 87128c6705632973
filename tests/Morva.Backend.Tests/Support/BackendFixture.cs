/*
 * Runs a backend inside the test process and gives tests signed-in users, friends, sockets and
 * mails to work with. xUnit creates it through the public constructor and calls InitializeAsync
 * and DisposeAsync around a class's tests; StartAsync does the first two steps for a test that
 * needs its own options. The server exists only after InitializeAsync, and the helpers that talk
 * to it depend on that. Users are made through the public API, so they pass through the same
 * registration as real ones.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests.Support;

/// <summary>A backend on a free loopback port with its own data folder, shared by the tests of one class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    /// <summary>
    /// Static, so numbers stay distinct across fixtures in one process; it is raised with
    /// Interlocked because test classes may run in parallel.
    /// </summary>
    private static int _userCounter;

    private readonly Action<BackendOptions>? _configure;

    public BackendFixture() => DataFolder = Path.Combine(Path.GetTempPath(), "morva-backend-tests", Guid.NewGuid().ToString("N"));

    private BackendFixture(Action<BackendOptions> configure) : this() => _configure = configure;

    /// <summary>A backend of its own with changed options (limits, clock); dispose it with <see cref="DisposeAsync"/>.</summary>
    public static async Task<BackendFixture> StartAsync(Action<BackendOptions> configure)
    {
        var fixture = new BackendFixture(configure);
        await fixture.InitializeAsync();
        return fixture;
    }

    public string DataFolder { get; }

    /// <summary>
    /// Unset until InitializeAsync has finished; reading BaseUrl before that throws.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The password of the Facebook stand-in's test identity "4242424242".</summary>
    public const string FacebookPassword = "fiona-facebook-password";

    /// <summary>
    /// Returns a new object on each call, so changes made by one test do not reach another. Port 0
    /// lets the system pick a free port, which BaseUrl then reports.
    /// </summary>
    public static BackendOptions Options(string dataFolder) => new()
    {
        Port = 0,
        DataFolder = dataFolder,
        PasswordHashIterations = 1000, // the stored hash records its own count; tests need not pay for 600k
        ConsoleLogging = false,
        MaxStoreObjectBytes = 256 * 1024,
        MaxSignUpPictureBytes = 64 * 1024,
        FacebookIdentities = { new FacebookIdentity("4242424242", "Fiona", "fiona@example.com", FacebookPassword) },
    };

    public async Task InitializeAsync()
    {
        var options = Options(DataFolder);
        // Runs after the defaults are set and before the server starts, so the callback's values
        // win.
        _configure?.Invoke(options);
        Server = await BackendServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The server has to stop before its folder is deleted, as it holds files open there. The
        // catch also covers a folder that does not exist, as when the callback chose another one.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public ApiClient Anonymous() => new(Http, BaseUrl, null);

    /// <summary>
    /// Registers, then asks for the user with the new token, because the profile id is read from
    /// that second reply. The seventh user might be user7_3fa9c1 with password secret-password-7;
    /// the random part keeps names distinct between runs.
    /// </summary>
    public async Task<TestUser> NewUserAsync(string? displayName = null)
    {
        var n = Interlocked.Increment(ref _userCounter);
        var username = $"user{n}_{Guid.NewGuid().ToString("N")[..6]}";
        var password = "secret-password-" + n;
        var reply = await Anonymous().PostAsync("users/registration/",
            new[] { ("display_name", displayName ?? username), ("mugshot_url", $"Mugshots/12 20 2026 6:25:21 AM{ClientModels.NewId()}") },
            ClientModels.Sensitive(username, password, username + "@example.com"));
        var session = JObject.Parse(reply);
        var api = new ApiClient(Http, BaseUrl, (string)session["token"]!);
        var user = JObject.Parse(await api.GetAsync("users/user_by_id/", new[] { ("userid", (string)session["userid"]!) }));
        return new TestUser(api, username, password, (string)session["userid"]!, (string)user["profileid"]!);
    }

    /// <summary>Two users who are friends (request and accept through the API).</summary>
    public async Task<(TestUser A, TestUser B)> FriendsAsync()
    {
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        await a.Api.PostAsync("profiles/follow/", new[] { ("followee_id", b.ProfileId) });
        await b.Api.PostAsync("profiles/follow/", new[] { ("followee_id", a.ProfileId) });
        return (a, b);
    }

    public async Task<TestSocket> SocketAsync(TestUser user, string? pushToken = "push-" + "device")
    {
        var socket = await TestSocket.ConnectAsync(BaseUrl, user.Api.Token);
        // Passes the log-in a check against the server's own hub, which tells whether the profile
        // counts as online there.
        await socket.LoginAsync(user.ProfileId, pushToken, () => Server.Core.Hub.IsOnline(user.ProfileId));
        return socket;
    }

    /// <summary>The one mail of the log folder matching the pattern, once written (reset mails are written in the background).</summary>
    public async Task<string> WaitForMailAsync(string pattern)
    {
        // Returns the path of the mail, not its text. The folder is looked at before the deadline
        // is tested, so there is at least one look. Single throws if several files match, so the
        // pattern must fit one mail.
        var folder = Path.Combine(DataFolder, "logs", "emails");
        var deadline = DateTime.UtcNow + TestSocket.Wait;
        while (true)
        {
            var found = Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : Array.Empty<string>();
            if (found.Length > 0)
                return found.Single();
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("no mail " + pattern);
            await Task.Delay(20);
        }
    }

    public static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");
}
