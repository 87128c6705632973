/*
 * Stores chat threads and their messages, tracks how far each participant has read, and delivers
 * new messages. SendAsync and CreateThreadAsync both end in AddMessage, which stores the message,
 * moves the thread's dates and prepares delivery within the caller's write. Unread totals are not
 * stored: they come from comparing message ticks with the viewed ticks in thread_participants.
 * Membership in that table decides who may read or write a thread, so the public methods check it
 * before they load or change an existing one.
 */
using System.Text.Json;
using Morva.Backend.Api;
using Morva.Backend.Data;
using Morva.Backend.Model;

namespace Morva.Backend.Domain;

/// <summary>Message threads and chat messages, live delivery to participants and pushes for offline ones.</summary>
internal sealed class Messaging
{
    public const int MaxMessageLength = 4000;
    /// <summary>
    /// The limit is handed to IdList before duplicates are dropped, so it concerns the list as
    /// sent.
    /// </summary>
    public const int MaxParticipants = 50;
    private readonly BackendCore _core;

    public Messaging(BackendCore core) => _core = core;

    public async Task SendAsync(Caller caller, byte[] body)
    {
        // The message, vertex and scene elements point into this document, so it has to live until
        // the awaited write is done.
        using var document = JsonInput.Parse(body, "The message body");
        var root = JsonInput.RequireObject(document.RootElement, "The message body");
        var message = JsonInput.OptionalObject(root, "message", "message") ?? throw new BackendException("message is missing.");
        var vertex = JsonInput.OptionalObject(root, "vertex", "vertex");
        var scene = JsonInput.OptionalObject(root, "scene", "scene");
        var threadId = JsonInput.RequiredId(message, "container_id", "message container_id");
        await _core.Db.WriteAsync(scope =>
        {
            // A thread that does not exist and one the caller is not part of get the same answer.
            if (!IsParticipant(scope.Sql, threadId, caller.ProfileId))
                throw new BackendException("Message thread not found.");
            AddMessage(scope, caller, threadId, message, vertex, scene);
        });
    }

    /// <summary>Creates the thread, or answers the one that already exists for the same participants.</summary>
    public async Task<ThreadView> CreateThreadAsync(Caller caller, byte[] body)
    {
        using var document = JsonInput.Parse(body, "The thread body");
        var root = JsonInput.RequireObject(document.RootElement, "The thread body");
        var thread = JsonInput.OptionalObject(root, "message_thread", "message_thread") ?? throw new BackendException("message_thread is missing.");
        var message = JsonInput.OptionalObject(root, "message", "message");
        var vertex = JsonInput.OptionalObject(root, "vertex", "vertex");
        var scene = JsonInput.OptionalObject(root, "scene", "scene");
        // This id is used only if no thread has these participants yet; otherwise the stored
        // thread keeps its own.
        var sentId = JsonInput.RequiredId(thread, "_id", "message_thread _id");
        if (!thread.TryGetProperty("participants", out var participantsElement))
            throw new BackendException("message_thread participants are missing.");
        // Dropping duplicates and sorting by ordinal makes the key independent of how the client
        // listed the ids: b, a, b and a, b both give "a,b". Another sort order would miss the
        // threads already stored.
        var participants = JsonInput.IdList(participantsElement, MaxParticipants, "message_thread participants")
            .Distinct(StringComparer.Ordinal).OrderBy(p => p, StringComparer.Ordinal).ToList();
        if (!participants.Contains(caller.ProfileId))
            throw new BackendException("You must take part in the threads you create.");
        // Duplicates are gone by now, so a list naming the caller twice counts as one and is
        // refused.
        if (participants.Count < 2)
            throw new BackendException("A thread needs at least two participants.");
        var key = string.Join(',', participants);

        return await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            foreach (var participant in participants)
            {
                if (!Profiles.Exists(sql, participant))
                    throw new BackendException("A participant of the thread does not exist.");
            }
            var threadId = sql.Scalar<string>("SELECT id FROM threads WHERE participants_key = @k ORDER BY created LIMIT 1", ("@k", key));
            // If a thread was found, the sent dates are ignored and the participants' viewed dates
            // stay as they are.
            if (threadId is null)
            {
                // No thread has this key, so a hit on the id belongs to a different set of
                // participants and must not be reused.
                var sameId = sql.Scalar<string>("SELECT participants_key FROM threads WHERE id = @id", ("@id", sentId));
                if (sameId is not null)
                    throw new BackendException("A thread with this id already exists.");
                var now = ServerDates.Now();
                var created = JsonInput.DateOr(thread, "created", now, "message_thread created");
                threadId = sentId;
                sql.Exec("INSERT INTO threads(id, participants_key, created, last_update, last_update_ticks) VALUES(@id, @k, @c, @t, @tk)",
                    ("@id", threadId), ("@k", key), ("@c", created.Text), ("@t", now.Text), ("@tk", now.Ticks));
                foreach (var participant in participants)
                {
                    // Every participant gets a viewed date: the creator has read it, the others have not.
                    var viewed = participant == caller.ProfileId ? now : ServerDates.Min;
                    sql.Exec("INSERT INTO thread_participants(thread_id, profile_id, viewed, viewed_ticks) VALUES(@t, @p, @v, @vk)",
                        ("@t", threadId), ("@p", participant), ("@v", viewed.Text), ("@vk", viewed.Ticks));
                    // The creator's profile is touched too, as the thread is new for all of them.
                    Profiles.Touch(sql, participant, now);
                }
            }
            if (message is { } first)
            {
                // The client wrote the message before knowing whether the thread existed, so
                // either id is accepted. If it sent t2 and t1 is already stored, a container_id of
                // t2 passes and the message goes into t1.
                var container = JsonInput.OptionalId(first, "container_id", "message container_id");
                if (container is not null && container != sentId && container != threadId)
                    throw new BackendException("The first message belongs to another thread.");
                AddMessage(scope, caller, threadId, first, vertex, scene);
            }
            // Loaded last, so the answer includes the dates that AddMessage has just moved.
            return LoadThread(sql, threadId)!;
        });
    }

    /// <summary>Records when the caller viewed the thread; answers the caller's unread total.</summary>
    public Task<long> ReadThreadAsync(Caller caller, string threadId, string profileId, Stamp viewed)
    {
        if (profileId != caller.ProfileId)
            throw new BackendException("profile_id is not the signed-in profile.");
        return _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            if (!IsParticipant(sql, threadId, caller.ProfileId))
                throw new BackendException("Message thread not found.");
            // The viewed date only moves forward. With 100 stored, a late call with 80 changes no
            // row and one with 120 does; both answer the current unread total.
            sql.Exec("UPDATE thread_participants SET viewed = @v, viewed_ticks = @k WHERE thread_id = @t AND profile_id = @p AND viewed_ticks < @k",
                ("@v", viewed.Text), ("@k", viewed.Ticks), ("@t", threadId), ("@p", caller.ProfileId));
            // Counting on the write's own connection includes the update above, which is not
            // committed yet.
            return UnreadCount(sql, caller.ProfileId);
        });
    }

    public long UnreadCount(Caller caller)
    {
        using var sql = _core.Db.Read();
        return UnreadCount(sql, caller.ProfileId);
    }

    /// <summary>
    /// A caller outside the thread gets null here, whereas PullMore throws.
    /// </summary>
    public ThreadView? PullThread(Caller caller, string id)
    {
        using var sql = _core.Db.Read();
        return IsParticipant(sql, id, caller.ProfileId) ? LoadThread(sql, id) : null;
    }

    /// <summary>
    /// Ids that are unknown or not the caller's are left out without an error, so the result can be
    /// shorter than the request.
    /// </summary>
    public List<ThreadView> PullThreads(Caller caller, IEnumerable<string> ids)
    {
        using var sql = _core.Db.Read();
        return ids.Distinct(StringComparer.Ordinal).Where(id => IsParticipant(sql, id, caller.ProfileId))
            .Select(id => LoadThread(sql, id)).OfType<ThreadView>().ToList();
    }

    public List<ThreadView> CheckForUpdates(Caller caller, IEnumerable<(string Id, long Ticks)> stamps)
    {
        using var sql = _core.Db.Read();
        var result = new List<ThreadView>();
        foreach (var (id, ticks) in stamps)
        {
            if (!IsParticipant(sql, id, caller.ProfileId))
                continue;
            var thread = LoadThread(sql, id);
            // Equal ticks mean the client is up to date. ReadThreadAsync does not move
            // last_update, so a new viewed date alone does not bring a thread back.
            if (thread is not null && thread.LastUpdate.Ticks > ticks)
                result.Add(thread);
        }
        return result;
    }

    /// <summary>Up to <paramref name="pageSize"/> messages of the thread that arrived before the date, newest first.</summary>
    public List<MessageRow> PullMore(Caller caller, string threadId, long beforeTicks, int pageSize)
    {
        using var sql = _core.Db.Read();
        if (!IsParticipant(sql, threadId, caller.ProfileId))
            throw new BackendException("Message thread not found.");
        // To continue, the client passes the ticks of the oldest message it holds; the strict
        // comparison keeps that one from coming twice.
        return sql.Query("""
            SELECT id, thread_id, owner, message_data, vertex_id, created, last_update, last_update_ticks FROM messages
            WHERE thread_id = @t AND last_update_ticks < @before ORDER BY last_update_ticks DESC LIMIT @n
            """, MapMessage, ("@t", threadId), ("@before", beforeTicks), ("@n", pageSize));
    }

    /// <summary>
    /// Membership is not checked here, so callers must do it first. Null means the thread has no
    /// row.
    /// </summary>
    internal static ThreadView? LoadThread(Sql sql, string id)
    {
        var head = sql.QuerySingle("SELECT created, last_update, last_update_ticks FROM threads WHERE id = @id",
            r => new object[] { r.GetString(0), new Stamp(r.GetString(1), r.GetInt64(2)) }, ("@id", id));
        if (head is null)
            return null;
        // The participant ids are taken from this same list, so both lists in the view have the
        // same order.
        var viewed = sql.Query("SELECT profile_id, viewed, viewed_ticks FROM thread_participants WHERE thread_id = @id ORDER BY profile_id",
            r => (r.GetString(0), new Stamp(r.GetString(1), r.GetInt64(2))), ("@id", id));
        return new ThreadView(id, viewed.Select(v => v.Item1).ToList(), viewed, (string)head[0], (Stamp)head[1]);
    }

    /// <summary>
    /// Expects a caller already known to take part in the thread and an open write. The order
    /// matters: fields are checked first, then a repeat is caught, then the POP is settled, and
    /// only then are rows written and delivery prepared. An exception at any step undoes the whole
    /// write, including a thread created just before.
    /// </summary>
    private void AddMessage(WriteScope scope, Caller caller, string threadId, JsonElement message, JsonElement? vertex, JsonElement? scene)
    {
        var sql = scope.Sql;
        var id = JsonInput.RequiredId(message, "_id", "message _id");
        var owner = JsonInput.OptionalId(message, "owner_id", "message owner_id") ?? caller.ProfileId;
        if (owner != caller.ProfileId)
            throw new BackendException("A message can only be sent by its owner (owner_id is not the signed-in profile).");
        // Missing text becomes "", which is allowed only when the message itself has a vertex_id.
        // This runs before the attachment is looked at, so an attached vertex alone does not make
        // up for it.
        var text = JsonInput.OptionalString(message, "message_data", MaxMessageLength, "message_data") ?? "";
        var vertexId = JsonInput.OptionalId(message, "vertex_id", "message vertex_id");
        if (text.Length == 0 && vertexId is null)
            throw new BackendException("message_data is missing.");

        // This must come before the POP and the pushes, or a repeat would go through both again.
        // The stored text is kept even if the repeat differs.
        var existing = sql.QuerySingle("SELECT owner, thread_id FROM messages WHERE id = @id", r => new[] { r.GetString(0), r.GetString(1) }, ("@id", id));
        if (existing is not null)
        {
            if (existing[0] != caller.ProfileId || existing[1] != threadId)
                throw new BackendException("A message with this id already exists.");
            return; // the same message sent again: stored once, delivered once
        }
        if (vertex is { } attached)
        {
            var attachedId = JsonInput.RequiredId(attached, "_id", "vertex _id");
            if (vertexId is not null && attachedId != vertexId)
                throw new BackendException("The attached POP is not the message's vertex_id.");
            // Fills in the reference when the message left vertex_id out, so the stored row still
            // points to the POP.
            vertexId = attachedId;
            // A POP that exists already (forwarded) is only referenced; a new one is stored for its owner.
            if (sql.Scalar<long>("SELECT COUNT(*) FROM vertices WHERE id = @id", ("@id", attachedId)) > 0)
                Vertices.RequireVisible(sql, caller, attachedId);
            else
                _core.Vertices.Insert(scope, caller, attached, scene, threadId);
        }
        else if (vertexId is not null)
        {
            // Only an id was sent, so the POP must already be visible to the caller; there is no
            // data to create it from.
            Vertices.RequireVisible(sql, caller, vertexId);
        }

        // One stamp serves the message, the thread and the sender's viewed date, so the three
        // agree exactly.
        var now = ServerDates.Now();
        var created = JsonInput.DateOr(message, "created", now, "message created");
        // The arrival time orders the pages and the unread count; it is unique per message.
        sql.Exec("""
            INSERT INTO messages(id, thread_id, owner, message_data, vertex_id, created, last_update, last_update_ticks)
            VALUES(@id, @t, @o, @d, @v, @c, @u, @k)
            """, ("@id", id), ("@t", threadId), ("@o", owner), ("@d", text), ("@v", vertexId), ("@c", created.Text), ("@u", now.Text), ("@k", now.Ticks));
        sql.Exec("UPDATE threads SET last_update = @u, last_update_ticks = @k WHERE id = @t", ("@u", now.Text), ("@k", now.Ticks), ("@t", threadId));
        // Sending counts as reading: messages from others that arrived earlier are no longer
        // unread for the sender.
        sql.Exec("UPDATE thread_participants SET viewed = @u, viewed_ticks = @k WHERE thread_id = @t AND profile_id = @p",
            ("@u", now.Text), ("@k", now.Ticks), ("@t", threadId), ("@p", caller.ProfileId));

        var row = new MessageRow(id, threadId, owner, text, vertexId, created.Text, now);
        // Read after the updates above, so the packet shows the new last_update and the sender's
        // new viewed date.
        var thread = LoadThread(sql, threadId)!;
        var packet = JsonOutput.ToText(w =>
        {
            w.WriteStartObject();
            w.WriteString("username", Profiles.DisplayName(sql, caller.ProfileId));
            w.WriteString("user_id", caller.ProfileId);
            w.WritePropertyName("message");
            ModelWriter.WriteMessage(w, row);
            w.WritePropertyName("message_thread");
            ModelWriter.WriteThread(w, thread);
            w.WriteEndObject();
        });
        // The sender is treated differently in the two cases: if online, they get their own
        // message through the hub as well, but if offline no push is queued for them.
        var online = new List<string>();
        foreach (var participant in thread.Participants)
        {
            if (_core.Hub.IsOnline(participant))
                online.Add(participant);
            else if (participant != caller.ProfileId)
                Pushes.Queue(sql, participant, "message", packet);
        }
        // Emitting waits for the commit, so a client that reacts by pulling the thread finds the
        // message. The list was fixed during the write; the hub is not asked again.
        scope.AfterCommit(() =>
        {
            foreach (var participant in online)
                _core.Hub.Emit(participant, "message", packet);
        });
    }

    private static bool IsParticipant(Sql sql, string threadId, string profileId) =>
        sql.Scalar<long>("SELECT COUNT(*) FROM thread_participants WHERE thread_id = @t AND profile_id = @p", ("@t", threadId), ("@p", profileId)) > 0;

    /// <summary>
    /// Own messages never count, and a message at exactly the viewed ticks is read. With viewed at
    /// 100 and messages at 90 and 110 from others and 120 from the profile itself, the result is 1.
    /// </summary>
    private static long UnreadCount(Sql sql, string profileId) => sql.Scalar<long>("""
        SELECT COUNT(*) FROM messages m JOIN thread_participants tp ON tp.thread_id = m.thread_id
        WHERE tp.profile_id = @p AND m.owner <> @p AND m.last_update_ticks > tp.viewed_ticks
        """, ("@p", profileId));

    /// <summary>
    /// Columns are read by position, so the SELECT in PullMore must keep this order. Only
    /// vertex_id, at index 4, may be null.
    /// </summary>
    private static MessageRow MapMessage(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.NullableString(4), r.GetString(5), new Stamp(r.GetString(6), r.GetInt64(7)));
}
