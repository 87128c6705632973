/*
 * Keeps one user in memory, from which HasUser and the profile are derived.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Flow;

/// <summary>A user presence that only holds the user it is given.</summary>
internal sealed class FakePresence : IUserPresenceCanSet
{
    public DateTime LastPause => DateTime.MinValue;
    public bool HasUser => CurrentLocalUser is not null;
    public bool IsDev => false;
    public UserModel? CurrentLocalUser { get; private set; }
    public ProfileModel? CurrentLocalProfile => CurrentLocalUser?.profile;
    public SubscribedEvent<UserModel> OnNewUser { get; } = new();
    public SubscribedEvent OnUserRefreshed { get; } = new();

    public void SetUser(UserModel user)
    {
        // Stored before the event is raised, so subscribers that read CurrentLocalUser see the new
        // user.
        CurrentLocalUser = user;
        OnNewUser.Invoke(user);
    }

    /// <summary>
    /// Raises no event, so subscribers are not told.
    /// </summary>
    public void ClearUser() => CurrentLocalUser = null;

    /// <summary>
    /// Ties user and profile together by id: "1" gives profile "p1" in both places.
    /// </summary>
    public static UserModel User(string id, string? displayName) =>
        new() { Id = id, ProfileId = "p" + id, profile = new ProfileModel { Id = "p" + id, DisplayName = displayName } };
}
