/*
 * Starts a seeded backend on a free port with its data in a uniquely named temp folder, blocking
 * until it is up so that synchronous tests can use it.
 */
using Morva.Backend;
using Morva.Tests.Map;

namespace Morva.Tests.ProfileScreens;

/// <summary>A seeded backend of one test's own, for tests that change or stop it.</summary>
internal sealed class SeededBackendScope : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-profile-backend-" + Guid.NewGuid().ToString("N"));

    public SeededBackendScope()
    {
        Server = BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = _folder, PasswordHashIterations = 1000, ConsoleLogging = false, DurableWrites = false,
            Seed = true, SeedPassword = SeededBackend.Password,
        }).GetAwaiter().GetResult();
    }

    public BackendServer Server { get; }
    public string Url => Server.BaseUrl;

    public void Stop() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void Dispose()
    {
        // The server goes down before its folder is deleted; an IOException during the delete
        // leaves files behind without failing the test.
        Stop();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
