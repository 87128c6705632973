using Microsoft.Extensions.Logging;
using Morva.Backend.Clustering;
using Morva.Backend.Data;
using Morva.Backend.Security;
using Morva.Backend.Sockets;

namespace Morva.Backend.Domain;

/// <summary>Everything one backend instance owns: its data folder, database, map index, socket hub and services.</summary>
internal sealed class BackendCore : IDisposable
{
    public BackendCore(BackendOptions options, ILoggerFactory loggerFactory)
    {
        Options = options;
        DataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(DataFolder);
        StoreFolder = Path.Combine(DataFolder, "store");
        LogFolder = Path.Combine(DataFolder, "logs");
        BundleFolder = Path.GetFullPath(options.BundleFolder ?? Path.Combine(DataFolder, "bundles"));
        Directory.CreateDirectory(StoreFolder);
        Directory.CreateDirectory(LogFolder);
        Directory.CreateDirectory(BundleFolder);

        Logger = loggerFactory.CreateLogger("Morva.Backend");
        Db = new Database(Path.Combine(DataFolder, "morva.db"), options.DurableWrites, Logger);
        Passwords = new PasswordHasher(options.PasswordHashIterations);
        StoreTokens = new CustomTokenSigner(Secrets.LoadOrCreateKey(Path.Combine(DataFolder, "keys", "store-token.key"), 32),
            options.CustomTokenLifetime);
        FacebookTokens = new CustomTokenSigner(Secrets.LoadOrCreateKey(Path.Combine(DataFolder, "keys", "facebook-token.key"), 32),
            options.FacebookTokenLifetime);
        Map = new ClusterIndex();
        Hub = new SocketHub(Logger);

        Pushes = new Pushes(this);
        Profiles = new Profiles(this);
        Accounts = new Accounts(this);
        Friends = new Friends(this);
        Vertices = new Vertices(this);
        Comments = new Comments(this);
        Messaging = new Messaging(this);
        Store = new FileStore(this);
        Sockets = new SocketEvents(this);

        Vertices.LoadMap();
    }

    public BackendOptions Options { get; }
    public string DataFolder { get; }
    public string StoreFolder { get; }
    public string LogFolder { get; }
    public string BundleFolder { get; }
    public ILogger Logger { get; }
    public Database Db { get; }
    public PasswordHasher Passwords { get; }
    public CustomTokenSigner StoreTokens { get; }
    public CustomTokenSigner FacebookTokens { get; }
    public ClusterIndex Map { get; }
    public SocketHub Hub { get; }

    public Pushes Pushes { get; }
    public Profiles Profiles { get; }
    public Accounts Accounts { get; }
    public Friends Friends { get; }
    public Vertices Vertices { get; }
    public Comments Comments { get; }
    public Messaging Messaging { get; }
    public FileStore Store { get; }
    public SocketEvents Sockets { get; }

    public void Dispose() => Db.Dispose();
}
