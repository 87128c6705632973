/*
 * Puts the backend's socket delivery under load in two ways: many clients messaging in pairs, and
 * one client that never reads while pins are broadcast. The first test uses the backend shared
 * through the class fixture and compares the ids each socket received with the ids sent. The
 * second starts a backend of its own, because it needs a small queue cap, and watches the server's
 * connection object directly while publishing. Both write their measurements to the test output.
 */
using System.Diagnostics;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;

namespace Morva.Backend.Tests;

public sealed class LoadTests : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Must stay even, because users are paired. With 101 there would be 50 threads, and the last
    /// user would look up threads[50], which is out of range.
    /// </summary>
    private const int Clients = 100;
    private const int MessagesEach = 10;
    private readonly BackendFixture _backend;
    private readonly ITestOutputHelper _output;

    public LoadTests(BackendFixture backend, ITestOutputHelper output)
    {
        _backend = backend;
        _output = output;
    }

    [Fact]
    public async Task A_hundred_socket_clients_exchanging_ten_messages_each_lose_and_repeat_nothing()
    {
        // A hang becomes a TimeoutException after 90 seconds. WaitAsync only stops waiting; it
        // does not cancel the work inside Run.
        await Run().WaitAsync(TimeSpan.FromSeconds(90));

        async Task Run()
        {
            var clock = Stopwatch.StartNew();
            var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => _backend.NewUserAsync()));
            var threads = await Task.WhenAll(Enumerable.Range(0, Clients / 2).Select(async pair =>
            {
                // Pair 3 takes users 6 and 7. The sending loop finds the same thread again by
                // integer division, since 6 / 2 and 7 / 2 are both 3.
                var (a, b) = (users[2 * pair], users[2 * pair + 1]);
                var thread = JObject.Parse(await a.Api.PostAsync("messages/create_message_thread/", null,
                    ClientModels.ThreadBody(ClientModels.Thread(a.ProfileId, b.ProfileId))));
                return (string)thread["_id"]!;
            }));
            // The sockets are opened before anything is sent, so each one can be expected to see
            // the whole exchange.
            var sockets = await Task.WhenAll(users.Select((u, i) => _backend.SocketAsync(u, "device-" + i)));
            _output.WriteLine($"set-up {clock.ElapsedMilliseconds} ms");
            try
            {
                clock.Restart();
                var sent = new string[Clients][];
                await Task.WhenAll(users.Select(async (user, i) =>
                {
                    // Each client fills only its own row, so the concurrent senders need no lock.
                    // Within one client the messages go out one after another.
                    sent[i] = new string[MessagesEach];
                    for (var m = 0; m < MessagesEach; m++)
                    {
                        var message = ClientModels.Message(threads[i / 2], user.ProfileId, $"{i}:{m}");
                        sent[i][m] = (string)message["_id"]!;
                        Assert.Equal("OK", await user.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(message)));
                    }
                }));
                // Each socket sees its own messages and its partner's: 20 events, each id once.
                await Task.WhenAll(sockets.Select(s => s.WaitForCountAsync("message", 2 * MessagesEach, TimeSpan.FromSeconds(30))));
                // The wait above needs just 20 events, so this pause gives a late duplicate time
                // to arrive and spoil the comparison below.
                await Task.Delay(300);
                _output.WriteLine($"exchange {clock.ElapsedMilliseconds} ms");
                for (var i = 0; i < Clients; i++)
                {
                    // Even indexes pair with the next one and odd indexes with the one before: 6
                    // with 7, and 7 with 6.
                    var partner = i % 2 == 0 ? i + 1 : i - 1;
                    // Both lists are sorted the same way and keep duplicates, so a missing,
                    // repeated or foreign id makes them differ, while arrival order does not
                    // matter.
                    var expected = sent[i].Concat(sent[partner]).Order(StringComparer.Ordinal).ToList();
                    var received = sockets[i].Payloads("message").Select(p => (string)p["message"]!["_id"]!).Order(StringComparer.Ordinal).ToList();
                    Assert.Equal(expected, received);
                }
                // The page size of 100 is well above the 20 messages expected, so surplus stored
                // messages would show in the count.
                var stored = JArray.Parse(await users[0].Api.GetAsync("messages/pull_more_messages/",
                    new[] { ("container_id", threads[0]), ("last_pull_date", ClientModels.MaxDate), ("page_size", "100") }));
                Assert.Equal(2 * MessagesEach, stored.Count);
            }
            finally
            {
                await Task.WhenAll(sockets.Select(s => s.DisposeAsync().AsTask()));
            }
        }
    }

    [Fact]
    public async Task A_socket_that_never_reads_is_dropped_at_its_byte_cap_while_the_others_get_every_pin()
    {
        const long cap = 256 * 1024;
        await using var backend = await BackendFixture.StartAsync(o =>
        {
            o.MaxQueuedBytesPerSocket = cap;
            o.DurableWrites = false;
        });
        var publisher = await backend.NewUserAsync();
        var idle = await backend.NewUserAsync();
        var watcher = await backend.NewUserAsync();
        // Connected before the first pin is published, because it is later expected to have
        // received every one of them.
        await using var reader = await backend.SocketAsync(watcher);
        await using var stuck = await RawSocket.ConnectAsync(backend.BaseUrl, reading: false);
        // The raw socket writes its Socket.IO packets by hand: 40 connects with the token, then 42
        // carries the login event for the idle profile.
        await stuck.SendAsync("40" + ClientModels.Plain(new { token = idle.Api.Token }));
        await stuck.SendAsync("42" + ClientModels.Plain(new object[] { "login", idle.ProfileId, "", "" }));
        var deadline = DateTime.UtcNow + TestSocket.Wait;
        // Sending the login gives no confirmation, so the hub is polled. Without this the Single
        // below could run before the connection is registered and throw.
        while (!backend.Server.Core.Hub.IsOnline(idle.ProfileId))
        {
            Assert.True(DateTime.UtcNow < deadline);
            await Task.Delay(10);
        }
        // The reference is held from here on, so the connection's state can still be read once the
        // hub no longer lists it.
        var connection = backend.Server.Core.Hub.ConnectionsOf(idle.ProfileId).Single();

        // Long descriptions make every pin a few kilobytes: the socket's own buffers fill, then its queue does.
        long mostQueued = 0;
        var published = 0;
        // The limit of 3000 ends the loop if the socket is never dropped. The counter rises after
        // each accepted pin, including the one during which the connection closed, so it equals
        // the number of pins the reader should get.
        for (; published < 3000 && !connection.Closed.IsCancellationRequested; published++)
        {
            var scene = ClientModels.Scene();
            // The longitude cycles through 50 steps from 10.00 to 10.49; pin 73, for example,
            // lands at 10.23.
            var vertex = ClientModels.Vertex(publisher.ProfileId, (string)scene["_id"]!, 10 + published % 50 * 0.01, 50);
            vertex["description"] = new string('d', 4000);
            Assert.Equal("OK", await publisher.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene)));
            // Awaited before the queue is sampled, so the reading is taken after the pin's
            // broadcast has been handled.
            await backend.Server.Core.Hub.BroadcastsSentAsync();
            mostQueued = Math.Max(mostQueued, connection.QueuedBytes);
        }
        _output.WriteLine($"dropped after {published} pins, at most {mostQueued} bytes queued");
        Assert.True(connection.Closed.IsCancellationRequested, "the non-reading socket was not dropped");
        // The lower bound of 1 shows that bytes really were seen waiting in the queue, and the
        // upper one that no sample exceeded 262,144 bytes.
        Assert.InRange(mostQueued, 1, cap);
        // A signalled close does not mean that cleanup has finished, so the test polls until the
        // queue is empty and the profile is offline.
        while (connection.QueuedBytes > 0 || backend.Server.Core.Hub.IsOnline(idle.ProfileId))
        {
            Assert.True(DateTime.UtcNow < deadline + TimeSpan.FromSeconds(30), "the dropped socket kept its queue");
            await Task.Delay(10);
        }
        await reader.WaitForCountAsync("map_pin_added", published, TimeSpan.FromSeconds(30));
        // The wait covers missing pins; the exact count also rules out repeated ones.
        Assert.Equal(published, reader.Payloads("map_pin_added").Count);
    }
}
