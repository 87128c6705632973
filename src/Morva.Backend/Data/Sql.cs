/*
 * Runs SQL texts on a connection and hands back counts, values or mapped rows. Each call takes the
 * command for its text from the CachedConnection, binds transaction and parameters, runs it and
 * gives it back in a finally block, saying whether it succeeded, since only a command that ran to
 * its end is kept. An instance from Database.Read returns its connection when disposed, so it must
 * be disposed once, after its last use.
 */
using Microsoft.Data.Sqlite;

namespace Morva.Backend.Data;

/// <summary>Parameterised commands on one connection (and its transaction, when writing); commands stay prepared on the connection.</summary>
internal sealed class Sql : IDisposable
{
    private readonly CachedConnection _connection;
    private readonly SqliteTransaction? _transaction;
    /// <summary>
    /// Null when the connection belongs to the creator, as in a write; Dispose then does nothing.
    /// </summary>
    private readonly Action<CachedConnection>? _release;

    /// <summary>Commands on <paramref name="connection"/>; <paramref name="release"/> (when given) takes the connection back at disposal.</summary>
    public Sql(CachedConnection connection, SqliteTransaction? transaction, Action<CachedConnection>? release)
    {
        _connection = connection;
        _transaction = transaction;
        _release = release;
    }

    public int Exec(string text, params (string Name, object? Value)[] parameters)
    {
        var command = Command(text, parameters);
        var succeeded = false;
        try
        {
            var changed = command.ExecuteNonQuery();
            succeeded = true;
            return changed;
        }
        finally
        {
            _connection.Give(command, succeeded);
        }
    }

    public T? Scalar<T>(string text, params (string Name, object? Value)[] parameters)
    {
        var command = Command(text, parameters);
        object? value;
        var succeeded = false;
        try
        {
            value = command.ExecuteScalar();
            succeeded = true;
        }
        finally
        {
            _connection.Give(command, succeeded);
        }
        // No row and a NULL value both become default, so a long reads 0 in either case.
        if (value is null || value is DBNull)
            return default;
        // SQLite integers arrive as long, and ChangeType cannot convert to a Nullable, so its
        // underlying type is used.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string text, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        var command = Command(text, parameters);
        var succeeded = false;
        try
        {
            var result = new List<T>();
            // The reader has to be closed before the command goes back to the cache for its next
            // use.
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    result.Add(map(reader));
            }
            succeeded = true;
            return result;
        }
        finally
        {
            _connection.Give(command, succeeded);
        }
    }

    public T? QuerySingle<T>(string text, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var command = Command(text, parameters);
        var succeeded = false;
        try
        {
            T? result;
            // Reads the first row only; any further rows are ignored.
            using (var reader = command.ExecuteReader())
                result = reader.Read() ? map(reader) : null;
            succeeded = true;
            return result;
        }
        finally
        {
            _connection.Give(command, succeeded);
        }
    }

    public void Dispose() => _release?.Invoke(_connection);

    private SqliteCommand Command(string text, (string Name, object? Value)[] parameters)
    {
        var command = _connection.Take(text);
        command.Transaction = _transaction;
        // The provider takes a null Value for one that was never set, so null goes in as DBNull.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
