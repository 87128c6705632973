/*
 * Registers the read calls for profiles, vertices, scenes, message threads, comments and messages.
 * A handler checks its query items through ApiRequest, asks a service of BackendCore for the
 * models and wraps the result in a Reply. Most models are written by ModelWriter, but scenes
 * arrive as finished JSON text and are copied into the answer by Raw and RawList. The routes use
 * Map, not MapOpen, so a handler runs only for a signed-in caller.
 */
using Morva.Backend.Domain;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

/// <summary>Models by id, by id list, by changes since the client's time stamps, and pages of comments and messages.</summary>
internal static class ContentApi
{
    /// <summary>
    /// Bounds both the id lists and the time stamp maps: 1000 entries pass, 1001 are refused.
    /// </summary>
    public const int MaxIds = 1000;
    /// <summary>
    /// Larger page sizes are cut down to this, not refused.
    /// </summary>
    public const int MaxPageSize = 100;

    public static void Map(ApiRouter api, BackendCore core)
    {
        api.Map("GET", "profiles/search_by_id/", request =>
        {
            // The id is checked before the database is opened, so a malformed one costs no read.
            var id = request.QueryId("profileid");
            // Disposed when the handler returns, which is before ApiRouter writes the reply.
            using var sql = core.Db.Read();
            var profile = core.Profiles.Load(sql, id);
            return Task.FromResult(profile is null ? AccountApi.Null : Reply.Json(w => ModelWriter.WriteProfile(w, profile)));
        });
        api.Map("GET", "profiles/search_by_ids/", request =>
        {
            var ids = request.QueryIdList("profile_ids", MaxIds);
            using var sql = core.Db.Read();
            return Task.FromResult(AccountApi.List(core.Profiles.LoadMany(sql, ids), ModelWriter.WriteProfile));
        });
        // The client sends the ids it holds with the date of its copy of each; only the ids and
        // the ticks of those dates reach the service.
        api.Map("GET", "profiles/check_for_updates/", request =>
            Task.FromResult(AccountApi.List(core.Profiles.CheckForUpdates(request.QueryTimeStamps("content_local_time_stamps", MaxIds)),
                ModelWriter.WriteProfile)));

        api.Map("GET", "vertices/pull_vertex_by_id/", request =>
        {
            // The caller goes along with the id here, unlike in the profile calls, where being
            // signed in is enough.
            var vertex = core.Vertices.Pull(request.Caller, request.QueryId("vertex_id"));
            return Task.FromResult(vertex is null ? AccountApi.Null : Reply.Json(w => ModelWriter.WriteVertex(w, vertex)));
        });
        api.Map("GET", "vertices/pull_vertices_by_ids/", request =>
            Task.FromResult(AccountApi.List(core.Vertices.PullMany(request.Caller, request.QueryIdList("vertex_ids", MaxIds)), ModelWriter.WriteVertex)));
        api.Map("GET", "vertices/check_for_updates", request =>
            Task.FromResult(AccountApi.List(core.Vertices.CheckForUpdates(request.Caller, request.QueryTimeStamps("content_local_time_stamps", MaxIds)),
                ModelWriter.WriteVertex)));

        api.Map("GET", "scenes/pull_scene_by_id/", request =>
        {
            var scene = core.Vertices.PullScene(request.Caller, request.QueryId("scene_id"));
            // A missing scene answers with the same AccountApi.Null as the other models; only a
            // scene that was found goes through Raw.
            return Task.FromResult(scene is null ? AccountApi.Null : Raw(scene));
        });
        api.Map("GET", "scenes/pull_scenes_by_ids/", request =>
            Task.FromResult(RawList(core.Vertices.PullScenes(request.Caller, request.QueryIdList("scene_ids", MaxIds)))));
        api.Map("GET", "scenes/check_for_updates", request =>
            Task.FromResult(RawList(core.Vertices.CheckSceneUpdates(request.Caller, request.QueryTimeStamps("content_local_time_stamps", MaxIds)))));

        api.Map("GET", "messages/pull_message_thread_by_id", request =>
        {
            var thread = core.Messaging.PullThread(request.Caller, request.QueryId("message_thread_id"));
            return Task.FromResult(thread is null ? AccountApi.Null : Reply.Json(w => ModelWriter.WriteThread(w, thread)));
        });
        api.Map("GET", "messages/pull_message_threads_by_ids", request =>
            Task.FromResult(AccountApi.List(core.Messaging.PullThreads(request.Caller, request.QueryIdList("message_thread_ids", MaxIds)),
                ModelWriter.WriteThread)));
        api.Map("GET", "messages/check_for_message_thread_updates", request =>
            Task.FromResult(AccountApi.List(core.Messaging.CheckForUpdates(request.Caller, request.QueryTimeStamps("content_local_time_stamps", MaxIds)),
                ModelWriter.WriteThread)));

        api.Map("GET", "comments/pull_more_comments/", request =>
        {
            var vertexId = request.QueryId("container_id");
            // Without last_pull_date the bound is the largest tick count a DateTime can hold, so
            // no item can be dated after it.
            var before = request.QueryDate("last_pull_date", new Stamp(ServerDates.MaxText, DateTime.MaxValue.Ticks));
            // A missing page_size gives 10, 0 becomes 1 and 500 becomes 100, while "abc" is
            // refused.
            var page = request.QueryInt("page_size", 10, 1, MaxPageSize);
            return Task.FromResult(AccountApi.List(core.Comments.PullMore(request.Caller, vertexId, before.Ticks, page), ModelWriter.WriteComment));
        });
        api.Map("GET", "messages/pull_more_messages/", request =>
        {
            // The same container_id item names a message thread here and a vertex in the comments
            // call above.
            var threadId = request.QueryId("container_id");
            var before = request.QueryDate("last_pull_date", new Stamp(ServerDates.MaxText, DateTime.MaxValue.Ticks));
            var page = request.QueryInt("page_size", 10, 1, MaxPageSize);
            return Task.FromResult(AccountApi.List(core.Messaging.PullMore(request.Caller, threadId, before.Ticks, page), ModelWriter.WriteMessage));
        });
    }

    /// <summary>
    /// The text goes out unparsed, so it must already be one complete JSON value; a broken one
    /// would spoil the whole answer.
    /// </summary>
    private static Reply Raw(string json) => Reply.Json(w => w.WriteRawValue(json, skipInputValidation: true));

    private static Reply RawList(IEnumerable<string> items) => Reply.Json(w =>
    {
        w.WriteStartArray();
        // The writer puts the commas between raw values itself, and an empty sequence gives "[]".
        foreach (var json in items)
            w.WriteRawValue(json, skipInputValidation: true);
        w.WriteEndArray();
    });
}
