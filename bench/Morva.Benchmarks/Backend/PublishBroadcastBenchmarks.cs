/*
 * Setup publishes the surrounding POPs first and opens the sockets afterwards, so those early pins
 * stay out of the count that the benchmark keeps. Publish then raises _published, while the socket
 * callbacks raise _pinsReceived. Before the next publish, WaitForDelivery holds the run until the
 * two agree, at one pin per socket and publish.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// A public POP published near 1,100 others while 500 sockets are logged in: the time until the publisher has its
/// answer (each socket is then sent "map_pin_added" with the POP's clusters). Goal: at most 20 ms. Before each
/// publish every socket has received the pins before it, so one publish is measured, not a growing backlog.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PublishBroadcastBenchmarks
{
    private const int NearbyPops = 1_100;
    private const int Sockets = 500;
    private const double CentreLon = 13.405;
    private const double CentreLat = 52.52;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ClientWebSocket> _sockets = new();
    private readonly Random _random = new(11);
    private BackendBench _bench = null!;
    private string _token = null!;
    private string _profileId = null!;
    private long _pinsReceived;
    /// <summary>
    /// Counts only publishes made by the benchmark method, warm-up included. It needs no
    /// interlocking because the iteration setup and the benchmark run one after the other.
    /// </summary>
    private long _published;

    [GlobalSetup]
    public async Task Setup()
    {
        _bench = await BackendBench.StartAsync();
        (_, _token, _profileId) = await _bench.NewUserAsync();
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) <= NearbyPops)
                await PublishNearby();
        }));
        var users = await Task.WhenAll(Enumerable.Range(0, Sockets).Select(_ => _bench.NewUserAsync()));
        // Sockets are opened one at a time, since the list is not thread-safe. The callback is
        // atomic because many sockets can report pins at once.
        foreach (var (_, token, profileId) in users)
            _sockets.Add(await _bench.LoggedInSocketAsync(token, profileId, _stop.Token, () => Interlocked.Increment(ref _pinsReceived)));
        var deadline = Stopwatch.StartNew();
        // Waits for the server's own count of connections, for 30 seconds at most.
        while (_bench.Server.Core.Hub.ConnectionCount < Sockets && deadline.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(50);
        await Task.Delay(1000);
    }

    [IterationSetup]
    public void WaitForDelivery()
    {
        var deadline = Stopwatch.StartNew();
        // After three publishes the target is 1,500 pins. Before the first it is 0, so the loop is
        // skipped.
        while (Interlocked.Read(ref _pinsReceived) < _published * Sockets)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException($"{_pinsReceived} of {_published * Sockets} pins arrived");
            Thread.Sleep(5);
        }
    }

    [Benchmark]
    public Task Publish()
    {
        _published++;
        return PublishNearby();
    }

    private Task PublishNearby()
    {
        double east, north;
        // The eight setup workers share this Random, which is not thread-safe.
        lock (_random)
        {
            // Offsets reach 2,000 m each way, about 0.030 degrees of longitude or 0.018 of
            // latitude.
            east = (_random.NextDouble() - 0.5) * 4000;
            north = (_random.NextDouble() - 0.5) * 4000;
        }
        var lat = CentreLat + north / 111_320.0;
        var lon = CentreLon + east / (111_320.0 * Math.Cos(CentreLat * Math.PI / 180));
        return _bench.PublishAsync(_token, _profileId, lon, lat, "art");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The token handed to the sockets is cancelled before they are disposed, and the server
        // goes last.
        _stop.Cancel();
        foreach (var socket in _sockets)
            socket.Dispose();
        await _bench.DisposeAsync();
    }
}
