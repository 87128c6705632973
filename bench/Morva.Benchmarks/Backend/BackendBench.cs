/*
 * Starts a backend server inside the benchmark process and talks to it over HTTP and WebSocket.
 * StartAsync creates the server and wraps it with one HttpClient; NewUserAsync then supplies the
 * token and profile id that publishing and socket login need. The HTTP helpers go through
 * SendAsync, which returns the body whatever the status, so its callers judge the reply. Disposing
 * stops the server and deletes its data folder, so a caller that wants to keep the folder must
 * dispose Http and Server separately.
 */
using System.Net.WebSockets;
using System.Text;
using Morva.Backend;
using Newtonsoft.Json.Linq;

namespace Morva.Benchmarks.Backend;

/// <summary>A throwaway backend on loopback and the calls the backend benchmarks make against it, as the app makes them.</summary>
internal sealed class BackendBench : IAsyncDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "morva-bench-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Incremented atomically, so parallel registrations on this instance get different numbers.
    /// </summary>
    private int _users;

    private BackendBench(BackendServer server)
    {
        Server = server;
        Http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
    }

    public BackendServer Server { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// The low default hash cost keeps registration and login cheap where they are not what is
    /// measured.
    /// </summary>
    public static Task<BackendBench> StartAsync(int passwordHashIterations = 1000) =>
        StartAsync(Path.Combine(Path.GetTempPath(), "morva-bench-" + Guid.NewGuid().ToString("N")), passwordHashIterations);

    /// <summary>A backend on the given data folder (new or already filled).</summary>
    public static async Task<BackendBench> StartAsync(string folder, int passwordHashIterations = 1000)
    {
        // Port 0 lets the system choose a free port, so requests must take their address from
        // Server.BaseUrl.
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = folder,
            ConsoleLogging = false,
            DurableWrites = false,
            PasswordHashIterations = passwordHashIterations,
        });
        return new BackendBench(server);
    }

    /// <summary>
    /// Twelve random bytes become 24 lowercase hex characters.
    /// </summary>
    public static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// GeoJSON puts longitude first; the casts to float keep about seven significant digits.
    /// </summary>
    public static string Point(double lon, double lat) =>
        new JObject { ["type"] = "Point", ["coordinates"] = new JArray((float)lon, (float)lat) }.ToString();

    /// <summary>Registers a new account; answers its user name, session token and profile id.</summary>
    public async Task<(string Username, string Token, string ProfileId)> NewUserAsync(string password = "bench-password")
    {
        // The first user is bench_1_ plus six random hex characters; the random tail keeps names
        // apart when another instance reuses the data folder.
        var username = "bench_" + Interlocked.Increment(ref _users) + "_" + NewId()[..6];
        var session = JObject.Parse(await SendAsync(HttpMethod.Post, "users/registration/",
            new JObject { ["username"] = username, ["password"] = password, ["email"] = username + "@example.com" }.ToString(), null));
        var token = (string?)session["token"] ?? throw new InvalidOperationException(session.ToString());
        // The registration reply is read for the token and user id, so the profile id takes a
        // second, authorised request.
        var user = JObject.Parse(await SendAsync(HttpMethod.Get, "users/user_by_id/?userid=" + (string)session["userid"]!, null, token));
        return (username, token, (string)user["profileid"]!);
    }

    public async Task<string> SendAsync(HttpMethod method, string pathAndQuery, string? body, string? token)
    {
        using var request = new HttpRequestMessage(method, Server.BaseUrl + pathAndQuery)
        {
            Content = new StringContent(body ?? "", Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Token " + token);
        using var response = await Http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Publishes a public POP with an empty scene; throws unless the server answers "OK".</summary>
    public async Task PublishAsync(string token, string profileId, double lon, double lat, string tag)
    {
        // This id ties the two documents together: the vertex names it as scene_id and the scene
        // carries it as _id. The vertex travels in the query string, the scene in the body.
        var sceneId = NewId();
        var vertex = new JObject
        {
            ["_id"] = NewId(), ["created"] = DateTime.Now, ["last_update"] = DateTime.Now,
            ["location"] = new JObject { ["type"] = "Point", ["coordinates"] = new JArray((float)lon, (float)lat) },
            ["name"] = "POP", ["is_public"] = true, ["container_id"] = profileId, ["scene_id"] = sceneId,
            ["hash_tags"] = new JArray(tag), ["preview_url"] = "", ["description"] = "", ["CommentIds"] = new JArray(),
            ["pin_name"] = "pin_art", ["content_type"] = 0,
        };
        var scene = new JObject { ["_id"] = sceneId, ["type"] = "Media", ["compas_direction"] = 0f, ["contents"] = new JArray(), ["asset_bundle_requirements"] = new JArray() };
        var reply = await SendAsync(HttpMethod.Post, "vertices/create_vertex/?vertex=" + Uri.EscapeDataString(vertex.ToString()), scene.ToString(), token);
        if (reply != "OK")
            throw new InvalidOperationException(reply);
    }

    /// <summary>
    /// A logged-in Engine.IO socket that reads (and drops) everything it is sent and answers the pings, as a
    /// quiet app on the map does.
    /// </summary>
    public async Task<ClientWebSocket> LoggedInSocketAsync(string token, string profileId, CancellationToken stop, Action? onPinAdded = null)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(Server.BaseUrl.Replace("http", "ws") + "socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        // The leading 4 is an Engine.IO message; the next digit is Socket.IO's, 0 to connect and 2
        // for an event. No reply is awaited, so the socket can be returned before the server has
        // handled the login.
        await SendTextAsync(socket, "40" + new JObject { ["token"] = token }.ToString(Newtonsoft.Json.Formatting.None));
        await SendTextAsync(socket, "42" + new JArray("login", profileId, Point(13.4, 52.5), "").ToString(Newtonsoft.Json.Formatting.None));
        // The reader outlives this method and ends when stop is cancelled, the server closes or
        // the socket fails.
        _ = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            var pin = Encoding.UTF8.GetBytes("42[\"map_pin_added\"");
            var first = true;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var result = await socket.ReceiveAsync(buffer, stop);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    // The prefix is compared at the start of a message only, so a pin event that
                    // spans several reads is reported once at most.
                    if (first && result.Count >= pin.Length && buffer.AsSpan(0, pin.Length).SequenceEqual(pin))
                        onPinAdded?.Invoke();
                    // A lone 2 is the Engine.IO ping; without the answering 3 the server would
                    // time the connection out.
                    if (first && result.EndOfMessage && result.Count == 1 && buffer[0] == (byte)'2')
                        await SendTextAsync(socket, "3");
                    // False while a message is unfinished, so its later pieces are not taken for
                    // new packets.
                    first = result.EndOfMessage;
                }
            }
            catch (Exception error) when (error is OperationCanceledException or WebSocketException)
            {
            }
        }, CancellationToken.None);
        return socket;
    }

    private static Task SendTextAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server stops before the deletion, since files it still held open could block it.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Server.DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
