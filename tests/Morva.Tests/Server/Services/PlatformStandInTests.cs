/*
 * Checks the desktop versions of three platform services. The location service is moved on by
 * stepping a HeadlessHost frame by frame, while the cloud sign-in is awaited directly against the
 * local backend. The social SDK reports through callbacks, so its test steps the host until both
 * have arrived.
 */
using Morva.Engine.Hosting;
using Morva.Platforms;

namespace Morva.Tests.Server.Services;

/// <summary>The desktop stand-ins of the location service, the cloud sign-in and the social SDK.</summary>
[Collection("Engine")]
public class PlatformStandInTests : IClassFixture<ServicesBackend>
{
    private readonly ServicesBackend _backend;

    public PlatformStandInTests(ServicesBackend backend) => _backend = backend;

    [Fact]
    public void The_location_service_runs_from_the_frame_after_its_start_and_fails_when_the_user_refused_location()
    {
        using var host = new HeadlessHost();
        var location = LocationService.Current!;
        location.StartLongitude = 4.9f;
        location.StartLatitude = 52.37f;

        // Start only begins the initialising; the next frame moves the service to Running and
        // fills LastData from the start position.
        location.Start();
        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        host.Step();
        Assert.Equal(LocationServiceStatus.Running, location.Status);
        Assert.Equal((4.9f, 52.37f), (location.LastData.Longitude, location.LastData.Latitude));
        // Once running, a new position shows at once without a frame. Latitude 95 lies beyond the
        // pole at 90 and is rejected.
        location.SetPosition(5f, 52f);
        Assert.Equal(5f, location.LastData.Longitude);
        Assert.Throws<ArgumentOutOfRangeException>(() => location.SetPosition(5f, 95f));

        location.Stop();
        location.IsEnabledByUser = false;
        location.Start();
        // A refusal by the user also shows only after a frame, as the Failed status and not as an
        // exception from Start.
        host.Step();
        Assert.Equal(LocationServiceStatus.Failed, location.Status);
    }

    [Fact]
    public async Task The_cloud_sign_in_takes_a_real_token_refuses_a_forged_one_and_a_sign_out_outruns_a_pending_sign_in()
    {
        string userId, token;
        // The rig serves only to obtain a genuine token; the id and token outlive it.
        using (var rig = new ServiceRig(_backend.BaseUrl))
        {
            userId = rig.SignUp().UserId;
            token = rig.Ask<string>(r => rig.Firebase.GetFirebaseToken(userId, r)).Ok();
        }
        var auth = new LocalFirebaseAuth(_backend.BaseUrl);

        Assert.Equal(userId, await auth.SignInWithCustomTokenAsync(token));
        Assert.Equal((userId, token), (auth.CurrentUserId, auth.CurrentIdToken));

        auth.SignOut();
        // Changing the last three characters keeps the token's length but spoils its end, so the
        // backend has to refuse it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => auth.SignInWithCustomTokenAsync(token[..^3] + "xyz"));
        // Left without await so that the sign-out comes while the request is under way. The
        // pending sign-in must then be cancelled, or its late answer would sign the user in again.
        var pending = auth.SignInWithCustomTokenAsync(token);
        auth.SignOut();
        await Assert.ThrowsAsync<OperationCanceledException>(() => pending);
        Assert.Null(auth.CurrentUserId);
    }

    [Fact]
    public void The_social_sdk_asks_the_graph_only_when_logged_in_and_a_wrong_identity_password_is_a_log_in_error()
    {
        using var host = new HeadlessHost();
        var sdk = new LocalFacebookSdk(_backend.BaseUrl, new FacebookTestAccount(ServicesBackend.FacebookId, "wrong"));
        FacebookGraphResult? graph = null;
        FacebookLoginResult? login = null;

        sdk.GraphGet("/me?fields=email", r => graph = r);
        sdk.LogInWithReadPermissions(new[] { "email" }, r => login = r);
        // Both callbacks are awaited together, for at most ten seconds of real time.
        Assert.True(host.StepUntilReal(() => graph is not null && login is not null, TimeSpan.FromSeconds(10)));

        Assert.Equal("not logged in", graph!.Error);
        Assert.Equal("ERROR: Invalid Facebook login.", login!.Error);
        Assert.False(sdk.IsLoggedIn);
        // The printed form of an account must not show its password, as it may end up in logs or
        // test output.
        Assert.DoesNotContain("wrong", new FacebookTestAccount("id", "wrong").ToString());
    }
}
