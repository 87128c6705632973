/*
 * Turns friend actions, profile searches and suggestions into backend calls, and answers each
 * request with the data read from the reply or with a failure. The public methods mostly just
 * build a URL: GetModel then sends the calls that return one model, and GetProfiles the ones that
 * return a list, which it also stores in the profile provider. SendFriendRequest posts by itself
 * because its request carries no result. Answers arrive through the HTTP service's callback, after
 * AwakeInit has resolved the services.
 */
using Morva.Platforms;
using System.Globalization;
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Friend requests and friendships, profile search, friend suggestions, and the changes among the associates.</summary>
public sealed class FriendService : IFriendService, IHasAwakeInit
{
    public const string FollowCall = "profiles/follow/";
    public const string RejectFriendRequestCall = "profiles/remove_friend_request/";
    public const string RemoveFriendCall = "profiles/remove_friend/";
    public const string PullSuggestedFriends = "profiles/suggest_friends/";
    public const string ProfileSearch = "profiles/search/";
    public const string PullAssociateChangesCall = "profiles/pull_associate_changes";
    public const string NotSignedInText = "You are not signed in.";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    /// <summary>
    /// Accepting means following the requester back: it posts the same call as SendFriendRequest,
    /// but reads the resulting relationship from the reply.
    /// </summary>
    public void AcceptFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request)
    {
        ArgumentNullException.ThrowIfNull(requester);
        GetModel(Http.BuildUri(FollowCall, "followee_id=" + requester.Id), HttpMethod.Post, request);
    }

    /// <summary>
    /// The roles are the reverse of accepting: here the requester is the follower, so the id goes
    /// into follower_id.
    /// </summary>
    public void RejectFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request)
    {
        ArgumentNullException.ThrowIfNull(requester);
        GetModel(Http.BuildUri(RejectFriendRequestCall, "follower_id=" + requester.Id), HttpMethod.Delete, request);
    }

    public void RemoveFriend(ProfileModel exFriend, FailableRequest<RelationshipModel> request)
    {
        ArgumentNullException.ThrowIfNull(exFriend);
        ArgumentNullException.ThrowIfNull(request);
        // The URL names both sides of the friendship, so without a local profile nothing is sent
        // and the request fails at once. A missing presence service ends the same way.
        var localId = _userPresence?.CurrentLocalProfile?.Id;
        if (localId is null)
        {
            request.Respond(new RequestFailure(NotSignedInText));
            return;
        }
        GetModel(Http.BuildUri(RemoveFriendCall, "profile_1_id=" + exFriend.Id, "profile_2_id=" + localId), HttpMethod.Delete, request);
    }

    /// <summary>
    /// BuildUri percent-encodes what follows the first "=", so raw search text can be passed in:
    /// "a&amp;b" goes out as "a%26b" and does not start a new parameter.
    /// </summary>
    public void SearchForProfiles(string searchString, int pageSize, FailableRequest<List<ProfileModel>> request) =>
        GetProfiles(Http.BuildUri(ProfileSearch, "search_string=" + searchString, "pagesize=" + pageSize.ToString(CultureInfo.InvariantCulture)), request);

    /// <summary>
    /// A null list is sent as an empty one, so a first call needs no list of its own.
    /// </summary>
    public void GetSuggestedFriends(List<string> previouslySuggested, int count, FailableRequest<List<ProfileModel>> request) =>
        GetProfiles(Http.BuildUri(PullSuggestedFriends,
            "pagesize=" + count.ToString(CultureInfo.InvariantCulture),
            "previously_suggested_friends=" + BackEnd.ToPlainJson(previouslySuggested ?? new List<string>())), request);

    public void SendFriendRequest(ProfileModel profile, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(FollowCall, "followee_id=" + profile.Id);
        Http.Post(url, (_, reply) => ServiceReplies.AnswerRefusable(this, url, reply, Logger, request));
    }

    public void PullAssociateChanges(FailableRequest<AssociateChangesPacket> request)
    {
        // The last pause is the starting point of the pull, so the presence service is required
        // here, while RemoveFriend treats its absence as not signed in.
        var since = FactoryDependency.Required(_userPresence).LastPause;
        GetModel(Http.BuildUri(PullAssociateChangesCall, "last_pulled=" + BackEnd.ToJson(since)), HttpMethod.Get, request);
    }

    private void GetModel<T>(string url, HttpMethod method, FailableRequest<T> request)
    {
        // Checked before sending, so a null request fails in the caller's own call and not later
        // in the reply callback.
        ArgumentNullException.ThrowIfNull(request);
        OnHttpRequestFinished answer = (_, reply) =>
        {
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out T model, out var failure))
            {
                request.Respond(failure);
                return;
            }
            request.Respond(model);
        };
        // Anything other than POST or DELETE goes out as GET, so another verb would need its own
        // branch here.
        if (method == HttpMethod.Post) Http.Post(url, answer);
        else if (method == HttpMethod.Delete) Http.Delete(url, answer);
        else Http.Get(url, answer);
    }

    // The profiles are in the provider before the requester hears of them.
    private void GetProfiles(string url, FailableRequest<List<ProfileModel>> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Http.Get(url, (_, reply) =>
        {
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out List<ProfileModel> profiles, out var failure))
            {
                request.Respond(failure);
                return;
            }
            // Filters the list in place before it is shared: if 2 of 10 entries are null or have
            // no id, the provider and the requester both get the other 8. A caller can therefore
            // receive fewer profiles than the backend returned.
            int dropped = profiles.RemoveAll(p => p is null || string.IsNullOrEmpty(p.Id));
            if (dropped > 0) Debug.LogWarning(dropped + " profiles of the reply had no id: dropped");
            FactoryDependency.Required(_profileContentProvider).AddMany(profiles);
            request.Respond(profiles);
        });
    }
}
