using Microsoft.Data.Sqlite;

namespace Morva.Backend.Data;

/// <summary>
/// An open connection of the database's own pool with the commands run on it, kept prepared: preparing a
/// statement costs more than running most of ours, and concurrent preparing serialises inside SQLite. Used by
/// one thread at a time (from rent to return).
/// </summary>
internal sealed class CachedConnection : IDisposable
{
    // Our statements are a fixed set of texts; the bound keeps an unforeseen variety from growing without end.
    private const int MaxCommands = 256;

    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public CachedConnection(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    /// <summary>The command of this text, prepared when it ran here before; taken out of the cache while in use, so a nested use gets its own.</summary>
    public SqliteCommand Take(string text)
    {
        if (_commands.Remove(text, out var command))
            return command;
        command = Connection.CreateCommand();
        command.CommandText = text;
        return command;
    }

    /// <summary>Keeps a command that ran to its end for the next use of its text; a failed one is dropped.</summary>
    public void Give(SqliteCommand command, bool succeeded)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        if (succeeded && _commands.Count < MaxCommands && _commands.TryAdd(command.CommandText, command))
            return;
        command.Dispose();
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
