/*
 * Runs one backend in the test process for the test class that takes it as a fixture. xUnit awaits
 * InitializeAsync before the first case and DisposeAsync after the last, so those cases share one
 * store and see each other's accounts.
 */
using Morva.Backend;

namespace Morva.Tests.Server.Services;

/// <summary>The local backend for the service cases: a free loopback port, a throwaway data folder, one Facebook test identity.</summary>
public sealed class ServicesBackend : IAsyncLifetime
{
    public const string FacebookId = "5550000000000001";
    public const string FacebookPassword = "fay-facebook-password";
    public const string FacebookFirstName = "Fay";
    public const string FacebookEmail = "fay@example.com";

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "morva-services-backend-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has finished, so BaseUrl can't be read earlier.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public string DataFolder => _dataFolder;

    public async Task InitializeAsync()
    {
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = _dataFolder,
            PasswordHashIterations = 1000,
            ConsoleLogging = false,
            DurableWrites = false,
            FacebookIdentities = { new FacebookIdentity(FacebookId, FacebookFirstName, FacebookEmail, FacebookPassword) },
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted; an IOException leaves the folder behind
        // instead of failing the run.
        await Server.DisposeAsync();
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
