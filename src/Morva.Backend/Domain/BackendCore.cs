/*
 * Builds and owns the object graph of one backend instance. The constructor claims the data folder
 * with a lock, prepares folders and signing keys, opens the database, creates the services and
 * loads the map data. The services receive this object and reach shared state such as the
 * database, map index and socket hub through it. If a step after taking the lock throws, the
 * database and lock are released and the exception goes on to the caller; otherwise both are held
 * until Dispose.
 */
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
        Secrets.CreatePrivateFolder(DataFolder);
        // Taken before keys or database are touched, and outside the try: if this throws, there is
        // nothing yet to release.
        _lock = DataFolderLock.Take(DataFolder);
        try
        {
            StoreFolder = Path.Combine(DataFolder, "store");
            LogFolder = Path.Combine(DataFolder, "logs");
            // Unlike the store and log folders, this one may lie outside the data folder. A
            // relative option resolves against the process's current directory, not against
            // DataFolder.
            BundleFolder = Path.GetFullPath(options.BundleFolder ?? Path.Combine(DataFolder, "bundles"));
            Secrets.CreatePrivateFolder(StoreFolder);
            Secrets.CreatePrivateFolder(LogFolder);
            Secrets.CreatePrivateFolder(BundleFolder);

            Logger = loggerFactory.CreateLogger("Morva.Backend");
            // Each signer has its own key file and lifetime, so replacing one key leaves tokens
            // from the other signer unaffected.
            StoreTokens = new CustomTokenSigner(Secrets.LoadOrCreateKey(Path.Combine(DataFolder, "keys", "store-token.key"), 32),
                options.CustomTokenLifetime);
            FacebookTokens = new CustomTokenSigner(Secrets.LoadOrCreateKey(Path.Combine(DataFolder, "keys", "facebook-token.key"), 32),
                options.FacebookTokenLifetime);
            Db = new Database(Path.Combine(DataFolder, "morva.db"), options.DurableWrites, Logger);
            Passwords = new PasswordHasher(options.PasswordHashIterations);
            Map = new ClusterIndex();
            Hub = new SocketHub(Logger, options.MaxQueuedBytesPerSocket);

            // Each service gets this object while it is still being built. The properties set
            // above are ready, but a service created further down is still null, so a service
            // constructor must not read a later one.
            Pushes = new Pushes(this);
            Profiles = new Profiles(this);
            Accounts = new Accounts(this);
            Friends = new Friends(this);
            Vertices = new Vertices(this);
            Comments = new Comments(this);
            Messaging = new Messaging(this);
            Store = new FileStore(this);
            Sockets = new SocketEvents(this);

            Store.RemoveLeftoverUploads();
            try
            {
                Vertices.LoadMap();
            }
            catch (Exception error) when (error is not BackendDataException)
            {
                // A BackendDataException skips this wrapper and reaches the caller unchanged;
                // other errors gain the file path and keep their cause as the inner exception.
                var file = Path.Combine(DataFolder, "morva.db");
                throw new BackendDataException(file,
                    $"The backend database {file} cannot be used (its map data cannot be read: {error.Message}). Restore it from a backup or move it away to start with a new one; it was left unchanged.",
                    error);
            }
        }
        catch
        {
            // Db is still null when the failure came before the database was opened, for example
            // while loading a key.
            Db?.Dispose();
            _lock.Dispose();
            throw;
        }
    }

    private readonly DataFolderLock _lock;

    public BackendOptions Options { get; }

    /// <summary>The server's own base URL (ending in "/"), known once it listens.</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1/";

    /// <summary>Where mails point to: the configured public URL, else the server's own.</summary>
    public string PublicUrl => Options.PublicUrl is { Length: > 0 } url ? (url.EndsWith('/') ? url : url + "/") : BaseUrl;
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

    public void Dispose()
    {
        // Accounts goes first, while the database is still open. The lock goes last, so the folder
        // stays claimed until the database is closed.
        Accounts.Dispose();
        Db.Dispose();
        _lock.Dispose();
    }
}
