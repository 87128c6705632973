using BenchmarkDotNet.Attributes;
using Morva.Backend.Api;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// The server's work for a refused login (an account past its wrong-password attempts) and for a password reset
/// with an unknown token, at the production hash cost. Goal: at most 0.1 ms each, so guessing cannot load the CPU.
/// </summary>
[MemoryDiagnoser]
public class AccountGuardBenchmarks
{
    private BackendBench _bench = null!;
    private string _username = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _bench = await BackendBench.StartAsync(passwordHashIterations: 600_000);
        (_username, _, _) = await _bench.NewUserAsync();
        for (var i = 0; i < 12; i++)
            await RefusedLogin();
    }

    [Benchmark]
    public async Task<bool> RefusedLogin()
    {
        try
        {
            await _bench.Server.Core.Accounts.LoginAsync(_username, "not-the-password");
            return true;
        }
        catch (BackendException)
        {
            return false;
        }
    }

    [Benchmark]
    public async Task<bool> ResetWithUnknownToken()
    {
        try
        {
            await _bench.Server.Core.Accounts.ResetPasswordAsync(BackendBench.NewId() + BackendBench.NewId(), "a-new-password");
            return true;
        }
        catch (BackendException)
        {
            return false;
        }
    }

    [GlobalCleanup]
    public Task Cleanup() => _bench.DisposeAsync().AsTask();
}
