/*
 * Applies friend events from the socket to the local profile's Friends and Followers and to the
 * profile provider. AwakeInit resolves the dependencies first, because it needs the socket service
 * to register the six handlers. The friend and request handlers change the lists and the provider
 * before they raise OnUpdateEvent, so listeners see the finished state. Presence and picture
 * events touch only profiles the provider already has, and raise OnUpdateEventOnId with that
 * profile's id.
 */
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Server;

/// <summary>
/// Friend events from the live channel into the local profile and the profile provider: requests, accepted
/// requests, removed friends, friends coming online or going offline, and new profile pictures. Main thread only.
/// </summary>
public sealed class ProfileSocketListener : IProfileSocketListener, IHasAwakeInit
{
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private ISocketService? _socketService = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;

    /// <summary>
    /// Stays null when there is no socket service, as AwakeInit then returns before the first
    /// registration; Dispose allows for that.
    /// </summary>
    private CancelBundle? _cancels;

    public void AwakeInit()
    {
        Resolve.Auto(this);
        var socket = _socketService;
        if (socket is null) return;
        _cancels += socket.Register(SocketUrls.RemoveFriend, OnFriendRemoved);
        _cancels += socket.Register(SocketUrls.FriendRequest, OnFriendRequestRecieved);
        _cancels += socket.Register(SocketUrls.FriendRequestAccepted, OnFriendRequestAccepted);
        _cancels += socket.Register(SocketUrls.ProfileOnline, OnFriendOnline);
        _cancels += socket.Register(SocketUrls.ProfileOffline, OnFriendOffline);
        _cancels += socket.Register(SocketUrls.MugshotUpdate, OnMugshotUpdate);
    }

    private ProfileModel? LocalProfile => _userPresence?.CurrentLocalProfile;

    public void OnFriendRemoved(RelationshipModel relationship)
    {
        ArgumentNullException.ThrowIfNull(relationship);
        var profiles = _profileContentProvider;
        if (profiles is null) return;
        LocalProfile?.Friends.Remove(relationship);
        // followerId is taken as the id of the friend who goes; when it is null the provider keeps
        // its profiles, but the update event below still fires.
        if (relationship.followerId is { } exFriend) profiles.Remove(exFriend);
        profiles.OnUpdateEvent.Invoke();
    }

    public void OnFriendRequestRecieved(ProfileInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var profiles = _profileContentProvider;
        // A packet without a relationship is dropped whole, even if it carries a profile.
        if (profiles is null || packet.relationship is not { } relationship) return;
        var local = LocalProfile;
        // The Contains check keeps a repeated event from listing the same request twice.
        if (local is not null && !local.Followers.Contains(relationship)) local.Followers.Add(relationship);
        if (packet.profile is { } requester) profiles.Add(requester);
        profiles.OnUpdateEvent.Invoke();
    }

    public void OnFriendRequestAccepted(ProfileInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var profiles = _profileContentProvider;
        if (profiles is null || packet.relationship is not { } relationship) return;
        var local = LocalProfile;
        if (local is not null)
        {
            // Acceptance moves the relationship from Followers to Friends; a second event finds
            // nothing to remove and adds nothing.
            local.Followers.Remove(relationship);
            if (!local.Friends.Contains(relationship)) local.Friends.Add(relationship);
        }
        if (packet.profile is { } accepter) profiles.Add(accepter);
        profiles.OnUpdateEvent.Invoke();
    }

    public void OnFriendOnline(string profileId) => _ = SetOnlineAsync(profileId, true);

    public void OnFriendOffline(string profileId) => _ = SetOnlineAsync(profileId, false);

    private async Task SetOnlineAsync(string profileId, bool online)
    {
        try
        {
            var profiles = _profileContentProvider;
            // The Has check comes before GetAsync so that a presence event for a profile the
            // provider does not have ends here instead of asking for it.
            if (profiles is null || string.IsNullOrEmpty(profileId) || !profiles.Has(profileId)) return;
            var held = await profiles.GetAsync(profileId);
            if (!held.HasValOut(out var profile)) return;
            // Set before the event below, so a listener that reads the profile sees the new state.
            profile.IsOnline = online;
            profiles.OnUpdateEventOnId.Invoke(profileId);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public void OnMugshotUpdate(MugshotInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var profiles = _profileContentProvider;
        if (profiles is null || packet.profileId is not { } profileId || !profiles.Has(profileId)) return;
        // The picture may be uploaded again under the same path: the next display downloads it afresh.
        if (packet.mugshotUrl is { } url) _staticContentProvider?.Remove(url);
        // Raised even when the packet has no mugshotUrl; in that case no cached picture was
        // removed.
        profiles.OnUpdateEventOnId.Invoke(profileId);
    }

    public void Dispose() => _cancels?.Clear();
}
