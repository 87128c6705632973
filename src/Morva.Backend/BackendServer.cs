/*
 * Hosts the backend inside the calling process: a Kestrel web server bound to the loopback
 * address, whose REST routes and socket.io endpoint share one BackendCore. StartAsync builds the
 * host, creates the core, maps the routes and starts listening; the server object is made only
 * then, because a free port is known only after binding. A failure on the way disposes what
 * already exists and rethrows. DisposeAsync closes the hub, stops the host and releases the core
 * last, since the request handlers are built on it.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Morva.Backend.Api;
using Morva.Backend.Domain;
using Morva.Backend.Sockets;

namespace Morva.Backend;

/// <summary>
/// A running local backend on 127.0.0.1. Start one with <see cref="StartAsync"/> (port 0 picks a free port) and
/// dispose it to stop it.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Zero until the first DisposeAsync call swaps in 1; the swap is atomic, so concurrent calls
    /// tear down once.
    /// </summary>
    private int _disposed;

    private BackendServer(WebApplication app, BackendCore core, int port)
    {
        _app = app;
        Core = core;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    /// <summary>The base URL of the REST paths, ending in "/" (the socket channel is at BaseUrl + "socket.io/").</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    public string DataFolder => Core.DataFolder;

    /// <summary>The identities the Facebook stand-in accepts (configured and from the data folder), passwords included.</summary>
    public IReadOnlyList<FacebookIdentity> FacebookIdentities => Core.Accounts.FacebookIdentities;

    internal BackendCore Core { get; }

    public static Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, handleConsoleSignals: false, cancellationToken);

    internal static async Task<BackendServer> StartAsync(BackendOptions options, bool handleConsoleSignals, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The container resolves the last registration of a service, so this one replaces the
        // default console lifetime, which would react to Ctrl+C.
        if (!handleConsoleSignals)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port);
            // The line limit has a floor of 8 KB: an option of 4096 gives 8192, and the buffer and
            // header limits become 8192 + 65536 = 73728. Kestrel refuses a buffer limit below the
            // line limit, so the two must grow together.
            var line = Math.Max(options.MaxRequestLineBytes, 8 * 1024);
            kestrel.Limits.MaxRequestLineSize = line;
            kestrel.Limits.MaxRequestBufferSize = line + 64 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = line + 64 * 1024;
            // The larger of the two configured sizes plus 1 MiB, which keeps Kestrel's own cut-off
            // above both.
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxStoreObjectBytes, options.MaxJsonBodyBytes) + 1024 * 1024;
        });

        var app = builder.Build();
        // Created in a try of its own: if the constructor throws, there is an app to dispose but
        // no core yet.
        BackendCore core;
        try
        {
            core = new BackendCore(options, app.Services.GetRequiredService<ILoggerFactory>());
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            app.UseWebSockets();
            var sockets = new EngineIoHandler(core);
            app.Map("socket.io", context => sockets.HandleAsync(context));
            app.MapGet("/", () => "Morva local backend");
            var api = new ApiRouter(app, core);
            AccountApi.Map(api, core);
            ContentApi.Map(api, core);
            LocativeApi.Map(api, core);
            SocialApi.Map(api, core);
            MessageApi.Map(api, core);
            StandInApi.Map(api, core);
            FilesApi.Map(app, core);

            await app.StartAsync(cancellationToken);
            // Once started, this feature holds the bound address, so a requested port 0 shows up
            // here as the port the system picked.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var server = new BackendServer(app, core, new Uri(address).Port);
            core.BaseUrl = server.BaseUrl;
            // Seeding comes after the core has its BaseUrl, and a failure here still takes the
            // whole server down through the catch below.
            if (options.Seed)
                await Seeder.SeedIfEmptyAsync(core);
            return server;
        }
        catch
        {
            await app.DisposeAsync();
            core.Dispose();
            throw;
        }
    }

    /// <summary>Completes when the host stops (Ctrl+C when started from the command line).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        // A later call returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        // The hub goes first because StopAsync waits for requests still in progress, up to the
        // three-second timeout set in StartAsync.
        Core.Hub.CloseAll();
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            Core.Dispose();
        }
    }

    /// <summary>Host lifetime for an embedded backend: it leaves Ctrl+C and process signals to the host application.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
