/*
 * Stores POPs and their scenes in the database and keeps the in-memory map index in step with
 * them. LoadMap fills that index from the tables, and has to run before plans and nearby pulls
 * that rely on it. A public POP added or deleted is planned against the index, saved in the write
 * transaction, and applied to the index and broadcast after the commit. POP reads end in LoadViews
 * and scene reads in SceneJson, which share one visibility condition. Nearby takes ids and cluster
 * JSON from the index, then loads the POPs from the database.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Morva.Backend.Api;
using Morva.Backend.Clustering;
using Morva.Backend.Data;
using Morva.Backend.Model;

namespace Morva.Backend.Domain;

/// <summary>POPs, their scenes, likes and flags, and the map clusters that follow them.</summary>
internal sealed class Vertices
{
    public const int MaxNameLength = 200;
    public const int MaxDescriptionLength = 4000;
    public const int MaxHashTags = 30;
    public const int MaxHashTagLength = 64;
    /// <summary>
    /// Counted back from the moment of the request and compared with a POP's creation time, so
    /// later edits or likes do not bring an old POP back into the Newest filter.
    /// </summary>
    public static readonly TimeSpan NewestWindow = TimeSpan.FromDays(7);

    /// <summary>
    /// MapRow reads these by position, 0 to 18, and LoadViews appends its own columns from 19 on; a
    /// column added here shifts both. Queries using the list must give the vertices table the alias
    /// v.
    /// </summary>
    private const string Columns = """
        v.id, v.owner, v.scene_id, v.is_public, v.lon, v.lat, v.name, v.description, v.preview_url, v.pin_name, v.content_type,
        v.hash_tags, v.is_featured, v.number_of_likes, v.number_of_comments, v.created, v.created_ticks, v.last_update, v.last_update_ticks
        """;

    // A POP is visible to everybody when public, else to its owner and to the members of threads it was sent in.
    internal const string Visible = """
        (v.is_public = 1 OR v.owner = @me OR EXISTS(
            SELECT 1 FROM messages m JOIN thread_participants tp ON tp.thread_id = m.thread_id
            WHERE m.vertex_id = v.id AND tp.profile_id = @me))
        """;

    private readonly BackendCore _core;

    public Vertices(BackendCore core) => _core = core;

    /// <summary>
    /// Rebuilds the map index from the stored POPs, clusters and memberships, so clusters keep
    /// their ids and places across restarts instead of being worked out anew.
    /// </summary>
    public void LoadMap()
    {
        using var sql = _core.Db.Read();
        // Private POPs stay out of the index, just as Insert returns before planning clusters for
        // them.
        var entries = sql.Query($"SELECT {Columns} FROM vertices v WHERE v.is_public = 1", r => ToEntry(MapRow(r)));
        var clusters = sql.Query("SELECT id, zoom, lon, lat, is_featured, hash_tags, created, last_update, last_update_ticks FROM clusters",
            r =>
            {
                var created = r.GetString(6);
                ServerDates.TryParse(created, out var createdStamp);
                var cluster = new ClusterEntry(r.GetString(0), r.GetInt32(1), r.GetDouble(2), r.GetDouble(3), createdStamp)
                {
                    IsFeatured = r.GetInt64(4) != 0,
                    HashTags = JsonSerializer.Deserialize<List<string>>(r.GetString(5)) ?? new List<string>(),
                    LastUpdate = new Stamp(r.GetString(7), r.GetInt64(8)),
                };
                return cluster;
            });
        // Rows arrive sorted by cluster and position, so appending them gives each member list in
        // its stored order.
        var members = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (clusterId, vertexId) in sql.Query("SELECT cluster_id, vertex_id FROM cluster_vertices ORDER BY cluster_id, position",
                     r => (r.GetString(0), r.GetString(1))))
        {
            if (!members.TryGetValue(clusterId, out var list))
                members[clusterId] = list = new List<string>();
            list.Add(vertexId);
        }
        // A cluster without membership rows is passed with an empty list, not dropped.
        _core.Map.Load(entries, clusters.Select(c => (c, members.GetValueOrDefault(c.Id) ?? new List<string>())));
    }

    /// <summary>
    /// Awaits the write instead of returning its task, because the JSON elements used inside it
    /// read from the two documents, which are disposed when this method ends.
    /// </summary>
    public async Task CreateAsync(Caller caller, string vertexJson, byte[] sceneBody)
    {
        using var vertexDocument = JsonInput.Parse(vertexJson, "vertex");
        using var sceneDocument = JsonInput.Parse(sceneBody, "The scene");
        var vertex = JsonInput.RequireObject(vertexDocument.RootElement, "vertex");
        var scene = JsonInput.RequireObject(sceneDocument.RootElement, "The scene");
        await _core.Db.WriteAsync(scope => Insert(scope, caller, vertex, scene, threadId: null));
    }

    /// <summary>
    /// Stores a POP sent by its owner (and its scene), clusters it when public and announces the pin. A POP sent
    /// without its scene may name only a scene of its sender, or, for a private POP sent into a thread, a scene
    /// already shown in that thread: naming someone else's scene would hand it to everyone who sees the POP.
    /// </summary>
    public void Insert(WriteScope scope, Caller caller, JsonElement vertex, JsonElement? scene, string? threadId)
    {
        // Input is checked before the first write, and one exception rolls nothing half-done into
        // the map, since the index is touched only in the AfterCommit step.
        var sql = scope.Sql;
        var id = JsonInput.RequiredId(vertex, "_id", "vertex _id");
        // A POP without container_id belongs to the caller; one naming another profile is refused.
        var owner = JsonInput.OptionalId(vertex, "container_id", "vertex container_id") ?? caller.ProfileId;
        if (owner != caller.ProfileId)
            throw new BackendException("A POP can only be published by its owner (container_id is not the signed-in profile).");
        var sceneId = JsonInput.OptionalId(vertex, "scene_id", "vertex scene_id");
        if (scene is { } sceneElement)
        {
            var bodySceneId = JsonInput.RequiredId(sceneElement, "_id", "scene _id");
            // A POP may leave out scene_id when its scene comes along and then takes the scene's
            // own id. When both are given they must agree: scene_id a with a scene whose _id is b
            // is refused.
            sceneId ??= bodySceneId;
            if (sceneId != bodySceneId)
                throw new BackendException("The scene is not the POP's scene (scene_id differs).");
        }
        if (!vertex.TryGetProperty("location", out var location))
            throw new BackendException("vertex location is missing.");
        var (lon, lat) = JsonInput.Point(location, "vertex location");
        var isPublic = JsonInput.OptionalBool(vertex, "is_public", false, "vertex is_public");
        var name = JsonInput.OptionalString(vertex, "name", MaxNameLength, "vertex name");
        var description = JsonInput.OptionalString(vertex, "description", MaxDescriptionLength, "vertex description");
        var preview = JsonInput.OptionalString(vertex, "preview_url", 1024, "vertex preview_url");
        var pin = JsonInput.OptionalString(vertex, "pin_name", 128, "vertex pin_name");
        var contentType = JsonInput.OptionalInt(vertex, "content_type", 0, 0, 1, "vertex content_type");
        // The count and length limits are given to the parser for the list as sent; empty and
        // repeated tags are removed afterwards. Tags differing in case stay separate: art, Art,
        // art gives art, Art.
        var tags = JsonInput.StringList(vertex, "hash_tags", MaxHashTags, MaxHashTagLength, "vertex hash_tags")
            .Where(t => t.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        // One stamp for the POP, its scene, the owner's profile and the clusters, so they all show
        // the same moment of change.
        var now = ServerDates.Now();
        // The client may supply the creation time, with the server's as the fallback; last_update
        // is always the server's, because update checks compare against it.
        var created = JsonInput.DateOr(vertex, "created", now, "vertex created");

        // Makes a resend harmless to the data: when the caller already owns a POP with this id,
        // nothing is written, not even the scene sent along, and nothing is broadcast. The same id
        // under another owner is an error.
        var existingOwner = sql.Scalar<string>("SELECT owner FROM vertices WHERE id = @id", ("@id", id));
        if (existingOwner is not null)
        {
            if (existingOwner != caller.ProfileId)
                throw new BackendException("A POP with this id already exists.");
            return; // the same POP sent again
        }
        // A scene sent along is stored first. Without one, a named scene must pass MayName;
        // passing null for a public POP switches off its thread test and leaves the caller's own
        // scenes. A POP that names no scene at all is accepted.
        if (scene is { } sceneToStore)
            StoreScene(sql, caller, sceneToStore, now, creating: true);
        else if (sceneId is not null && !MayName(sql, caller, sceneId, isPublic ? null : threadId))
            throw new BackendException("Scene not found.");
        // Copied into the row and the index entry when the POP is created, so reads need not look
        // at the owner's account.
        var featured = sql.Scalar<long>("SELECT account_type FROM users WHERE id = @u", ("@u", caller.UserId)) == 1;
        // The like and comment counts are not listed and so start at the table's defaults.
        sql.Exec($"""
            INSERT INTO vertices(id, owner, scene_id, is_public, lon, lat, name, description, preview_url, pin_name, content_type,
                hash_tags, is_featured, created, created_ticks, last_update, last_update_ticks)
            VALUES(@id, @o, @s, @pub, @lon, @lat, @n, @d, @pv, @pin, @ct, @tags, @f, @c, @ck, @t, @tk)
            """, ("@id", id), ("@o", owner), ("@s", sceneId), ("@pub", isPublic ? 1 : 0), ("@lon", lon), ("@lat", lat), ("@n", name),
            ("@d", description ?? ""), ("@pv", preview ?? ""), ("@pin", pin), ("@ct", contentType), ("@tags", JsonSerializer.Serialize(tags)),
            ("@f", featured ? 1 : 0), ("@c", created.Text), ("@ck", created.Ticks), ("@t", now.Text), ("@tk", now.Ticks));
        // The profile view lists the ids of the owner's POPs, so a new POP, private ones included,
        // makes older copies of the profile out of date.
        Profiles.Touch(sql, owner, now);
        if (!isPublic)
            return;

        var entry = new VertexEntry(id, lon, lat, owner, featured, tags.ToArray(), created.Ticks, now.Ticks);
        // The plan holds the cluster states this POP leads to. It is saved now but applied to the
        // index only after the commit, so a rollback leaves index and tables in agreement.
        var plan = _core.Map.PlanAdd(entry, now);
        SavePlan(sql, plan, id);
        // Without a viewer the visibility test is skipped, as the packet goes to everybody and not
        // to one caller. Single holds because the row was inserted above in the same transaction.
        var view = LoadViews(sql, null, new[] { id }).Single();
        scope.AfterCommit(() =>
        {
            // Has to come before the broadcast: PinPacket reads the clusters from the index and
            // would otherwise send them without the new POP.
            _core.Map.ApplyAdd(entry, plan);
            // The packet carries whole clusters (large at low zoom levels): made once, off the publisher's request.
            _core.Hub.Broadcast("map_pin_added", () => PinPacket(view, plan));
        });
    }

    public Task DeleteAsync(Caller caller, string id) =>
        _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            var row = sql.QuerySingle($"SELECT {Columns} FROM vertices v WHERE v.id = @id", MapRow, ("@id", id))
                      ?? throw new BackendException("POP not found.");
            if (row.Owner != caller.ProfileId)
                throw new BackendException("Only the owner can delete this POP.");
            // Read before the deletes, because the packet sent after the commit still describes
            // the POP.
            var view = LoadViews(sql, null, new[] { id }).Single();
            var now = ServerDates.Now();
            // Likes and flags of comments go before the comments themselves, since their
            // subqueries find them through the comments table.
            sql.Exec("DELETE FROM comment_likes WHERE comment_id IN (SELECT id FROM comments WHERE vertex_id = @id)", ("@id", id));
            sql.Exec("DELETE FROM comment_flags WHERE comment_id IN (SELECT id FROM comments WHERE vertex_id = @id)", ("@id", id));
            sql.Exec("DELETE FROM comments WHERE vertex_id = @id", ("@id", id));
            sql.Exec("DELETE FROM vertex_likes WHERE vertex_id = @id", ("@id", id));
            sql.Exec("DELETE FROM vertex_flags WHERE vertex_id = @id", ("@id", id));
            // The scene goes with the owner's last POP that names it; other people's POPs cannot keep it alive.
            if (row.SceneId is not null
                && sql.Scalar<long>("SELECT COUNT(*) FROM vertices WHERE scene_id = @s AND id <> @id AND owner = @o",
                    ("@s", row.SceneId), ("@id", id), ("@o", caller.ProfileId)) == 0
                && sql.Exec("DELETE FROM scenes WHERE id = @s AND owner = @o", ("@s", row.SceneId), ("@o", caller.ProfileId)) > 0)
                sql.Exec("DELETE FROM store_refs WHERE scene_id = @s", ("@s", row.SceneId));
            sql.Exec("DELETE FROM vertices WHERE id = @id", ("@id", id));
            // The profile view lists POP ids, so the owner's profile changes with the delete.
            Profiles.Touch(sql, caller.ProfileId, now);
            if (!row.IsPublic)
                return;
            // Planned while the index still holds the POP. A cluster the plan marks as removed
            // loses its row, the others get their new tags, featured flag and stamp.
            var plan = _core.Map.PlanRemove(id, now);
            sql.Exec("DELETE FROM cluster_vertices WHERE vertex_id = @id", ("@id", id));
            foreach (var state in plan)
            {
                if (state.IsRemoved)
                    sql.Exec("DELETE FROM clusters WHERE id = @c", ("@c", state.Id));
                else
                    UpdateCluster(sql, state);
            }
            scope.AfterCommit(() =>
            {
                // As with adding, the index is changed first so the packet's remaining clusters no
                // longer contain the POP.
                _core.Map.ApplyRemove(id, plan);
                _core.Hub.Broadcast("map_pin_removed", () => PinPacket(view, plan));
            });
        });

    /// <summary>The client sends the like state before the tap: "True" means the user takes the like back.</summary>
    public Task LikeAsync(Caller caller, string id, string? wasLiked)
    {
        // Read before a write is queued. Case and surrounding blanks are ignored, so " True "
        // takes the like back; a missing value is refused, not guessed.
        var unlike = (wasLiked ?? "").Trim().ToLowerInvariant() switch
        {
            "true" => true,
            "false" => false,
            _ => throw new BackendException("is_liked must be True or False."),
        };
        return _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            RequireVisible(sql, caller, id);
            // Either statement can be repeated without further effect: deleting a like that is
            // gone or inserting one that exists changes no row.
            if (unlike)
                sql.Exec("DELETE FROM vertex_likes WHERE vertex_id = @v AND profile_id = @p", ("@v", id), ("@p", caller.ProfileId));
            else
                sql.Exec("INSERT OR IGNORE INTO vertex_likes(vertex_id, profile_id) VALUES(@v, @p)", ("@v", id), ("@p", caller.ProfileId));
            var now = ServerDates.Now();
            // Counted afresh from the like rows rather than raised or lowered by one, so a
            // repeated tap cannot make it drift: with 3 likes stored, sending one of them again
            // still gives 3.
            sql.Exec("""
                UPDATE vertices SET number_of_likes = (SELECT COUNT(*) FROM vertex_likes WHERE vertex_id = @v),
                    last_update = @t, last_update_ticks = @k WHERE id = @v
                """, ("@v", id), ("@t", now.Text), ("@k", now.Ticks));
            // The index keeps its own last-update ticks for each POP, so it has to be told as
            // well, and only once the new value is committed.
            scope.AfterCommit(() => _core.Map.Touch(id, now.Ticks));
        });
    }

    /// <summary>
    /// Reasons are stored as this text in vertex_flags, so changing a constant would separate new
    /// flags from those already stored.
    /// </summary>
    public const string FlagInappropriate = "inappropriate";
    public const string FlagSpam = "spam";

    /// <summary>Flags a POP for the caller with its reason; flagging again keeps the first flag.</summary>
    public Task FlagAsync(Caller caller, string id, string reason = FlagInappropriate) =>
        _core.Db.WriteAsync(scope =>
        {
            // A POP the caller cannot see is refused with the same message as one that does not
            // exist.
            RequireVisible(scope.Sql, caller, id);
            scope.Sql.Exec("INSERT OR IGNORE INTO vertex_flags(vertex_id, profile_id, reason) VALUES(@v, @p, @r)",
                ("@v", id), ("@p", caller.ProfileId), ("@r", reason));
        });

    /// <summary>The reasons of a POP's flags, by flagging profile.</summary>
    public Dictionary<string, string> FlagReasons(string id)
    {
        using var sql = _core.Db.Read();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (profile, reason) in sql.Query("SELECT profile_id, reason FROM vertex_flags WHERE vertex_id = @v",
                     r => (r.GetString(0), r.GetString(1)), ("@v", id)))
            result[profile] = reason;
        return result;
    }

    /// <summary>
    /// Null stands for a missing POP and a hidden one alike.
    /// </summary>
    public VertexView? Pull(Caller caller, string id)
    {
        using var sql = _core.Db.Read();
        return LoadViews(sql, caller.ProfileId, new[] { id }).FirstOrDefault();
    }

    public List<VertexView> PullMany(Caller caller, IReadOnlyList<string> ids)
    {
        using var sql = _core.Db.Read();
        return LoadViews(sql, caller.ProfileId, ids);
    }

    /// <summary>
    /// Returns the POPs that changed after the stamps the client holds. Ids that are missing or no
    /// longer visible are simply absent from the answer.
    /// </summary>
    public List<VertexView> CheckForUpdates(Caller caller, IReadOnlyList<(string Id, long Ticks)> stamps)
    {
        using var sql = _core.Db.Read();
        var views = LoadViews(sql, caller.ProfileId, stamps.Select(s => s.Id).ToList());
        // Grouping is needed because ToDictionary throws on a repeated key. The highest stamp
        // wins: for a with 5 and a with 9, a POP last changed at 7 counts as known. The lookup
        // below cannot miss, since the views come from these same ids.
        var known = stamps.GroupBy(s => s.Id).ToDictionary(g => g.Key, g => g.Max(s => s.Ticks), StringComparer.Ordinal);
        return views.Where(v => v.Row.LastUpdate.Ticks > known[v.Row.Id]).ToList();
    }

    /// <summary>
    /// The nearby pull as JSON parts: the POPs as the caller sees them, then the clusters' stored JSON, so that
    /// large answers go out without being copied into one buffer.
    /// </summary>
    public List<JsonPart> Nearby(Caller caller, NearbyRequest request)
    {
        // Filled for the Friends filter alone. The caller is added to the set, so their own public
        // POPs show among those of friends.
        HashSet<string>? friends = null;
        if (request.Filter == "Friends")
        {
            using var sql = _core.Db.Read();
            friends = new HashSet<string>(Profiles.FriendIds(sql, caller.ProfileId), StringComparer.Ordinal) { caller.ProfileId };
        }
        var newestSince = (DateTime.UtcNow - NewestWindow).Ticks;
        // A filter name not listed here lets every POP through instead of failing.
        Func<VertexEntry, bool> filter = request.Filter switch
        {
            "Newest" => v => v.CreatedTicks >= newestSince,
            "Friends" => v => friends!.Contains(v.Owner),
            "Featured" => v => v.IsFeatured,
            _ => _ => true,
        };
        // The index picks the POPs and clusters; only ids come back for the POPs, because likes,
        // flags and names depend on the viewer or live in the tables.
        var result = _core.Map.Query(new NearbyQuery(request.Lon, request.Lat, request.RadiusMetres, request.VertexSinceTicks,
            request.ClusterSinceTicks, request.PageSize, request.ZoomLevels, request.HashTags, filter));
        List<VertexView> vertices;
        // Read after the index was asked, so a POP deleted in between is left out by LoadViews,
        // not reported as an error.
        using (var sql = _core.Db.Read())
            vertices = LoadViews(sql, caller.ProfileId, result.VertexIds);
        // A starting size to avoid regrowing, not a limit: 10 POPs reserve 8,024 bytes, and the
        // buffer grows when they need more.
        var head = new ArrayBufferWriter<byte>(1024 + vertices.Count * 700);
        // The writer has to be disposed before WrittenMemory is read below, as its last bytes
        // reach the buffer only on flushing.
        using (var w = new Utf8JsonWriter(head, JsonOutput.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("vertices");
            foreach (var vertex in vertices)
                ModelWriter.WriteVertex(w, vertex);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // {"vertices":[...]} becomes {"vertices":[...],"clusters":[c1,c2,...]}
        var parts = new List<JsonPart>(result.Clusters.Count + 3)
        {
            new(new JsonChunk(head.WrittenMemory[..^1], kept: false), false),
            new(_clustersKey, false),
        };
        // The flag asks for a comma before each cluster but the first. With no clusters the parts
        // still join to valid JSON ending in "clusters":[]}.
        for (var i = 0; i < result.Clusters.Count; i++)
            parts.Add(new JsonPart(result.Clusters[i], AfterComma: i > 0));
        parts.Add(new JsonPart(_end, false));
        return parts;
    }

    /// <summary>
    /// These bytes are the same in every answer, so they are made once and shared between requests,
    /// unlike the head, which is built per request.
    /// </summary>
    private static readonly JsonChunk _clustersKey = new(",\"clusters\":["u8.ToArray(), kept: true);
    private static readonly JsonChunk _end = new("]}"u8.ToArray(), kept: true);

    /// <summary>
    /// Changes an existing scene of the caller; with creating false, StoreScene refuses an unknown
    /// id instead of adding it. The await keeps the parsed document alive until the write is done.
    /// </summary>
    public async Task SaveSceneAsync(Caller caller, byte[] body)
    {
        using var document = JsonInput.Parse(body, "The scene");
        var scene = JsonInput.RequireObject(document.RootElement, "The scene");
        await _core.Db.WriteAsync(scope => StoreScene(scope.Sql, caller, scene, ServerDates.Now(), creating: false));
    }

    /// <summary>The scene's JSON as stored (records kept as the client wrote them), or null when not visible.</summary>
    public string? PullScene(Caller caller, string id)
    {
        using var sql = _core.Db.Read();
        return SceneJson(sql, caller, id);
    }

    /// <summary>
    /// Repeated ids are answered once, and missing or hidden scenes are dropped by OfType, so
    /// results cannot be matched to ids by position.
    /// </summary>
    public List<string> PullScenes(Caller caller, IEnumerable<string> ids)
    {
        using var sql = _core.Db.Read();
        return ids.Distinct(StringComparer.Ordinal).Select(id => SceneJson(sql, caller, id)).OfType<string>().ToList();
    }

    public List<string> CheckSceneUpdates(Caller caller, IEnumerable<(string Id, long Ticks)> stamps)
    {
        using var sql = _core.Db.Read();
        var result = new List<string>();
        foreach (var (id, ticks) in stamps)
        {
            var current = sql.Scalar<long?>("SELECT last_update_ticks FROM scenes WHERE id = @id", ("@id", id));
            // The stamp is compared first, so the visibility query and the JSON are fetched only
            // for scenes newer than the client's copy. A changed scene the caller may not see is
            // left out.
            if (current is not null && current > ticks && SceneJson(sql, caller, id) is { } json)
                result.Add(json);
        }
        return result;
    }

    /// <summary>
    /// Reads the columns in the order of Columns. A stored tag list that is JSON null becomes an
    /// empty list, so users of the row need no null check.
    /// </summary>
    internal static VertexRow MapRow(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.NullableString(2), r.GetInt64(3) != 0, r.GetDouble(4), r.GetDouble(5), r.NullableString(6),
        r.NullableString(7), r.NullableString(8), r.NullableString(9), r.GetInt32(10),
        JsonSerializer.Deserialize<List<string>>(r.GetString(11)) ?? new List<string>(), r.GetInt64(12) != 0, r.GetInt32(13), r.GetInt32(14),
        new Stamp(r.GetString(15), r.GetInt64(16)), new Stamp(r.GetString(17), r.GetInt64(18)));

    /// <summary>POPs by id in the given order, as <paramref name="viewer"/> sees them; missing and hidden ones are left out.</summary>
    internal static List<VertexView> LoadViews(Sql sql, string? viewer, IReadOnlyList<string> ids)
    {
        if (ids.Count == 0)
            return new List<VertexView>();
        // The ids travel as one JSON array that json_each unfolds, so the statement needs no
        // placeholder per id, however long the list.
        var idsJson = JsonSerializer.Serialize(ids);
        // Visibility is selected as column 22 and filtered below; without a viewer it is the
        // constant 1. The left join keeps a POP whose owner has no profile row, with a null owner
        // name.
        var rows = sql.Query($"""
            SELECT {Columns}, p.display_name,
                EXISTS(SELECT 1 FROM vertex_likes l WHERE l.vertex_id = v.id AND l.profile_id = @me),
                EXISTS(SELECT 1 FROM vertex_flags f WHERE f.vertex_id = v.id AND f.profile_id = @me),
                {(viewer is null ? "1" : Visible)}
            FROM vertices v LEFT JOIN profiles p ON p.id = v.owner
            WHERE v.id IN (SELECT value FROM json_each(@ids))
            """, r => (Row: MapRow(r), Owner: r.NullableString(19), Liked: r.GetInt64(20) != 0, Flagged: r.GetInt64(21) != 0, Visible: r.GetInt64(22) != 0),
            ("@ids", idsJson), ("@me", viewer ?? ""));
        // Fetched for the whole list in one query and grouped here, to avoid a query per POP.
        // Appending keeps the order by last change within each POP.
        var comments = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (vertexId, commentId) in sql.Query(
                     "SELECT vertex_id, id FROM comments WHERE vertex_id IN (SELECT value FROM json_each(@ids)) ORDER BY last_update_ticks, id",
                     r => (r.GetString(0), r.GetString(1)), ("@ids", idsJson)))
        {
            if (!comments.TryGetValue(vertexId, out var list))
                comments[vertexId] = list = new List<string>();
            list.Add(commentId);
        }
        var byId = rows.Where(r => r.Visible).ToDictionary(r => r.Row.Id, StringComparer.Ordinal);
        var result = new List<VertexView>(byId.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The IN query promises no order, so the result is rebuilt by walking the requested ids.
        // For c, a, c with a hidden, the result is c alone.
        foreach (var id in ids)
        {
            if (!seen.Add(id) || !byId.TryGetValue(id, out var r))
                continue;
            result.Add(new VertexView(r.Row, r.Owner, r.Liked, r.Flagged, comments.GetValueOrDefault(id) ?? new List<string>()));
        }
        return result;
    }

    /// <summary>
    /// Guards changes made to a POP by someone other than its owner. Missing and hidden give the
    /// same error, so the answer does not reveal that a hidden POP exists.
    /// </summary>
    internal static void RequireVisible(Sql sql, Caller caller, string id)
    {
        if (sql.Scalar<long>($"SELECT COUNT(*) FROM vertices v WHERE v.id = @id AND {Visible}", ("@id", id), ("@me", caller.ProfileId)) == 0)
            throw new BackendException("POP not found.");
    }

    /// <summary>
    /// Stamps a POP as changed in both places that hold its last update: the row within the
    /// caller's transaction, the index after the commit.
    /// </summary>
    internal static void TouchVertex(WriteScope scope, BackendCore core, string id, Stamp now)
    {
        scope.Sql.Exec("UPDATE vertices SET last_update = @t, last_update_ticks = @k WHERE id = @id", ("@t", now.Text), ("@k", now.Ticks), ("@id", id));
        scope.AfterCommit(() => core.Map.Touch(id, now.Ticks));
    }

    private static VertexEntry ToEntry(VertexRow row) =>
        new(row.Id, row.Lon, row.Lat, row.Owner, row.IsFeatured, row.HashTags.ToArray(), row.Created.Ticks, row.LastUpdate.Ticks);

    /// <summary>
    /// Writes the outcome of PlanAdd: a row for each new cluster, an update for each existing one,
    /// and the POP as a member of both. It must run before ApplyAdd, because the position is the
    /// member count without the new POP: 3 for a cluster that has three members, 0 for a new one.
    /// </summary>
    private static void SavePlan(Sql sql, List<ClusterState> plan, string vertexId)
    {
        foreach (var state in plan)
        {
            if (state.IsNew)
            {
                sql.Exec("""
                    INSERT INTO clusters(id, zoom, lon, lat, is_featured, hash_tags, created, last_update, last_update_ticks)
                    VALUES(@id, @z, @lon, @lat, @f, @tags, @c, @t, @k)
                    """, ("@id", state.Id), ("@z", state.Zoom), ("@lon", state.Lon), ("@lat", state.Lat), ("@f", state.IsFeatured ? 1 : 0),
                    ("@tags", JsonSerializer.Serialize(state.HashTags)), ("@c", state.Created.Text), ("@t", state.LastUpdate.Text), ("@k", state.LastUpdate.Ticks));
            }
            else
            {
                UpdateCluster(sql, state);
            }
            // The index holds the members in order; the single writer makes its count the next position.
            sql.Exec("INSERT INTO cluster_vertices(cluster_id, vertex_id, position) VALUES(@c, @v, @p)",
                ("@c", state.Id), ("@v", vertexId), ("@p", state.Existing?.Members.Count ?? 0));
        }
    }

    /// <summary>
    /// Zoom, position and creation time are not written, so a stored cluster stays where it was
    /// made while its members come and go.
    /// </summary>
    private static void UpdateCluster(Sql sql, ClusterState state) =>
        sql.Exec("UPDATE clusters SET is_featured = @f, hash_tags = @tags, last_update = @t, last_update_ticks = @k WHERE id = @id",
            ("@f", state.IsFeatured ? 1 : 0), ("@tags", JsonSerializer.Serialize(state.HashTags)), ("@t", state.LastUpdate.Text),
            ("@k", state.LastUpdate.Ticks), ("@id", state.Id));

    /// <summary>
    /// Builds the text for both pin events. It runs after the plan was applied to the index, which
    /// decides where each cluster is taken from.
    /// </summary>
    private string PinPacket(VertexView view, List<ClusterState> plan) => JsonOutput.ToText(w =>
    {
        w.WriteStartObject();
        w.WritePropertyName("vertex");
        ModelWriter.WriteVertex(w, view);
        w.WriteStartArray("clusters");
        // Removed clusters are written from the plan, since the index no longer holds them; the
        // remaining ones are written from the index, with their full contents as they stand when
        // the packet is made.
        foreach (var state in plan)
        {
            if (state.IsRemoved)
                ClusterIndex.WriteRemovedCluster(w, state);
        }
        _core.Map.WriteClusterItems(w, plan.Where(s => !s.IsRemoved).Select(s => s.Id));
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Stores a scene sent with its POP (<paramref name="creating"/>) or changes one of the caller's own. A change
    /// of a scene that is missing or someone else's answers alike, so scene ids cannot be probed.
    /// </summary>
    private static void StoreScene(Sql sql, Caller caller, JsonElement scene, Stamp now, bool creating)
    {
        var id = JsonInput.RequiredId(scene, "_id", "scene _id");
        // The field may be absent or null; another kind of value, such as an object or a string,
        // is refused before anything is stored.
        if (scene.TryGetProperty("contents", out var contents) && contents.ValueKind is not (JsonValueKind.Array or JsonValueKind.Null))
            throw new BackendException("scene contents must be a JSON array.");
        if (scene.TryGetProperty("asset_bundle_requirements", out var bundles) && bundles.ValueKind is not (JsonValueKind.Array or JsonValueKind.Null))
            throw new BackendException("scene asset_bundle_requirements must be a JSON array.");
        // Four cases follow. The caller's own scene is overwritten in both modes, and an unknown
        // id is inserted when creating but refused as not found when changing. Someone else's
        // scene gives that same not-found error when changing, and a message that the id is taken
        // when creating.
        var owner = sql.Scalar<string>("SELECT owner FROM scenes WHERE id = @id", ("@id", id));
        if (!creating && owner != caller.ProfileId)
            throw new BackendException("Scene not found.");
        if (owner is not null && owner != caller.ProfileId)
            throw new BackendException("The scene id is taken; the POP needs a scene id of its own.");
        // A JsonElement cannot be edited, so the scene is parsed again into a node. Only
        // last_update is replaced, with the server's time; the other fields stay as the client
        // sent them, including ones the server does not know.
        var node = JsonNode.Parse(scene.GetRawText())!.AsObject();
        node["last_update"] = now.Text;
        var json = node.ToJsonString(new JsonSerializerOptions { Encoder = JsonOutput.WriterOptions.Encoder });
        // On conflict the owner column is left alone; the checks above have already made sure that
        // it is the caller.
        sql.Exec("""
            INSERT INTO scenes(id, owner, json, last_update_ticks) VALUES(@id, @o, @j, @k)
            ON CONFLICT(id) DO UPDATE SET json = excluded.json, last_update_ticks = excluded.last_update_ticks
            """, ("@id", id), ("@o", caller.ProfileId), ("@j", json), ("@k", now.Ticks));
        // Refreshes the scene's entries in the same transaction, so they follow the JSON just
        // stored.
        FileStore.IndexSceneRefs(sql, id, scene);
    }

    /// <summary>True when a POP of the caller may name the existing scene: the caller's own, or one shown in the thread it is sent to.</summary>
    private static bool MayName(Sql sql, Caller caller, string sceneId, string? threadId) =>
        sql.Scalar<long>("""
            SELECT EXISTS(SELECT 1 FROM scenes WHERE id = @s AND owner = @me)
                OR (@t IS NOT NULL AND EXISTS(SELECT 1 FROM scenes s JOIN vertices v ON v.scene_id = s.id JOIN messages m ON m.vertex_id = v.id
                    WHERE s.id = @s AND m.thread_id = @t))
            """, ("@s", sceneId), ("@me", caller.ProfileId), ("@t", threadId)) != 0;

    /// <summary>
    /// The owner can read a scene even when no POP names it; others need at least one POP they can
    /// see that uses it. Null covers both a missing scene and one the caller may not see.
    /// </summary>
    private static string? SceneJson(Sql sql, Caller caller, string id) =>
        sql.Scalar<string>($"""
            SELECT s.json FROM scenes s WHERE s.id = @id AND (s.owner = @me OR EXISTS(
                SELECT 1 FROM vertices v WHERE v.scene_id = s.id AND {Visible}))
            """, ("@id", id), ("@me", caller.ProfileId));
}
