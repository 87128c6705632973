using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Server;

/// <summary>
/// The signed-in account and its profile. Announces a new user, a cleared user and a profile reloaded on
/// resume; remembers the last pause; keeps whether the account is a developer account ("is_dev"); and at
/// sign-in pulls what changed among the associates since the last pause. Main thread only.
/// </summary>
public sealed class UserPresence : IUserPresenceCanSet, IHasAwakeInit, IHasOnAppPause
{
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IFriendService? _friendService = null;

    public const string IsDevPlayerKey = "is_dev";

    // Bumped at every sign-in and log-out: answers to an earlier session's requests are dropped.
    private int _session;

    public UserPresence()
    {
        LastPause = DateTime.Now;
        OnNewUser = new SubscribedEvent<UserModel>();
        OnCleared = new SubscribedEvent();
        OnUserRefreshed = new SubscribedEvent();
    }

    public DateTime LastPause { get; private set; }
    public bool HasUser { get; private set; }
    public bool IsDev { get; private set; }
    public UserModel? CurrentLocalUser { get; private set; }
    public ProfileModel? CurrentLocalProfile { get; private set; }
    public SubscribedEvent<UserModel> OnNewUser { get; }

    /// <summary>Fired by <see cref="ClearUser"/> while the user is still set.</summary>
    public SubscribedEvent OnCleared { get; }

    public SubscribedEvent OnUserRefreshed { get; }

    public void AwakeInit()
    {
        Resolve.Auto(this);
        IsDev = KeyValues.HasKey(IsDevPlayerKey) && KeyValues.GetInt(IsDevPlayerKey) > 0;
    }

    /// <summary>Sets the dependencies by hand, for use without the resolver.</summary>
    internal void SetDependencies(IStaticContentProvider<MugshotModel>? mugshots, IContentProvider<ProfileModel>? profiles, IFriendService? friends)
    {
        _staticContentProvider = mugshots;
        _profileContentProvider = profiles;
        _friendService = friends;
    }

    public void SetUser(UserModel user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _session++;
        HasUser = true;
        CurrentLocalUser = user;
        CurrentLocalProfile = user.profile;
        IsDev = user.AccountType == UserAccountType.developer;
        KeyValues.SetInt(IsDevPlayerKey, IsDev ? 1 : 0);
        KeyValues.Save();
        OnNewUser.Invoke(user);
        RefreshAssociates();
    }

    public void ClearUser()
    {
        OnCleared.Invoke();
        _session++;
        HasUser = false;
        CurrentLocalUser = null;
        CurrentLocalProfile = null;
    }

    public void OnAppPauseChange(bool isPause)
    {
        if (isPause)
        {
            LastPause = DateTime.Now;
            return;
        }
        var profile = CurrentLocalProfile;
        if (profile is null || _profileContentProvider is null) return;
        int session = _session;
        try
        {
            _profileContentProvider.ReloadContent(profile.Id, new FailableRequest<Option<ProfileModel>>(
                reloaded =>
                {
                    if (session != _session || !reloaded.HasValOut(out var fresh)) return;
                    CurrentLocalProfile = fresh;
                    OnUserRefreshed.Invoke();
                },
                _ => { }));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void RefreshAssociates()
    {
        if (_friendService is null) return;
        int session = _session;
        _friendService.PullAssociateChanges(new FailableRequest<AssociateChangesPacket>(
            changes =>
            {
                if (session == _session && changes is not null) ApplyAssociateChanges(changes);
            },
            _ => { }));
    }

    private void ApplyAssociateChanges(AssociateChangesPacket changes)
    {
        var profiles = _profileContentProvider;
        if (profiles is null) return;
        if (changes.statusChanges is { Count: > 0 } statuses)
        {
            foreach (var status in statuses)
            {
                if (status?.associateId is not { } id || !profiles.Has(id)) continue;
                bool online = status.onlineStatus;
                profiles.GetRequest(id, new FailableRequest<Option<ProfileModel>>(
                    held =>
                    {
                        if (!held.HasValOut(out var profile)) return;
                        profile.IsOnline = online;
                        profiles.Add(profile);
                    },
                    _ => { }));
            }
        }
        if (changes.mugshotsToUpdate is { Count: > 0 } mugshots)
        {
            foreach (var (profileId, info) in mugshots)
            {
                // A picture uploaded again to the same path is fetched afresh on its next use.
                if (info?.MugshotUrl is { } url) _staticContentProvider?.Remove(url);
                profiles.OnUpdateEventOnId.Invoke(profileId);
            }
        }
    }
}
