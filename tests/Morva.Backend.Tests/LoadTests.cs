using System.Diagnostics;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;

namespace Morva.Backend.Tests;

public sealed class LoadTests : IClassFixture<BackendFixture>
{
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
        await Run().WaitAsync(TimeSpan.FromSeconds(90));

        async Task Run()
        {
            var clock = Stopwatch.StartNew();
            var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => _backend.NewUserAsync()));
            var threads = await Task.WhenAll(Enumerable.Range(0, Clients / 2).Select(async pair =>
            {
                var (a, b) = (users[2 * pair], users[2 * pair + 1]);
                var thread = JObject.Parse(await a.Api.PostAsync("messages/create_message_thread/", null,
                    ClientModels.ThreadBody(ClientModels.Thread(a.ProfileId, b.ProfileId))));
                return (string)thread["_id"]!;
            }));
            var sockets = await Task.WhenAll(users.Select((u, i) => _backend.SocketAsync(u, "device-" + i)));
            _output.WriteLine($"set-up {clock.ElapsedMilliseconds} ms");
            try
            {
                clock.Restart();
                var sent = new string[Clients][];
                await Task.WhenAll(users.Select(async (user, i) =>
                {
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
                await Task.Delay(300);
                _output.WriteLine($"exchange {clock.ElapsedMilliseconds} ms");
                for (var i = 0; i < Clients; i++)
                {
                    var partner = i % 2 == 0 ? i + 1 : i - 1;
                    var expected = sent[i].Concat(sent[partner]).Order(StringComparer.Ordinal).ToList();
                    var received = sockets[i].Payloads("message").Select(p => (string)p["message"]!["_id"]!).Order(StringComparer.Ordinal).ToList();
                    Assert.Equal(expected, received);
                }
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
}
