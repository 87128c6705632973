/*
 * Sends real requests from client-side services to a LocalBackend that xUnit shares among the
 * tests of the class. The content tests put a ContentService on an HttpRig, step the rig until the
 * callbacks have answered and compare the texts. The resume test uses two clients, one to create
 * the account and one to take over its session. Since the backend is shared, the tests that need
 * an account sign up their own.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server;

/// <summary>The transport, the content fetch and the presence against the real local backend.</summary>
[Collection("Engine")]
public class BackendEndToEndTests : IClassFixture<LocalBackend>
{
    private readonly LocalBackend _backend;

    public BackendEndToEndTests(LocalBackend backend) => _backend = backend;

    /// <summary>Registers a new account through the transport and returns its session and ids.</summary>
    private static (string Token, string UserId, string ProfileId) SignUp(HttpRig rig, string displayName)
    {
        // The token is read from the rig's session after the sign-up, so the rig itself is signed
        // in from here on.
        var user = Transfer.BackendAccounts.SignUp(rig, displayName);
        return (rig.Session.GetSessionToken()!, user.Id, user.ProfileId!);
    }

    [Fact]
    public void A_signed_in_client_pulls_profiles_by_id_by_ids_and_by_changes()
    {
        using var rig = new HttpRig(_backend.BaseUrl);
        var me = SignUp(rig, "Ann Example & Co");
        var service = new ContentService(rig.Http, rig.Logger);
        var answers = new Dictionary<string, string>();
        // Answers are filed by name, so the four replies may arrive in any order, and an
        // unexpected failure shows its text in the comparison.
        FailableRequest<T> Note<T>(string name, Func<T, string> show) =>
            new(v => answers[name] = show(v), f => answers[name] = "failure '" + f.LocalizedMessage + "'");
        var unknown = ObjectId.NewId();

        service.PullContent(me.ProfileId, Note<ProfileModel>("one", p => p.DisplayName!));
        service.PullContentMany(new List<string> { me.ProfileId, unknown }, Note<List<ProfileModel>>("many", l => string.Join(",", l.Select(p => p.Id))));
        // The stamp from the year 2000 is older than the new profile, so the server reports one
        // change.
        service.CheckForUpdates(new Dictionary<string, DateTime> { [me.ProfileId] = new DateTime(2000, 1, 1) }, Note<List<ProfileModel>>("changed", l => l.Count.ToString()));
        service.PullContent(unknown, Note<VertexModel>("unknown pop", _ => "model"));
        rig.StepUntil(() => answers.Count == 4);

        Assert.Equal("Ann Example & Co", answers["one"]);
        Assert.Equal(me.ProfileId, answers["many"]);
        Assert.Equal("1", answers["changed"]);
        Assert.StartsWith("failure", answers["unknown pop"]);
    }

    [Fact]
    public void Without_a_session_the_servers_refusal_reaches_the_caller_as_its_text()
    {
        using var rig = new HttpRig(_backend.BaseUrl);
        var service = new ContentService(rig.Http, rig.Logger);
        string? failure = null;

        service.PullContent(ObjectId.NewId(), new FailableRequest<ProfileModel>(_ => failure = "model", f => failure = f.LocalizedMessage));
        rig.StepUntil(() => failure is not null);

        Assert.Equal("ERROR: Not signed in.", failure);
    }

    [Fact]
    public void Resume_reloads_the_signed_in_profile_from_the_backend()
    {
        string token, userId, profileId;
        // This rig is disposed before the second client starts; the token and the two ids are what
        // carries over.
        using (var signUp = new HttpRig(_backend.BaseUrl)) (token, userId, profileId) = SignUp(signUp, "Bea");
        using var rig = new PresenceRig(_backend.BaseUrl);
        rig.Session.SetMultiSessionData(token, userId, "");
        // The local copy starts with a wrong name, so reading Bea at the end proves that a reload
        // took place.
        var stale = new ProfileModel { Id = profileId, DisplayName = "stale" };
        var user = new UserModel { Id = userId, ProfileId = profileId, profile = stale };
        int refreshed = 0;
        rig.Presence.OnUserRefreshed.Subscribe(() => refreshed++);
        rig.Presence.SetUser(user);

        rig.Presence.OnAppPauseChange(true);
        rig.Presence.OnAppPauseChange(false);
        rig.StepUntil(() => refreshed == 1);

        Assert.Equal("Bea", rig.Presence.CurrentLocalProfile!.DisplayName);
        Assert.True(rig.Profiles.Has(profileId));
    }
}
