using Morva.Backend;

namespace Morva.Tests.Server;

/// <summary>The local backend on a free loopback port with a throwaway data folder, shared by one test class.</summary>
public sealed class LocalBackend : IAsyncLifetime
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "morva-client-backend-" + Guid.NewGuid().ToString("N"));

    public BackendServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public async Task InitializeAsync()
    {
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = _dataFolder,
            PasswordHashIterations = 1000, // each hash records its own count; tests need not pay for the default
            ConsoleLogging = false,
            DurableWrites = false,
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
