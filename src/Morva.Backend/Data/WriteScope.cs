namespace Morva.Backend.Data;

/// <summary>
/// One write transaction. Work that must only happen once the data is durable (socket events, in-memory
/// index changes) is registered with <see cref="AfterCommit"/> and runs after the commit, still in write order.
/// </summary>
internal sealed class WriteScope
{
    private readonly List<Action> _afterCommit = new();

    public WriteScope(Sql sql) => Sql = sql;

    public Sql Sql { get; }

    public void AfterCommit(Action action) => _afterCommit.Add(action);

    internal IReadOnlyList<Action> PendingActions => _afterCommit;
}
