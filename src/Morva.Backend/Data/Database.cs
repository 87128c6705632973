using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Morva.Backend.Data;

/// <summary>
/// The SQLite file. Reads run concurrently (WAL); writes are serialised by one lock so that every write is a
/// single transaction and the in-memory views that follow the data change in commit order. Open connections are
/// kept in a pool of the database's own, each with its prepared commands.
/// </summary>
internal sealed class Database : IDisposable
{
    // More idle connections than a busy server uses at once are closed when given back.
    private const int MaxIdleConnections = 64;

    private readonly ConcurrentStack<CachedConnection> _idle = new();
    private int _idleCount;
    private volatile bool _disposed;
    private readonly Action<CachedConnection> _giveBack;
    private readonly string _connectionString;
    private readonly bool _durable;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ILogger _logger;

    // SQLite's memory statistics take one process-wide lock on every allocation, which serialises concurrent
    // readers; they are off when SQLite is not yet in use in the process (the setting counts only before then).
    static Database()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public Database(string file, bool durable, ILogger logger)
    {
        _giveBack = GiveBack;
        _durable = durable;
        _logger = logger;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var fresh = !File.Exists(file) && !Directory.Exists(file);
        if (!fresh && !Directory.Exists(file) && new FileInfo(file).Length == 0)
            throw Damaged(file, "it is empty", null);
        if (fresh)
            CreateOwnerOnly(file);
        try
        {
            // Start-up changes the schema on a connection of its own: the pool starts after it.
            using var connection = new CachedConnection(Open());
            if (!fresh)
                CheckIntegrity(connection.Connection, file);
            using var sql = new Sql(connection, null, null);
            sql.Exec("PRAGMA journal_mode=WAL;");
            using var transaction = connection.Connection.BeginTransaction();
            using var schemaSql = new Sql(connection, transaction, null);
            Schema.Apply(schemaSql);
            transaction.Commit();
        }
        catch (SqliteException error)
        {
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            throw Damaged(file, $"SQLite error {error.SqliteErrorCode}: {SqliteText(error)}", error);
        }
        catch (Exception error) when (error is InvalidOperationException or System.Text.Json.JsonException)
        {
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            throw Damaged(file, error.Message, error);
        }
    }

    /// <summary>The reason in an SQLite error without its "SQLite Error N: '…'." wrapping.</summary>
    private static string SqliteText(SqliteException error)
    {
        var text = error.Message;
        var colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (text.StartsWith("SQLite Error ", StringComparison.Ordinal) && colon > 0)
            text = text[(colon + 2)..];
        return text.TrimEnd('.').Trim('\'');
    }

    /// <summary>The database file is made readable by its owner only; SQLite gives its WAL and shared-memory files the same mode.</summary>
    private static void CreateOwnerOnly(string file)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (new FileStream(file, options))
        {
        }
    }

    private static void CheckIntegrity(SqliteConnection connection, string file)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        var problems = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read() && problems.Count < 3)
                problems.Add(reader.GetString(0));
        }
        if (problems.Count != 1 || problems[0] != "ok")
            throw Damaged(file, "the integrity check failed: " + string.Join("; ", problems), null);
    }

    private static BackendDataException Damaged(string file, string problem, Exception? inner) => new(file,
        $"The backend database {file} cannot be used ({problem}). Restore it from a backup or move it away to start with a new one; it was left unchanged.",
        inner);

    public Sql Read() => new(Rent(), null, _giveBack);

    private CachedConnection Rent()
    {
        if (_idle.TryPop(out var connection))
        {
            Interlocked.Decrement(ref _idleCount);
            return connection;
        }
        return new CachedConnection(Open());
    }

    private void GiveBack(CachedConnection connection)
    {
        // A connection left inside a transaction (it cannot be when given back by our code) is not reused.
        if (_disposed || Interlocked.Increment(ref _idleCount) > MaxIdleConnections || connection.Connection.State != System.Data.ConnectionState.Open)
        {
            Interlocked.Decrement(ref _idleCount);
            connection.Dispose();
            return;
        }
        _idle.Push(connection);
        if (_disposed && _idle.TryPop(out var late))
        {
            Interlocked.Decrement(ref _idleCount);
            late.Dispose();
        }
    }

    public async Task<T> WriteAsync<T>(Func<WriteScope, T> work)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            WriteScope scope;
            T result;
            var connection = Rent();
            var done = false;
            try
            {
                using (var transaction = connection.Connection.BeginTransaction(deferred: false))
                {
                    var sql = new Sql(connection, transaction, null);
                    scope = new WriteScope(sql);
                    result = work(scope);
                    transaction.Commit();
                }
                done = true;
            }
            finally
            {
                // After a failure the connection is closed rather than trusted again.
                if (done)
                    GiveBack(connection);
                else
                    connection.Dispose();
            }
            foreach (var action in scope.PendingActions)
            {
                try
                {
                    action();
                }
                catch (Exception error)
                {
                    // The data is committed; a failing notification must not turn the call into a failure.
                    _logger.LogError(error, "after-commit action failed");
                }
            }
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public Task WriteAsync(Action<WriteScope> work) => WriteAsync<bool>(scope =>
    {
        work(scope);
        return true;
    });

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryPop(out var idle))
            idle.Dispose();
        _writeLock.Dispose();
        // Releases this file's pooled connections only: other backends may run in the same process.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // Reads go through a memory map of the file: pages are shared by all connections instead of copied into
        // each connection's small cache (a nearby pull reads hundreds of POPs spread over the file).
        command.CommandText = (_durable
            ? "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;"
            : "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;") + " PRAGMA mmap_size=1073741824;";
        command.ExecuteNonQuery();
        return connection;
    }
}
