/*
 * Checks the live side of the backend: which events reach which socket when users befriend each
 * other, log in and out, send messages or publish pops. A test opens sockets first, acts through
 * the HTTP API, and waits for the event by name, because events arrive independently of the HTTP
 * answer. Where an event must not come, the test waits a moment and then counts what arrived.
 * Server state without an event of its own, such as a user having gone offline, is polled with
 * WaitUntil. The heartbeat test starts a server of its own with short intervals.
 */
using System.Net.WebSockets;
using System.Text;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class SocketChannelTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public SocketChannelTests(BackendFixture backend) => _backend = backend;

    [Fact]
    public async Task Friend_request_and_accept_are_seen_live_on_the_other_socket()
    {
        var a = await _backend.NewUserAsync("Alice");
        var b = await _backend.NewUserAsync("Bob");
        await using var socketA = await _backend.SocketAsync(a);
        // Both sockets are open before the first follow, so the request reaches b as a live event.
        await using var socketB = await _backend.SocketAsync(b);

        var request = JObject.Parse(await a.Api.PostAsync("profiles/follow/", new[] { ("followee_id", b.ProfileId) }));
        // The follower is the one who asks and the followee the one who is asked.
        Assert.Equal(b.ProfileId, (string?)request["followee"]);
        Assert.Equal(a.ProfileId, (string?)request["follower"]);
        var asked = await socketB.WaitForAsync("friend_request");
        Assert.Equal(a.ProfileId, (string?)asked["profile"]!["_id"]);
        Assert.Equal("Alice", (string?)asked["profile"]!["display_name"]);
        Assert.Equal((string?)request["_id"], (string?)asked["relationship"]!["_id"]);
        var pending = JObject.Parse(await b.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", b.ProfileId) }));
        Assert.Equal(a.ProfileId, (string?)pending["followers"]![0]!["follower"]);

        // Following back is the accept: B's answer is the request it held, now a friendship.
        var accepted = JObject.Parse(await b.Api.PostAsync("profiles/follow/", new[] { ("followee_id", a.ProfileId) }));
        Assert.Equal((string?)request["_id"], (string?)accepted["_id"]);
        var told = await socketA.WaitForAsync("friend_request_accepted");
        Assert.Equal(b.ProfileId, (string?)told["profile"]!["_id"]);
        // A friendship is two relations, one in each direction. b gets back the request it held (a
        // to b), while a is told of the opposite one (b to a).
        Assert.Equal(b.ProfileId, (string?)told["relationship"]!["follower"]);
        Assert.Equal(a.ProfileId, (string?)told["relationship"]!["followee"]);

        var profileA = JObject.Parse(await a.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", a.ProfileId) }));
        var profileB = JObject.Parse(await b.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", b.ProfileId) }));
        // Each profile lists the relation in which the friend is the follower, so the friend's id
        // is under "follower" on both sides.
        Assert.Equal(b.ProfileId, (string?)profileA["friends"]!.Single()["follower"]);
        Assert.Equal(a.ProfileId, (string?)profileB["friends"]!.Single()["follower"]);
        // Accepting moves the request from the followers to the friends; it may not stay in both.
        Assert.Empty((JArray)profileB["followers"]!);
        Assert.True((bool)profileB["is_online"]!);

        // Removing the friend tells the ex-friend with its own relation.
        var removed = JObject.Parse(await a.Api.DeleteAsync("profiles/remove_friend/", new[] { ("profile_1_id", b.ProfileId), ("profile_2_id", a.ProfileId) }));
        // a gets the relation it held (b to a), and b is sent the one it held, which is the first
        // request.
        Assert.Equal((string?)told["relationship"]!["_id"], (string?)removed["_id"]);
        var gone = await socketB.WaitForAsync("friend_removed");
        Assert.Equal((string?)request["_id"], (string?)gone["_id"]);
    }

    [Fact]
    public async Task Friends_see_each_other_come_online_and_go_offline()
    {
        var (a, b) = await _backend.FriendsAsync();
        await using var socketA = await _backend.SocketAsync(a);
        // Closed by hand further down, because the closing itself is what a must be told about.
        var socketB = await _backend.SocketAsync(b);
        Assert.Equal(b.ProfileId, (string?)await socketA.WaitForAsync("friend_online", p => (string?)p == b.ProfileId));
        // A repeated login (the app sends one per frame until the socket is open) announces nothing new.
        await socketB.EmitAsync("login", b.ProfileId, ClientModels.Indented(ClientModels.Point(1, 2)), "push-device");
        await socketB.DisposeAsync();
        Assert.Equal(b.ProfileId, (string?)await socketA.WaitForAsync("friend_offline", p => (string?)p == b.ProfileId));
        // Counted after the offline event, which gives a second announcement from the repeated
        // login time to arrive.
        Assert.Single(socketA.Payloads("friend_online"), p => (string?)p == b.ProfileId);
    }

    [Fact]
    public async Task A_login_for_a_profile_that_is_not_the_sessions_is_refused()
    {
        var a = await _backend.NewUserAsync();
        var b = await _backend.NewUserAsync();
        // Connected without the fixture's SocketAsync, which would log the user in; here the login
        // itself is under test, with a's token and b's profile id.
        await using var socket = await TestSocket.ConnectAsync(_backend.BaseUrl, a.Api.Token);
        await socket.EmitAsync("login", b.ProfileId, ClientModels.Indented(ClientModels.Point(1, 2)), "push-x");
        Assert.StartsWith("ERROR: ", (string?)await socket.WaitForAsync("login_refused"));
        // The hub is asked too, since a refusal that still marked b as online would mislead b's
        // friends.
        Assert.False(_backend.Server.Core.Hub.IsOnline(b.ProfileId));

        // A socket may connect without a token; the login is what gets refused.
        await using var anonymous = await TestSocket.ConnectAsync(_backend.BaseUrl, null);
        await anonymous.EmitAsync("login", a.ProfileId, ClientModels.Indented(ClientModels.Point(1, 2)), "push-y");
        Assert.StartsWith("ERROR: ", (string?)await anonymous.WaitForAsync("login_refused"));
        Assert.False(_backend.Server.Core.Hub.IsOnline(a.ProfileId));
    }

    [Fact]
    public async Task A_message_reaches_the_online_participant_live_and_the_offline_one_as_a_push_on_its_next_login()
    {
        var (a, b) = await _backend.FriendsAsync();
        var thread = JObject.Parse(await a.Api.PostAsync("messages/create_message_thread/", null, ClientModels.ThreadBody(ClientModels.Thread(a.ProfileId, b.ProfileId))));
        var threadId = (string)thread["_id"]!;
        // The participants come back in ordinal order, whichever of them was named first.
        Assert.Equal(new[] { a.ProfileId, b.ProfileId }.Order(StringComparer.Ordinal), thread["participants"]!.Select(p => (string)p!));
        Assert.Equal(2, ((JObject)thread["viewed_by"]!).Count);

        // The block's end closes the socket, which takes b offline for the second half.
        await using (var socketB = await _backend.SocketAsync(b, "device-of-b"))
        {
            var live = ClientModels.Message(threadId, a.ProfileId, "hello, live");
            Assert.Equal("OK", await a.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(live)));
            var packet = await socketB.WaitForAsync("message");
            Assert.Equal((string?)live["_id"], (string?)packet["message"]!["_id"]);
            Assert.Equal("hello, live", (string?)packet["message"]!["message_data"]);
            // user_id names the sender, not the user who receives the packet.
            Assert.Equal(a.ProfileId, (string?)packet["user_id"]);
            Assert.Equal(threadId, (string?)packet["message_thread"]!["_id"]);
            Assert.Equal(2, ((JObject)packet["message_thread"]!["viewed_by"]!).Count);
        }
        // The server notices the closed socket a little later. A message sent before that could go
        // out to the dying connection and not be queued.
        await WaitUntil(() => !_backend.Server.Core.Hub.IsOnline(b.ProfileId));

        var queued = ClientModels.Message(threadId, a.ProfileId, "hello, later");
        await a.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(queued));
        // The live message counts as well: being delivered does not make it read.
        Assert.Equal(2, long.Parse(await b.Api.GetAsync("messages/pull_number_of_unread_messages")));

        // Uses the same device name as before; the waiting push is handed over when that device
        // logs in.
        await using var again = await _backend.SocketAsync(b, "device-of-b");
        await again.WaitForAsync("push");
        var push = again.Arguments("push").Single();
        // A push is a wrapper: url holds the name of the event and data the packet as JSON text,
        // which has to be parsed once more.
        Assert.Equal("message", push.GetProperty("url").GetString());
        var data = JObject.Parse(push.GetProperty("data").GetString()!);
        Assert.Equal((string?)queued["_id"], (string?)data["message"]!["_id"]);
        // The queued message comes as a push only, not a second time as a live event.
        Assert.Empty(again.Payloads("message"));

        // Delivered once: another login of the device finds nothing queued.
        await again.EmitAsync("login", b.ProfileId, ClientModels.Indented(ClientModels.Point(1, 2)), "device-of-b");
        await using var third = await _backend.SocketAsync(b, "device-of-b");
        // Gives an unwanted push time to arrive before the next line finds none.
        await Task.Delay(300);
        Assert.Empty(third.Arguments("push"));
        Assert.Single(again.Arguments("push"));
    }

    [Fact]
    public async Task Publishing_a_pop_is_announced_as_map_pin_added_and_deleting_it_as_map_pin_removed()
    {
        var owner = await _backend.NewUserAsync();
        var watcher = await _backend.NewUserAsync();
        // The watcher is no friend of the owner, so pins are announced beyond the circle of
        // friends.
        await using var socket = await _backend.SocketAsync(watcher);
        var scene = ClientModels.Scene();
        var vertex = ClientModels.Vertex(owner.ProfileId, (string)scene["_id"]!, -70.25, -33.5, tags: "far");
        var vertexId = (string)vertex["_id"]!;
        Assert.Equal("OK", await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene)));

        var added = await socket.WaitForAsync("map_pin_added", p => (string?)p["vertex"]!["_id"] == vertexId);
        var clusters = (JArray)added["clusters"]!;
        // One cluster for each zoom level from 3 to 20, with none missing or doubled.
        Assert.Equal(Enumerable.Range(3, 18), clusters.Select(c => (int)c["zoom_level"]!).Order());
        Assert.All(clusters, c => Assert.Contains(vertexId, c["vertices"]!.Select(v => (string)v!)));
        Assert.All(clusters, c => Assert.Contains("far", c["hash_tags"]!.Select(v => (string)v!)));

        // The refused attempt has to leave the pop in place, or the owner's delete after it would
        // fail.
        Assert.StartsWith("ERROR: ", await watcher.Api.DeleteAsync("vertices/delete_vertex/", new[] { ("vertex_id", vertexId) }));
        Assert.Equal("OK", await owner.Api.DeleteAsync("vertices/delete_vertex/", new[] { ("vertex_id", vertexId) }));
        var removed = await socket.WaitForAsync("map_pin_removed", p => (string?)p["vertex"]!["_id"] == vertexId);
        // It was alone there: every cluster it made is sent back empty, which tells the client to drop it.
        Assert.Equal(18, removed["clusters"]!.Count());
        Assert.All(removed["clusters"]!, c => Assert.Empty(c["vertices"]!));
        Assert.Equal("null", await owner.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", vertexId) }));
    }

    [Fact]
    public async Task The_heartbeat_keeps_a_quiet_connection_open()
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "morva-backend-tests", Guid.NewGuid().ToString("N"));
        var options = BackendFixture.Options(dataFolder);
        // Options of its own, since the test must outlast several heartbeats and counts
        // connections, which other tests' sockets would upset.
        options.PingIntervalMilliseconds = 150;
        options.PingTimeoutMilliseconds = 300;
        await using var server = await BackendServer.StartAsync(options);
        await using var socket = await TestSocket.ConnectAsync(server.BaseUrl, null);
        // A silent client is due to be dropped after about 150 + 300 = 450 ms. 1500 ms is more
        // than three times that, so a socket still open has answered its pings.
        await Task.Delay(1500);
        Assert.True(socket.Connected);
        Assert.Equal(1, server.Core.Hub.ConnectionCount);

        // A client that never answers the pings is dropped.
        using var silent = new ClientWebSocket();
        // A bare WebSocket in place of TestSocket, because nothing here answers a ping. An "http"
        // address becomes "ws", and "https" becomes "wss".
        await silent.ConnectAsync(new Uri(server.BaseUrl.Replace("http", "ws") + "socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        var buffer = new byte[4096];
        var open = await silent.ReceiveAsync(buffer, CancellationToken.None);
        var openText = Encoding.UTF8.GetString(buffer, 0, open.Count);
        // In Engine.IO the leading 0 marks the open packet, and the JSON after it tells the client
        // the ping settings.
        Assert.StartsWith("0{", openText);
        Assert.Contains("\"pingInterval\":150", openText);
        // Two connections were open; the count returns to 1 once the silent one has been dropped.
        await WaitUntil(() => server.Core.Hub.ConnectionCount == 1);
        // Makes sure that the connection left is the one that answers its pings.
        Assert.True(socket.Connected);
        Assert.Equal(1, server.Core.Hub.ConnectionCount);
    }

    [Fact]
    public async Task Polling_is_refused_with_an_engine_io_error()
    {
        using var reply = await _backend.Http.GetAsync(_backend.BaseUrl + "socket.io/?EIO=4&transport=polling");
        Assert.Equal(400, (int)reply.StatusCode);
        // Code 0 is Engine.IO's error for an unknown transport; only the transport in this address
        // differs from the one accepted above.
        Assert.Contains("\"code\":0", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Checks every 20 ms until the condition holds and fails the test after TestSocket.Wait, so a
    /// state that is never reached can't hang the run. A condition that already holds returns at
    /// once.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestSocket.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(20);
        }
    }
}
