/*
 * Times one HTTP request that sends a message while the other participant holds an open socket.
 * Setup registers two users, creates their thread and logs the partner's socket in; the benchmark
 * then posts to that same thread on each call, so the thread grows during a run.
 */
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// "messages/send_message/" into a two-person thread over loopback HTTP, the partner online on a socket. Goal:
/// within 10 % of its cost before the backend's hardening.
/// </summary>
[MemoryDiagnoser]
public class MessageSendBenchmarks
{
    /// <summary>
    /// Ends the partner socket's background reader.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private BackendBench _bench = null!;
    private string _token = null!;
    private string _profileId = null!;
    private string _threadId = null!;
    private System.Net.WebSockets.ClientWebSocket _partnerSocket = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _bench = await BackendBench.StartAsync();
        var (_, token, profileId) = await _bench.NewUserAsync();
        var (_, partnerToken, partnerId) = await _bench.NewUserAsync();
        (_token, _profileId) = (token, profileId);
        // Ordinal sorting gives the pair the same order whichever random id is lower.
        var participants = new[] { profileId, partnerId }.Order(StringComparer.Ordinal).ToArray();
        var thread = new JObject
        {
            ["_id"] = BackendBench.NewId(), ["created"] = DateTime.Now, ["last_update"] = DateTime.Now,
            ["participants"] = new JArray(participants), ["viewed_by"] = new JObject(),
        };
        var created = JObject.Parse(await _bench.SendAsync(HttpMethod.Post, "messages/create_message_thread/",
            new JObject { ["message_thread"] = thread, ["message"] = null, ["vertex"] = null, ["scene"] = null }.ToString(), token));
        _threadId = (string)created["_id"]!;
        _partnerSocket = await _bench.LoggedInSocketAsync(partnerToken, partnerId, _stop.Token);
        // The socket helper does not wait for the login to be handled, so this pause gives the
        // server time to register the partner as online.
        await Task.Delay(300);
    }

    [Benchmark]
    public async Task<string> SendMessage()
    {
        // A fresh id makes each call a new message.
        var message = new JObject
        {
            ["_id"] = BackendBench.NewId(), ["created"] = DateTime.Now, ["last_update"] = DateTime.Now, ["container_id"] = _threadId,
            ["message_data"] = "hello there", ["owner_id"] = _profileId, ["vertex_id"] = null,
        };
        var reply = await _bench.SendAsync(HttpMethod.Post, "messages/send_message/",
            new JObject { ["message"] = message, ["vertex"] = null, ["scene"] = null }.ToString(), _token);
        // Throwing on other replies keeps refused sends from being timed as successes.
        return reply == "OK" ? reply : throw new InvalidOperationException(reply);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // Cancelled before the socket is disposed, so the reader's pending receive can end through
        // the cancellation it catches.
        _stop.Cancel();
        _partnerSocket.Dispose();
        await _bench.DisposeAsync();
    }
}
