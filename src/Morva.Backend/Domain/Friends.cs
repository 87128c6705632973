/*
 * Moves two profiles between no relation, a pending request and a friendship. The public methods
 * read the rows of the pair with Find, decide from their kind, and change both sides in a single
 * write. Profiles whose own rows change are touched in that write. News for the other side leaves
 * through the hub only after the commit, so nobody hears of a change that was rolled back;
 * requests and acceptances become a queued push when the receiver is offline.
 */
using Morva.Backend.Api;
using Morva.Backend.Data;
using Morva.Backend.Model;

namespace Morva.Backend.Domain;

/// <summary>
/// Friend requests and friendships. A request from A to B is a row owned by B with A as the other side; accepting
/// turns that row into B's friend row (same id) and adds A's own friend row, so each side reads the other profile
/// from "follower".
/// </summary>
internal sealed class Friends
{
    private readonly BackendCore _core;

    public Friends(BackendCore core) => _core = core;

    /// <summary>Sends a request, or accepts one when the other profile already asked the caller.</summary>
    public Task<RelationshipRow> FollowAsync(Caller caller, string followeeId)
    {
        // With equal ids both lookups below would find the same row, and the two sides could not
        // be told apart.
        if (followeeId == caller.ProfileId)
            throw new BackendException("You cannot send a friend request to yourself.");
        return _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            if (!Profiles.Exists(sql, followeeId))
                throw new BackendException("Profile not found.");
            // "mine" is owned by the caller, so as a pending row it means the followee asked
            // first; "theirs" means the caller asked.
            var mine = Find(sql, caller.ProfileId, followeeId);
            var theirs = Find(sql, followeeId, caller.ProfileId);
            // One friend row is enough to count as friends. The caller's own row is preferred as
            // the answer, and nobody is notified again.
            if (mine?.Kind == RelationshipRow.Friend || theirs?.Kind == RelationshipRow.Friend)
                return (mine ?? theirs)!;
            if (theirs is not null)
                return theirs; // already asked; asking again changes nothing

            var now = ServerDates.Now();
            // Example: B asked A, which left a row owned by A with B as other. When A now follows
            // B, that row is "mine"; it becomes a friend row and B gets a new one.
            if (mine is not null)
            {
                // The followee asked the caller before: this is the answer.
                sql.Exec("UPDATE relationships SET kind = 1, last_update = @t WHERE id = @id", ("@t", now.Text), ("@id", mine.Id));
                var accepted = mine with { Kind = RelationshipRow.Friend, LastUpdate = now.Text };
                var theirsNew = Insert(sql, followeeId, caller.ProfileId, RelationshipRow.Friend, now);
                Profiles.Touch(sql, caller.ProfileId, now);
                Profiles.Touch(sql, followeeId, now);
                // The packet pairs the caller's profile with the followee's row, so the receiver
                // gets the relation from their own side.
                var packet = Packet(sql, caller.ProfileId, theirsNew);
                NotifyOrQueue(scope, followeeId, "friend_request_accepted", "friend_accept", packet, theirsNew);
                return accepted;
            }

            // The pending row belongs to the followee, so only that profile is touched, and the
            // caller is answered with a row it does not own.
            var request = Insert(sql, followeeId, caller.ProfileId, RelationshipRow.Follower, now);
            Profiles.Touch(sql, followeeId, now);
            NotifyOrQueue(scope, followeeId, "friend_request", "friend_request", Packet(sql, caller.ProfileId, request), request);
            return request;
        });
    }

    /// <summary>Declines the request that <paramref name="followerId"/> sent to the caller.</summary>
    public Task<RelationshipRow> RemoveFriendRequestAsync(Caller caller, string followerId) =>
        _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            // The request sits in a row owned by the caller. The kind check keeps this method from
            // deleting one half of a friendship; the sender is not told.
            var request = Find(sql, caller.ProfileId, followerId);
            if (request is null || request.Kind != RelationshipRow.Follower)
                throw new BackendException("There is no such friend request.");
            sql.Exec("DELETE FROM relationships WHERE id = @id", ("@id", request.Id));
            Profiles.Touch(sql, caller.ProfileId, ServerDates.Now());
            return request;
        });

    /// <summary>Ends a friendship on both sides; the ex-friend is told with their own relation.</summary>
    public Task<RelationshipRow> RemoveFriendAsync(Caller caller, string exFriendId, string ownId)
    {
        if (ownId != caller.ProfileId)
            throw new BackendException("profile_2_id is not the signed-in profile.");
        return _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            var mine = Find(sql, caller.ProfileId, exFriendId);
            var theirs = Find(sql, exFriendId, caller.ProfileId);
            // A pending request alone is refused here, but a single friend row is enough to go on,
            // and the delete then clears both directions.
            if (mine?.Kind != RelationshipRow.Friend && theirs?.Kind != RelationshipRow.Friend)
                throw new BackendException("You are not friends.");
            var now = ServerDates.Now();
            sql.Exec("DELETE FROM relationships WHERE (owner = @a AND other = @b) OR (owner = @b AND other = @a)",
                ("@a", caller.ProfileId), ("@b", exFriendId));
            Profiles.Touch(sql, caller.ProfileId, now);
            Profiles.Touch(sql, exFriendId, now);
            // This row was read before the delete, so its data can still be sent. No push is
            // queued for this event.
            if (theirs is not null)
            {
                var data = JsonOutput.ToText(w => ModelWriter.WriteRelationship(w, theirs));
                scope.AfterCommit(() => _core.Hub.Emit(exFriendId, "friend_removed", data));
            }
            return (mine ?? theirs)!;
        });
    }

    /// <summary>
    /// The order of the arguments matters: owner and other swapped is a different row. Null means
    /// there is none.
    /// </summary>
    private static RelationshipRow? Find(Sql sql, string owner, string other) =>
        sql.QuerySingle("SELECT id, owner, other, kind, created, last_update FROM relationships WHERE owner = @o AND other = @x",
            r => new RelationshipRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetString(5)),
            ("@o", owner), ("@x", other));

    /// <summary>
    /// There is at most one row per owner and other. On a conflict the stored id and created date
    /// stay and only kind and last_update change, so the row is read back; the one built here could
    /// carry an id that was never stored.
    /// </summary>
    private static RelationshipRow Insert(Sql sql, string owner, string other, int kind, Stamp now)
    {
        var row = new RelationshipRow(ObjectIds.NewId(), owner, other, kind, now.Text, now.Text);
        sql.Exec("""
            INSERT INTO relationships(id, owner, other, kind, created, last_update) VALUES(@id, @o, @x, @k, @t, @t)
            ON CONFLICT(owner, other) DO UPDATE SET kind = excluded.kind, last_update = excluded.last_update
            """, ("@id", row.Id), ("@o", owner), ("@x", other), ("@k", kind), ("@t", now.Text));
        return Find(sql, owner, other)!;
    }

    /// <summary>
    /// A missing profile throws, which undoes the relationship change made earlier in the same
    /// write.
    /// </summary>
    private string Packet(Sql sql, string profileId, RelationshipRow relationship)
    {
        var profile = _core.Profiles.Load(sql, profileId) ?? throw new BackendException("Profile not found.");
        return JsonOutput.ToText(w =>
        {
            w.WriteStartObject();
            w.WritePropertyName("profile");
            ModelWriter.WriteProfile(w, profile);
            w.WritePropertyName("relationship");
            ModelWriter.WriteRelationship(w, relationship);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// The route is chosen once, during the write. An online profile gets the full packet after the
    /// commit; for an offline one the push is queued through the same scope, so it stands or falls
    /// with the change, and it carries only the relationship.
    /// </summary>
    private void NotifyOrQueue(WriteScope scope, string profileId, string socketEvent, string pushKind, string packet, RelationshipRow relationship)
    {
        if (_core.Hub.IsOnline(profileId))
        {
            scope.AfterCommit(() => _core.Hub.Emit(profileId, socketEvent, packet));
            return;
        }
        Pushes.Queue(scope.Sql, profileId, pushKind, JsonOutput.ToText(w => ModelWriter.WriteRelationship(w, relationship)));
    }
}
