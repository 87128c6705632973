/*
 * Keeps the comments on a POP, with a like and a flag switch for each profile. Writes do their
 * database checks and changes inside one WriteAsync call, so a thrown BackendException leaves
 * nothing half done. Counters are stored on the rows and recounted in the write that changes them,
 * which lets PullMore read the like count directly. Creating or deleting a comment also touches
 * the POP, while a like or flag changes only comment data.
 */
using System.Text.Json;
using Morva.Backend.Api;
using Morva.Backend.Data;
using Morva.Backend.Model;

namespace Morva.Backend.Domain;

/// <summary>Comments on POPs; like and flag state is per user.</summary>
internal sealed class Comments
{
    public const int MaxContentLength = 2000;
    private readonly BackendCore _core;

    public Comments(BackendCore core) => _core = core;

    public async Task CreateAsync(Caller caller, byte[] body)
    {
        // The document must stay open until WriteAsync has finished, because the lambda still
        // reads "created" from it.
        using var document = JsonInput.Parse(body, "The comment");
        var comment = JsonInput.RequireObject(document.RootElement, "The comment");
        var id = JsonInput.RequiredId(comment, "_id", "comment _id");
        var vertexId = JsonInput.RequiredId(comment, "container_id", "comment container_id");
        // A body without an owner means the caller. After the check below, owner and the caller's
        // profile id are the same.
        var owner = JsonInput.OptionalId(comment, "owner", "comment owner") ?? caller.ProfileId;
        if (owner != caller.ProfileId)
            throw new BackendException("A comment can only be written by its owner (owner is not the signed-in profile).");
        var content = JsonInput.OptionalString(comment, "content", MaxContentLength, "comment content");
        if (string.IsNullOrWhiteSpace(content))
            throw new BackendException("comment content is missing.");
        await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            Vertices.RequireVisible(sql, caller, vertexId);
            // The id is looked up across all POPs. A repeat with the same owner and POP ends
            // quietly and keeps the stored text, even if the new body differs; any other match is
            // refused.
            var existing = sql.QuerySingle("SELECT owner, vertex_id FROM comments WHERE id = @id", r => new[] { r.GetString(0), r.GetString(1) }, ("@id", id));
            if (existing is not null)
            {
                if (existing[0] != caller.ProfileId || existing[1] != vertexId)
                    throw new BackendException("A comment with this id already exists.");
                return; // the same comment sent again
            }
            var now = ServerDates.Now();
            // The sender's date is only stored as text here; the order of pages rests on
            // now.Ticks.
            var created = JsonInput.DateOr(comment, "created", now, "comment created");
            // The arrival time orders the pages; it is unique, so paging by date never skips or repeats a comment.
            sql.Exec("""
                INSERT INTO comments(id, vertex_id, owner, content, created, last_update, last_update_ticks)
                VALUES(@id, @v, @o, @c, @cr, @t, @k)
                """, ("@id", id), ("@v", vertexId), ("@o", owner), ("@c", content), ("@cr", created.Text), ("@t", now.Text), ("@k", now.Ticks));
            // Counting the rows, not adding one, keeps the number right whatever it held before:
            // with three comments stored, the new row makes it 4.
            sql.Exec("UPDATE vertices SET number_of_comments = (SELECT COUNT(*) FROM comments WHERE vertex_id = @v) WHERE id = @v", ("@v", vertexId));
            Vertices.TouchVertex(scope, _core, vertexId, now);
        });
    }

    /// <summary>
    /// Unlike a repeated create, a repeated delete fails with "Comment not found.", since the row
    /// is gone.
    /// </summary>
    public Task DeleteAsync(Caller caller, string id) =>
        _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            // The POP id is read before the delete because the recount and the touch below still
            // need it.
            var row = sql.QuerySingle("SELECT owner, vertex_id FROM comments WHERE id = @id", r => new[] { r.GetString(0), r.GetString(1) }, ("@id", id))
                      ?? throw new BackendException("Comment not found.");
            if (row[0] != caller.ProfileId)
                throw new BackendException("Only the owner can delete this comment.");
            // Likes and flags go in the same write, so none outlives its comment.
            sql.Exec("DELETE FROM comment_likes WHERE comment_id = @id", ("@id", id));
            sql.Exec("DELETE FROM comment_flags WHERE comment_id = @id", ("@id", id));
            sql.Exec("DELETE FROM comments WHERE id = @id", ("@id", id));
            sql.Exec("UPDATE vertices SET number_of_comments = (SELECT COUNT(*) FROM comments WHERE vertex_id = @v) WHERE id = @v", ("@v", row[1]));
            Vertices.TouchVertex(scope, _core, row[1], ServerDates.Now());
        });

    /// <summary>No value is sent: each call flips the caller's like, as the client flips its own copy.</summary>
    public Task ToggleLikeAsync(Caller caller, string id) => Toggle(caller, id, "comment_likes", countLikes: true);

    /// <summary>
    /// Flags have no counter on the comment, so number_of_likes is left alone.
    /// </summary>
    public Task ToggleFlagAsync(Caller caller, string id) => Toggle(caller, id, "comment_flags", countLikes: false);

    /// <summary>Up to <paramref name="pageSize"/> comments of the POP that arrived before the date, newest first.</summary>
    public List<CommentView> PullMore(Caller caller, string vertexId, long beforeTicks, int pageSize)
    {
        using var sql = _core.Db.Read();
        Vertices.RequireVisible(sql, caller, vertexId);
        // The bound is strict, so the client passes the ticks of the oldest comment it holds. With
        // ticks 50, 40, 30 and a page of 2, the first call gives 50 and 40, and a call with 40
        // gives 30. The LEFT JOIN keeps comments whose owner has no profile row, with a null name.
        return sql.Query("""
            SELECT c.id, c.vertex_id, c.owner, c.content, c.number_of_likes, c.created, c.last_update, c.last_update_ticks, p.display_name,
                EXISTS(SELECT 1 FROM comment_likes l WHERE l.comment_id = c.id AND l.profile_id = @me),
                EXISTS(SELECT 1 FROM comment_flags f WHERE f.comment_id = c.id AND f.profile_id = @me)
            FROM comments c LEFT JOIN profiles p ON p.id = c.owner
            WHERE c.vertex_id = @v AND c.last_update_ticks < @before
            ORDER BY c.last_update_ticks DESC LIMIT @n
            """, r => new CommentView(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetString(5),
                new Stamp(r.GetString(6), r.GetInt64(7)), r.NullableString(8), r.GetInt64(9) != 0, r.GetInt64(10) != 0),
            ("@v", vertexId), ("@before", beforeTicks), ("@n", pageSize), ("@me", caller.ProfileId));
    }

    /// <summary>
    /// The delete doubles as the test: one removed row means the switch was on and is now off, zero
    /// means it was off and the row is inserted. Two calls therefore cancel out, so a caller must
    /// not blindly repeat one.
    /// </summary>
    private Task Toggle(Caller caller, string id, string table, bool countLikes) =>
        _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            var vertexId = sql.Scalar<string>("SELECT vertex_id FROM comments WHERE id = @id", ("@id", id))
                           ?? throw new BackendException("Comment not found.");
            Vertices.RequireVisible(sql, caller, vertexId);
            // Table names come from the two constants above, never from the request.
            var removed = sql.Exec($"DELETE FROM {table} WHERE comment_id = @c AND profile_id = @p", ("@c", id), ("@p", caller.ProfileId));
            if (removed == 0)
                sql.Exec($"INSERT INTO {table}(comment_id, profile_id) VALUES(@c, @p)", ("@c", id), ("@p", caller.ProfileId));
            // The recount must follow the delete or insert, or it would store the previous number.
            if (countLikes)
                sql.Exec("UPDATE comments SET number_of_likes = (SELECT COUNT(*) FROM comment_likes WHERE comment_id = @c) WHERE id = @c", ("@c", id));
        });

    /// <summary>
    /// An empty sequence still writes an empty array, not null.
    /// </summary>
    internal static void WriteList(Utf8JsonWriter w, IEnumerable<CommentView> comments)
    {
        w.WriteStartArray();
        foreach (var comment in comments)
            ModelWriter.WriteComment(w, comment);
        w.WriteEndArray();
    }
}
