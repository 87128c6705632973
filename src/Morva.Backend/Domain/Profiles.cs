/*
 * Builds the profile views clients receive and answers searches, suggestions and update checks
 * over them. The list methods first collect ids with SQL and then hand them to LoadMany, which
 * goes through Load and Complete to add relationships, POPs, threads and the online state to the
 * stored row. The online state comes from the hub, the rest from the database. The static helpers
 * work on the Sql they are given, so they take part in the read or write transaction of whoever
 * calls them. A picture change is written in a transaction and announced to friends once that has
 * committed.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Morva.Backend.Api;
using Morva.Backend.Data;
using Morva.Backend.Model;

namespace Morva.Backend.Domain;

/// <summary>Profiles as the client sees them, search, suggestions, associate changes and the profile picture.</summary>
internal sealed class Profiles
{
    /// <summary>
    /// MapRow reads these columns by position, 0 for id to 9 for last_update_ticks, so a column
    /// added or moved here has to change there too.
    /// </summary>
    private const string ProfileColumns = "id, user_id, display_name, mugshot_url, mugshot_last_update, mugshot_ticks, tagline, created, last_update, last_update_ticks";
    private readonly BackendCore _core;

    public Profiles(BackendCore core) => _core = core;

    /// <summary>
    /// Positions 3, 4 and 6 (picture address, picture date, tagline) may be NULL; a NULL in another
    /// column would make its getter throw.
    /// </summary>
    public static ProfileRow MapRow(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.NullableString(3), r.NullableString(4), r.GetInt64(5), r.NullableString(6),
        r.GetString(7), new Stamp(r.GetString(8), r.GetInt64(9)));

    /// <summary>
    /// The bare row, for callers that don't need the further queries Complete makes; null when the
    /// id is unknown.
    /// </summary>
    public static ProfileRow? Row(Sql sql, string id) =>
        sql.QuerySingle($"SELECT {ProfileColumns} FROM profiles WHERE id = @id", MapRow, ("@id", id));

    public static bool Exists(Sql sql, string id) => sql.Scalar<long>("SELECT COUNT(*) FROM profiles WHERE id = @id", ("@id", id)) > 0;

    public static string? DisplayName(Sql sql, string id) => sql.Scalar<string>("SELECT display_name FROM profiles WHERE id = @id", ("@id", id));

    /// <summary>Marks a profile changed, so clients holding an older copy fetch it again.</summary>
    public static void Touch(Sql sql, string profileId, Stamp now) =>
        sql.Exec("UPDATE profiles SET last_update = @t, last_update_ticks = @k WHERE id = @id", ("@t", now.Text), ("@k", now.Ticks), ("@id", profileId));

    /// <summary>
    /// Direction matters: this follows the rows the profile owns, so someone whose row merely
    /// points at the profile is not returned.
    /// </summary>
    public static List<string> FriendIds(Sql sql, string profileId) =>
        sql.Query("SELECT other FROM relationships WHERE owner = @p AND kind = 1", r => r.GetString(0), ("@p", profileId));

    public ProfileView? Load(Sql sql, string id)
    {
        var row = Row(sql, id);
        return row is null ? null : Complete(sql, row);
    }

    /// <summary>
    /// Keeps the order in which ids first appear and drops repeats and unknown ids, so the result
    /// can be shorter than the input. Each profile found costs four queries, one for the row and
    /// three in Complete, which is why callers limit the ids first.
    /// </summary>
    public List<ProfileView> LoadMany(Sql sql, IEnumerable<string> ids)
    {
        var result = new List<ProfileView>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (!seen.Add(id))
                continue;
            var view = Load(sql, id);
            if (view is not null)
                result.Add(view);
        }
        return result;
    }

    /// <summary>
    /// Unlike Load, a missing profile is an error here, because there is no JSON to return for it.
    /// </summary>
    public string ProfileJson(Sql sql, string id)
    {
        var view = Load(sql, id) ?? throw new BackendException("Profile not found.");
        return JsonOutput.ToText(w => ModelWriter.WriteProfile(w, view));
    }

    /// <summary>
    /// Takes the ids and last-update ticks the client holds and returns full views of the profiles
    /// that are newer. Unknown ids are left out without an error.
    /// </summary>
    public List<ProfileView> CheckForUpdates(IEnumerable<(string Id, long Ticks)> stamps)
    {
        using var sql = _core.Db.Read();
        var changed = new List<string>();
        foreach (var (id, ticks) in stamps)
        {
            var current = sql.Scalar<long?>("SELECT last_update_ticks FROM profiles WHERE id = @id", ("@id", id));
            // Strictly greater, so a client that is up to date gets nothing back: with 100 stored,
            // a stamp of 100 is skipped and 99 is returned.
            if (current is not null && current > ticks)
                changed.Add(id);
        }
        return LoadMany(sql, changed);
    }

    /// <summary>Profiles whose display name contains the text (case ignored), the caller excluded.</summary>
    public List<ProfileView> Search(Caller caller, string text, int pageSize)
    {
        // The backslash has to be escaped first, or the ones added for % and _ would be doubled
        // again. The text 5%_a becomes %5\%\_a%, which matches those characters literally. Text of
        // blanks alone becomes %%, which matches any name up to the page size.
        var pattern = "%" + text.Trim().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        using var sql = _core.Db.Read();
        // The id breaks ties between equal names, so the same search cuts the page at the same
        // place.
        var ids = sql.Query("""
            SELECT id FROM profiles WHERE display_name LIKE @p ESCAPE '\' AND id <> @me
            ORDER BY display_name COLLATE NOCASE, id LIMIT @n
            """, r => r.GetString(0), ("@p", pattern), ("@me", caller.ProfileId), ("@n", pageSize));
        return LoadMany(sql, ids);
    }

    /// <summary>
    /// People the caller is not connected with yet: friends of friends first (most shared friends first),
    /// then the newest profiles; those suggested before are left out.
    /// </summary>
    public List<ProfileView> Suggest(Caller caller, int pageSize, IReadOnlyCollection<string> previouslySuggested)
    {
        using var sql = _core.Db.Read();
        // Serves both as the exclusion list and as the record of what was picked: Add returns
        // false for an id that is excluded or already chosen.
        var excluded = new HashSet<string>(previouslySuggested, StringComparer.Ordinal) { caller.ProfileId };
        // Both directions and all kinds count as connected, so someone who has only asked the
        // caller is not suggested either.
        foreach (var id in sql.Query("SELECT other FROM relationships WHERE owner = @me UNION SELECT owner FROM relationships WHERE other = @me",
                     r => r.GetString(0), ("@me", caller.ProfileId)))
            excluded.Add(id);
        var picked = new List<string>();
        // r1 gives the caller's friends and r2 the friends of those, so the count per person is
        // the number of shared friends. If A and B are friends of the caller, X is a friend of
        // both and Y of A alone, X comes first with 2 and Y follows with 1.
        var friendsOfFriends = sql.Query("""
            SELECT r2.other, COUNT(*) AS shared FROM relationships r1
            JOIN relationships r2 ON r2.owner = r1.other AND r2.kind = 1
            WHERE r1.owner = @me AND r1.kind = 1
            GROUP BY r2.other ORDER BY shared DESC, r2.other LIMIT 500
            """, r => r.GetString(0), ("@me", caller.ProfileId));
        foreach (var id in friendsOfFriends)
        {
            if (picked.Count >= pageSize)
                break;
            if (excluded.Add(id))
                picked.Add(id);
        }
        if (picked.Count < pageSize)
        {
            // At most excluded.Count of these rows can be turned down below, so fetching that many
            // extra still fills the page when enough profiles exist: a page of 5 with 12 excluded
            // reads 17 rows. The order is by last change, not by creation.
            var newest = sql.Query("SELECT id FROM profiles ORDER BY last_update_ticks DESC LIMIT @n",
                r => r.GetString(0), ("@n", pageSize + excluded.Count));
            foreach (var id in newest)
            {
                if (picked.Count >= pageSize)
                    break;
                if (excluded.Add(id))
                    picked.Add(id);
            }
        }
        return LoadMany(sql, picked);
    }

    /// <summary>Friends whose picture changed, or whose online state changed, since the given time.</summary>
    public void WriteAssociateChanges(Utf8JsonWriter w, Caller caller, long sinceTicks)
    {
        using var sql = _core.Db.Read();
        var friends = FriendIds(sql, caller.ProfileId);
        w.WriteStartObject();
        w.WriteStartObject("mugshots_to_update");
        foreach (var id in friends)
        {
            var row = Row(sql, id);
            // The first test covers both a friend without a profile row and one without a picture;
            // a picture stamped exactly at the given time counts as known.
            if (row?.MugshotUrl is null || row.MugshotTicks <= sinceTicks)
                continue;
            w.WritePropertyName(id);
            ModelWriter.WriteMugshotInfo(w, row);
        }
        w.WriteEndObject();
        w.WriteStartArray("status_changes");
        foreach (var id in friends)
        {
            // Online changes are asked of the hub, since no profile column records them.
            if (!_core.Hub.StatusChangedSince(id, sinceTicks))
                continue;
            w.WriteStartObject();
            w.WriteString("associate_id", id);
            w.WriteBoolean("online_status", _core.Hub.IsOnline(id));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A new picture (already in the store under its path): friends are told to drop their copy.</summary>
    public Task UpdateMugshotAsync(Caller caller, string mugshotUrl)
    {
        // Runs before the write is queued, and as this method is not async, an exception from it
        // reaches the caller directly and not through the task.
        FileStore.RequireMugshotPath(mugshotUrl);
        return _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            var now = ServerDates.Now();
            // One stamp goes into both pairs of columns: mugshot_ticks drives
            // WriteAssociateChanges, last_update_ticks drives CheckForUpdates. Setting just one
            // would hide the new picture from one of the two.
            sql.Exec("UPDATE profiles SET mugshot_url = @m, mugshot_last_update = @t, mugshot_ticks = @k, last_update = @t, last_update_ticks = @k WHERE id = @id",
                ("@m", mugshotUrl), ("@t", now.Text), ("@k", now.Ticks), ("@id", caller.ProfileId));
            var friends = FriendIds(sql, caller.ProfileId);
            var data = JsonOutput.ToText(w =>
            {
                w.WriteStartObject();
                w.WriteString("profileId", caller.ProfileId);
                w.WriteString("mugshotUrl", mugshotUrl);
                w.WriteEndObject();
            });
            // Waits for the commit, so friends are not told of a picture whose write was rolled
            // back. The friend list and the text were prepared inside the transaction and are
            // merely sent here.
            scope.AfterCommit(() =>
            {
                foreach (var friend in friends)
                    _core.Hub.Emit(friend, "mugshot_update", data);
            });
        });
    }

    /// <summary>
    /// Adds to a row what the profile table does not hold. The relationships are read once and
    /// split by kind below, keeping their order; a row of another kind lands in neither list.
    /// </summary>
    private ProfileView Complete(Sql sql, ProfileRow row)
    {
        var relationships = sql.Query("SELECT id, owner, other, kind, created, last_update FROM relationships WHERE owner = @p ORDER BY created, id",
            r => new RelationshipRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetString(5)), ("@p", row.Id));
        var vertices = sql.Query("SELECT id FROM vertices WHERE owner = @p ORDER BY created_ticks, id", r => r.GetString(0), ("@p", row.Id));
        var threads = sql.Query("""
            SELECT t.id FROM thread_participants tp JOIN threads t ON t.id = tp.thread_id
            WHERE tp.profile_id = @p ORDER BY t.created, t.id
            """, r => r.GetString(0), ("@p", row.Id));
        return new ProfileView(row,
            relationships.Where(r => r.Kind == RelationshipRow.Friend).ToList(),
            relationships.Where(r => r.Kind == RelationshipRow.Follower).ToList(),
            vertices, threads, _core.Hub.IsOnline(row.Id));
    }
}
