/*
 * Registers the routes for friendships, profile search and suggestions, and comments, and passes
 * their values to core.Friends, core.Profiles and core.Comments. The friendship routes answer with
 * the relationship their operation returns, the profile queries with JSON, and the other changes
 * with plain OK once they have finished. Most answers are computed before the reply is made;
 * associate changes are gathered while it is written.
 */
using Morva.Backend.Domain;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

internal static class SocialApi
{
    /// <summary>
    /// Upper bound for both search and friend suggestions.
    /// </summary>
    public const int MaxSearchPageSize = 50;

    public static void Map(ApiRouter api, BackendCore core)
    {
        api.Map("POST", "profiles/follow/", async request =>
        {
            var relationship = await core.Friends.FollowAsync(request.Caller, request.QueryId("followee_id"));
            return Reply.Json(w => ModelWriter.WriteRelationship(w, relationship));
        });
        api.Map("DELETE", "profiles/remove_friend_request/", async request =>
        {
            // The query names the follower here, while profiles/follow/ names the followee; the
            // other side comes from the caller.
            var relationship = await core.Friends.RemoveFriendRequestAsync(request.Caller, request.QueryId("follower_id"));
            return Reply.Json(w => ModelWriter.WriteRelationship(w, relationship));
        });
        api.Map("DELETE", "profiles/remove_friend/", async request =>
        {
            // Both ids come from the client, so the caller is passed along for RemoveFriendAsync
            // to compare them with.
            var relationship = await core.Friends.RemoveFriendAsync(request.Caller, request.QueryId("profile_1_id"), request.QueryId("profile_2_id"));
            return Reply.Json(w => ModelWriter.WriteRelationship(w, relationship));
        });

        api.Map("GET", "profiles/search/", request =>
        {
            // A missing text becomes empty and takes the same path as a blank one.
            var text = request.Query("search_string") ?? "";
            if (text.Length > 100)
                throw new BackendException("search_string is too long (at most 100 characters).");
            // Tabs and line breaks are control characters, so a text holding only a tab is refused
            // and not treated as blank.
            if (text.Any(char.IsControl))
                throw new BackendException("search_string must not contain control characters.");
            var page = request.QueryInt("pagesize", 10, 1, MaxSearchPageSize);
            // A blank text answers an empty list without searching; the page size is read before
            // this, so it is checked even then.
            var found = string.IsNullOrWhiteSpace(text) ? new List<ProfileView>() : core.Profiles.Search(request.Caller, text, page);
            return Task.FromResult(AccountApi.List(found, ModelWriter.WriteProfile));
        });
        api.Map("GET", "profiles/suggest_friends/", request =>
        {
            var page = request.QueryInt("pagesize", 13, 1, MaxSearchPageSize);
            // A missing or empty list must not reach the id parser; it means nothing was suggested
            // before.
            var previous = string.IsNullOrEmpty(request.Query("previously_suggested_friends"))
                ? new List<string>()
                : request.QueryIdList("previously_suggested_friends", ContentApi.MaxIds);
            return Task.FromResult(AccountApi.List(core.Profiles.Suggest(request.Caller, page, previous), ModelWriter.WriteProfile));
        });
        api.Map("GET", "profiles/pull_associate_changes", request =>
        {
            var since = request.QueryDate("last_pulled", ServerDates.Min);
            // The changes are written straight into the reply's writer when the reply is sent, so
            // an exception there comes from Reply.WriteAsync and not from this handler.
            return Task.FromResult(Reply.Json(w => core.Profiles.WriteAssociateChanges(w, request.Caller, since.Ticks)));
        });
        api.Map("POST", "profiles/update_mugshot/", async request =>
        {
            await core.Profiles.UpdateMugshotAsync(request.Caller, request.RequiredQuery("mugshot_url", FileStore.MaxPathLength));
            return Reply.Ok;
        });

        api.Map("POST", "comments/create_comment/", async request =>
        {
            await core.Comments.CreateAsync(request.Caller, await request.ReadBodyAsync());
            return Reply.Ok;
        });
        api.Map("POST", "comments/delete_comment/", async request =>
        {
            await core.Comments.DeleteAsync(request.Caller, request.QueryId("comment_id"));
            return Reply.Ok;
        });
        api.Map("POST", "comments/like_comment/", async request =>
        {
            // No wanted state is sent, unlike like_vertex with its is_liked, so the outcome rests
            // on ToggleLikeAsync alone.
            await core.Comments.ToggleLikeAsync(request.Caller, request.QueryId("comment_id"));
            return Reply.Ok;
        });
        api.Map("POST", "comments/flag_comment/", async request =>
        {
            // As with likes, the request carries only the comment id, and no reason as flag_vertex
            // does.
            await core.Comments.ToggleFlagAsync(request.Caller, request.QueryId("comment_id"));
            return Reply.Ok;
        });
    }
}
