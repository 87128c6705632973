using Morva.Backend.Data;
using Morva.Backend.Security;

namespace Morva.Backend.Domain;

/// <summary>
/// The push stand-in: registration tokens per device, and notifications for participants who are offline,
/// queued per device and handed over as a "push" socket event when that device next logs in.
/// </summary>
internal sealed class Pushes
{
    public const int MaxQueuedPerDevice = 500;
    public const int MaxTokenLength = 4096;
    private readonly BackendCore _core;

    public Pushes(BackendCore core) => _core = core;

    public static void Register(Sql sql, string profileId, string token)
    {
        sql.Exec("""
            INSERT INTO push_tokens(token_hash, profile_id, updated_ticks) VALUES(@h, @p, @t)
            ON CONFLICT(token_hash) DO UPDATE SET profile_id = excluded.profile_id, updated_ticks = excluded.updated_ticks
            """, ("@h", Secrets.HashToken(token)), ("@p", profileId), ("@t", DateTime.UtcNow.Ticks));
    }

    public void Unregister(Sql sql, string profileId, string token)
    {
        var hash = Secrets.HashToken(token);
        sql.Exec("DELETE FROM push_tokens WHERE token_hash = @h AND profile_id = @p", ("@h", hash), ("@p", profileId));
        sql.Exec("DELETE FROM push_queue WHERE token_hash = @h AND profile_id = @p", ("@h", hash), ("@p", profileId));
    }

    /// <summary>Queues a notification for every device of the profile (in the caller's transaction).</summary>
    public static void Queue(Sql sql, string profileId, string url, string dataJson)
    {
        var tokens = sql.Query("SELECT token_hash FROM push_tokens WHERE profile_id = @p", r => r.GetString(0), ("@p", profileId));
        foreach (var hash in tokens)
        {
            sql.Exec("INSERT INTO push_queue(token_hash, profile_id, url, data, created_ticks) VALUES(@h, @p, @u, @d, @t)",
                ("@h", hash), ("@p", profileId), ("@u", url), ("@d", dataJson), ("@t", DateTime.UtcNow.Ticks));
            sql.Exec("""
                DELETE FROM push_queue WHERE token_hash = @h AND seq <= (
                    SELECT seq FROM push_queue WHERE token_hash = @h ORDER BY seq DESC LIMIT 1 OFFSET @keep)
                """, ("@h", hash), ("@keep", MaxQueuedPerDevice));
        }
    }

    /// <summary>
    /// Takes the device's queued notifications of the profile now using it, oldest first: pushes belong to the
    /// profile they were queued for, not to the device. <paramref name="deliver"/> runs after the commit.
    /// </summary>
    public Task DrainAsync(string token, string profileId, Action<List<(string Url, string Data)>> deliver)
    {
        var hash = Secrets.HashToken(token);
        return _core.Db.WriteAsync(scope =>
        {
            var pending = scope.Sql.Query("SELECT url, data FROM push_queue WHERE token_hash = @h AND profile_id = @p ORDER BY seq",
                r => (r.GetString(0), r.GetString(1)), ("@h", hash), ("@p", profileId));
            if (pending.Count == 0)
                return;
            scope.Sql.Exec("DELETE FROM push_queue WHERE token_hash = @h AND profile_id = @p", ("@h", hash), ("@p", profileId));
            scope.AfterCommit(() => deliver(pending));
        });
    }
}
