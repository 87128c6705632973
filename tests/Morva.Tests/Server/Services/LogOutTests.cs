/*
 * Checks log-out first against recording fakes and then against the local backend. Recorded fills
 * the static Resolve registry with fakes that write to one shared list, wakes a LogOutService and
 * hands both to the test, which calls Logout and compares the list. The last test uses a full
 * ServiceRig to show that local state is reset, that the backend refuses the old token and that a
 * new account pulls the map from the start. Resolve and AppSession are static, so the tests that
 * use Recorded clear them at the end.
 */
using Morva.Platforms;
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Social;

namespace Morva.Tests.Server.Services;

/// <summary>Log-out: what is sent, the order of the local clean-up, and a second sign-in in the same run.</summary>
[Collection("Engine")]
public class LogOutTests : IClassFixture<ServicesBackend>
{
    private readonly ServicesBackend _backend;

    public LogOutTests(ServicesBackend backend) => _backend = backend;

    /// <summary>
    /// The recorders write to the same list under their own prefixes, which makes the order of
    /// calls across different systems visible. Requests are kept apart in http.Sent, so the POST
    /// does not appear in that list.
    /// </summary>
    private static (LogOutService Service, List<string> Log, FakeHttpService Http, FakeFcmService Fcm) Recorded()
    {
        // Drops registrations left by an earlier test before the names are registered again.
        Resolve.Clear();
        var log = new List<string>();
        var http = new FakeHttpService();
        var fcm = new FakeFcmService(log);
        var systems = new (string, object)[]
        {
            ("http_service", http), ("http_response_logger", new HttpResponseLogger()),
            ("server_connect_session", CallRecorder.For<IServerConnectSession>("session", log)),
            ("facebook_registration_service", CallRecorder.For<IFacebookRegistrationService>("facebook", log)),
            ("socket_service", new FakeSocketService(log)), ("fcm_service", fcm),
            ("user_presence", CallRecorder.For<IUserPresenceCanSet>("presence", log)),
            ("user_content_provider", CallRecorder.For<IContentProvider<UserModel>>("users", log)),
            ("profile_content_provider", CallRecorder.For<IContentProvider<ProfileModel>>("profiles", log)),
            ("scene_content_provider", CallRecorder.For<IContentProvider<SceneModel>>("scenes", log)),
            ("vertex_content_provider", CallRecorder.For<IContentProvider<VertexModel>>("vertices", log)),
            ("cluster_content_provider", CallRecorder.For<IContentProvider<ClusterModel>>("clusters", log)),
            ("message_thread_content_provider", CallRecorder.For<IContentProvider<MessageThreadModel>>("threads", log)),
            ("comment_content_provider", CallRecorder.For<IContainedContentProvider<CommentModel>>("comments", log)),
            ("message_content_provider", CallRecorder.For<IContainedContentProvider<MessageModel>>("messages", log)),
            ("static_content_provider", CallRecorder.For<IStaticContentProvider<MugshotModel>>("mugshots", log)),
            ("cluster_service", CallRecorder.For<IClusterService>("clusterService", log)),
            ("map_socket_listener", CallRecorder.For<IMapSocketListener>("map", log)),
        };
        // The names are registered before the service is created and woken, so they can already be
        // resolved when AwakeInit runs.
        foreach (var (name, system) in systems) Resolve.RegisterStatic(name, system);
        var service = new LogOutService();
        service.AwakeInit();
        // The cloud sign-in is reached through a static member and not by a registered name, so it
        // is set here and put back to null by the tests.
        AppSession.auth = CallRecorder.For<IFirebaseAuth>("cloud", log);
        return (service, log, http, fcm);
    }

    [Fact]
    public void Log_out_clears_every_system_in_order_once_the_backend_answered()
    {
        using var host = new HeadlessHost();
        var (service, log, http, _) = Recorded();
        AppSession.ActiveThreadId = "thread";
        var answer = new Answer();

        service.Logout(answer.Request);

        // FakeHttpService runs the callback inside Logout, so the answer is already there and no
        // frame has to be stepped.
        answer.Ok();
        Assert.Equal(new[] { "POST http://backend.invalid/profiles/logout/?fcm_token=push-token-1" }, http.Sent);
        // The whole sequence is compared, so a missing, extra or swapped call fails the test. The
        // user and session go first, then the connections and sign-ins, then the cached content,
        // and last the pull state and the map flag. A system added to log-out needs its place in
        // this list. The recorder notes only that the Initilized setter was called; its value is
        // checked in the last test.
        Assert.Equal(new[]
        {
            "presence.ClearUser", "session.ClearCachedMultiSessionData", "fcm.Dispose", "socket.Dispose", "facebook.Logout",
            "cloud.SignOut", "users.Clear", "profiles.Clear", "scenes.Clear", "vertices.Clear", "clusters.Clear", "threads.Clear",
            "comments.ClearAll", "messages.ClearAll", "mugshots.Clear", "clusterService.ResetPullState", "map.set_Initilized",
        }, log);
        Assert.Equal("", AppSession.ActiveThreadId);
        Resolve.Clear();
        AppSession.auth = null;
    }

    [Fact]
    public void Log_out_without_a_push_token_goes_without_the_item_and_without_an_answer_changes_nothing()
    {
        using var host = new HeadlessHost();
        var (service, log, http, fcm) = Recorded();
        // With no token the fcm_token item is left out entirely, so the URL has no question mark.
        fcm.Token = null;
        // A null reply stands for a transport failure.
        http.Reply = null;
        AppSession.ActiveThreadId = "thread";
        var answer = new Answer();

        service.Logout(answer.Request);

        Assert.Equal(RequestFailure.NoResponseFailureText, answer.Failed());
        Assert.Equal(new[] { "POST http://backend.invalid/profiles/logout/" }, http.Sent);
        // The clean-up depends on an answer from the backend: without one no system is touched,
        // the open thread stays set and the caller gets the failure text.
        Assert.Empty(log);
        Assert.Equal("thread", AppSession.ActiveThreadId);
        Resolve.Clear();
        AppSession.auth = null;
    }

    [Fact]
    public void After_log_out_the_session_is_over_on_both_sides_and_a_second_sign_in_starts_the_map_afresh()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.StandAt(13.40f, 52.52f);
        var first = rig.SignUp();
        var pop = rig.NewPop(new(13.40f, 52.52f));
        rig.Ask(r => rig.VertexService.CreateVertex(pop, new SceneModel { Id = ObjectId.NewId() }, r)).Ok();
        rig.Ask<VertexClusterContainer>(r => rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(new(13.40f, 52.52f)),
            ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None, r)).Ok();
        // Proves that the pull moved the mark, since otherwise the check for DateTime.MinValue
        // after log-out would pass without any reset.
        Assert.NotEqual(DateTime.MinValue, rig.ClusterService.lastPulledVertexDate);
        // A new POP on the map and a raised map flag give the log-out further state to undo.
        rig.ClusterService.AddNewVertexToMap(rig.NewPop(new(13.41f, 52.52f)));
        rig.MapListener.Initilized = true;
        // Kept for replaying once the session has ended.
        var oldToken = first.Token;

        rig.Ask(r => rig.LogOut.Logout(r)).Ok();

        Assert.Equal("push-token-1", rig.Http.To("profiles/logout/").Single().QueryValue("fcm_token"));
        Assert.False(rig.Presence.HasUser);
        Assert.Null(rig.Session.GetSessionToken());
        // The sign-in object itself stays in place after log-out; only its user is gone.
        Assert.Null(Morva.Data.Config.AppSession.auth!.CurrentUserId);
        Assert.Equal(0, rig.Clusters.Count());
        Assert.Equal(DateTime.MinValue, rig.ClusterService.lastPulledVertexDate);
        Assert.Empty(rig.ClusterService.TempClusterIds);
        Assert.False(rig.MapListener.Initilized);
        Assert.Contains("socket.Dispose", rig.CleanUp);
        // The backend ended the session too.
        rig.Session.SetMultiSessionData(oldToken, first.UserId, "");
        // The old token was put back into the local session just above, so this refusal comes from
        // the backend and not from an empty local session.
        Assert.Equal("ERROR: Not signed in.", rig.Ask<UserModel>(r => rig.SignIn.SignInWithUserId(first.UserId, r)).Failed());

        // Removes the replayed token before the next account signs up.
        rig.Session.ClearCachedMultiSessionData();
        rig.SignUp();
        var again = rig.Ask<VertexClusterContainer>(r => rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(new(13.40f, 52.52f)),
            ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None, r)).Ok();
        // The POP was published by the first account before log-out. A mark kept from that session
        // would ask only for later changes and could miss it.
        Assert.Contains(again.vertices!, v => v.Id == pop.Id);
        // The pull made before log-out is noted too, so the last entry is the one to check.
        var secondPull = rig.Http.To("vertices/get_nearby_clusters/").Last();
        Assert.Equal("\"0001-01-01T00:00:00\"", secondPull.QueryValue("last_pulled_vertex_date"));
    }
}
