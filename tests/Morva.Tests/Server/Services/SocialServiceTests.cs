/*
 * Drives the app's social services end to end over HTTP. Each case builds its own ServiceRig,
 * starts a service call through Ask, which steps frames until the answer arrives, and then checks
 * the answer, the requests the rig recorded or what a fresh read returns. The backend is shared by
 * the class, so data from earlier cases is still there and cases work with new accounts, ids or
 * random tags. The rig resets process-wide statics, so two rigs must not be alive at once; xUnit
 * runs the cases of one class one after another.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Server;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Server.Services;

/// <summary>Friends, search and suggestions, associate changes, comments, POP likes, pictures and invitations against the local backend.</summary>
[Collection("Engine")]
public class SocialServiceTests : IClassFixture<ServicesBackend>
{
    private readonly ServicesBackend _backend;

    public SocialServiceTests(ServicesBackend backend) => _backend = backend;

    /// <summary>
    /// Only the id is filled in; the friend calls below are made with nothing more.
    /// </summary>
    private static ProfileModel Profile(TestAccount account) => new() { Id = account.ProfileId };

    private static ProfileModel Read(ServiceRig rig, TestAccount account) =>
        rig.Ask<ProfileModel>(r => rig.SignIn.GetProfileById(account.ProfileId, r)).Ok();

    [Fact]
    public void A_request_accepted_makes_friends_a_removal_ends_it_and_a_rejected_request_is_gone()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var ann = rig.SignUp();
        var ben = rig.SignUp();
        var cat = rig.SignUp();

        // SignUp leaves the app signed in as the newest account, here cat, so each step first
        // switches to the account that acts.
        rig.Use(ann);
        rig.Ask(r => rig.Friends.SendFriendRequest(Profile(ben), r)).Ok();
        rig.Use(ben);
        // A pending request shows up as a follower on the receiving profile, and it is no
        // friendship until accepted.
        Assert.Contains(ann.ProfileId, Read(rig, ben).GetAllFollowerIds());
        var accepted = rig.Ask<RelationshipModel>(r => rig.Friends.AcceptFriendRequest(Profile(ann), r)).Ok();
        Assert.False(string.IsNullOrEmpty(accepted.Id));
        Assert.True(Read(rig, ben).HasFriend(ann.ProfileId));

        rig.Use(ann);
        rig.Ask<RelationshipModel>(r => rig.Friends.RemoveFriend(Profile(ben), r)).Ok();
        // The other profile goes first and the caller second: Ann removing Ben sends Ben's id as
        // profile_1_id and Ann's as profile_2_id.
        var removal = rig.Http.To(FriendService.RemoveFriendCall).Single();
        Assert.Equal(new[] { ("profile_1_id", ben.ProfileId), ("profile_2_id", ann.ProfileId) }, removal.Query);
        // Read while still signed in as Ann, so this shows that a removal by one side also ends
        // the friendship on the other's profile.
        Assert.False(Read(rig, ben).HasFriend(ann.ProfileId));

        rig.Use(cat);
        rig.Ask(r => rig.Friends.SendFriendRequest(Profile(ann), r)).Ok();
        rig.Use(ann);
        rig.Ask<RelationshipModel>(r => rig.Friends.RejectFriendRequest(Profile(cat), r)).Ok();
        Assert.DoesNotContain(cat.ProfileId, Read(rig, ann).GetAllFollowerIds());
    }

    [Fact]
    public void Accepting_a_request_that_was_never_made_answers_the_servers_refusal()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.SignUp();
        // The id is freshly made and belongs to no account, so there is no request to reject. The
        // refusal comes back as a failure whose text starts with "ERROR: ", whereas a call that
        // gets no reply fails with an empty text.
        var answer = rig.Ask<RelationshipModel>(r => rig.Friends.RejectFriendRequest(new ProfileModel { Id = ObjectId.NewId() }, r));
        Assert.StartsWith("ERROR: ", answer.Failed());
    }

    [Fact]
    public void Search_and_suggestions_put_the_profiles_in_the_provider_before_the_caller_hears_of_them()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        // Eight random hex digits keep the search from matching accounts that other cases left in
        // the shared backend.
        var tag = Guid.NewGuid().ToString("N")[..8];
        // The ampersand and spaces are deliberate: unescaped in a query string, "&" would end the
        // search_string value early and the search would miss this name.
        var zed = rig.SignUp("Zed & Co " + tag);
        rig.SignUp();
        bool heldBeforeAnswer = false;

        // The inner request looks into the provider at the very moment the service answers, then
        // passes the list on to r. Without that hand-over, or the one for failures, Ask would wait
        // until its fifteen-second timeout.
        var found = rig.Ask<List<ProfileModel>>(r => rig.Friends.SearchForProfiles("& Co " + tag, 10, new Morva.Foundation.FailableRequest<List<ProfileModel>>(
            list => { heldBeforeAnswer = list.All(p => rig.Profiles.Has(p.Id)); r.Respond(list); }, r.Respond))).Ok();

        Assert.Equal(new[] { zed.ProfileId }, found.Select(p => p.Id));
        Assert.True(heldBeforeAnswer);
        Assert.Equal(("search_string", "& Co " + tag), rig.Http.To(FriendService.ProfileSearch).Single().Query[0]);

        var suggested = rig.Ask<List<ProfileModel>>(r => rig.Friends.GetSuggestedFriends(new List<string>(), 13, r)).Ok();
        Assert.All(suggested, p => Assert.True(rig.Profiles.Has(p.Id)));
        Assert.Equal(new[] { ("pagesize", "13"), ("previously_suggested_friends", "[]") }, rig.Http.To(FriendService.PullSuggestedFriends).Single().Query);
    }

    [Fact]
    public void Associate_changes_are_asked_since_the_last_pause()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.SignUp();
        // Pausing sets LastPause, which the request below must carry as last_pulled.
        rig.Presence.OnAppPauseChange(true);

        var changes = rig.Ask<AssociateChangesPacket>(rig.Friends.PullAssociateChanges).Ok();

        Assert.NotNull(changes.statusChanges);
        Assert.Equal(BackEnd.ToJson(rig.Presence.LastPause), rig.Http.To(FriendService.PullAssociateChangesCall).Last().QueryValue("last_pulled"));
    }

    [Fact]
    public void Comments_are_created_liked_and_flagged_for_the_caller_and_POP_likes_send_the_state_before_the_tap()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        // Longitude comes first, as in the vector given to NewPop, so the device stands exactly
        // where the POP is placed.
        rig.StandAt(18.07f, 59.33f);
        var owner = rig.SignUp();
        var scene = new SceneModel { Id = ObjectId.NewId() };
        var pop = rig.NewPop(new Vector2(18.07f, 59.33f));
        // The POP must point at its scene before both are handed to CreateVertex.
        pop.SceneId = scene.Id;
        rig.Ask(r => rig.VertexService.CreateVertex(pop, scene, r)).Ok();
        var comment = new CommentModelFactory().GetResult(pop, "nice one", owner.ProfileId);

        rig.Ask(r => rig.CommentService.CreateComment(comment, r)).Ok();
        rig.Ask(r => rig.CommentService.LikeComment(comment, r)).Ok();
        rig.Ask(r => rig.CommentService.FlagComment(comment, r)).Ok();

        Assert.True(comment.IsLiked && comment.IsFlagged);
        // The asserts above look at the local comment object; this pull shows what the backend
        // stored. Single also proves that liking and flagging added no second comment.
        var pulled = rig.Ask<List<CommentModel>>(r => rig.Content.PullMoreContent(pop.Id, DateTime.MaxValue, r)).Ok().Single();
        // the count leaves out the caller's own like, which the screens add from the flag
        Assert.Equal(("nice one", true, true, 0), (pulled.Content, pulled.IsLiked, pulled.IsFlagged, pulled.NumberOfLikes));

        // LikeVertex sends is_liked as the POP holds it when called, and the backend moves to the
        // opposite state. Sending False therefore likes the POP, and sending True further down
        // takes the like back; the flag is set by hand before each call to fix which of the two
        // happens.
        pop.IsLiked = false;
        rig.Ask(r => rig.VertexRate.LikeVertex(pop, r)).Ok();
        var likedPop = rig.Ask<VertexModel>(r => rig.Content.PullContent(pop.Id, r)).Ok();
        Assert.Equal((0, true), (likedPop.NumberOfLikes, likedPop.IsLiked)); // the own like is in the flag, not the count
        pop.IsLiked = true;
        rig.Ask(r => rig.VertexRate.LikeVertex(pop, r)).Ok();
        var unliked = rig.Ask<VertexModel>(r => rig.Content.PullContent(pop.Id, r)).Ok();
        Assert.Equal((0, false), (unliked.NumberOfLikes, unliked.IsLiked));
        Assert.Equal(new[] { "False", "True" }, rig.Http.To(VertexRateService.LikeVertexCall).Select(s => s.QueryValue("is_liked")));

        rig.Ask(r => rig.VertexRate.FlagVertexAsInappropriate(pop, r)).Ok();
        Assert.True(rig.Ask<VertexModel>(r => rig.Content.PullContent(pop.Id, r)).Ok().IsFlagged);
    }

    [Fact]
    public void A_failed_comment_like_or_flag_flips_the_comment_back()
    {
        // The server is started only to obtain a loopback address and is stopped at once, so every
        // call of the rig fails to connect. No account is signed up, as that would need a backend.
        using var server = new Morva.Tests.Server.LoopbackServer();
        var downUrl = server.BaseUrl;
        server.Dispose();
        using var rig = new ServiceRig(downUrl);
        var comment = new CommentModel { Id = ObjectId.NewId(), ContainerId = ObjectId.NewId() };

        // With no reply there is no server text to pass on, so the failure message is empty.
        Assert.Equal("", rig.Ask(r => rig.CommentService.LikeComment(comment, r)).Failed());
        Assert.Equal("", rig.Ask(r => rig.CommentService.FlagComment(comment, r)).Failed());

        Assert.False(comment.IsLiked);
        Assert.False(comment.IsFlagged);
    }

    [Fact]
    public void A_new_picture_is_stored_under_the_profiles_own_path_and_kept_in_the_picture_provider()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var account = rig.SignUp();
        // Path and update time are taken before the upload, because the same path must be reused
        // and the time must change.
        var path = rig.Presence.CurrentLocalProfile!.MugshotInfo!.MugshotUrl!;
        var before = Read(rig, account).MugshotInfo!.LastUpdate;
        var picture = new Texture2D(4, 4);

        rig.Ask(r => rig.ProfileService.UpdateMugshot(picture, r)).Ok();

        Assert.Equal(new[] { path }, rig.Uploader.Uploaded);
        Assert.Equal(path, rig.Http.To(ProfileService.UpdateMugshotCall).Single().QueryValue("mugshot_url"));
        Assert.True(rig.Mugshots.Has(path));
        var after = Read(rig, account).MugshotInfo!;
        Assert.Equal(path, after.MugshotUrl);
        // The path stays the same, so the update time is what tells a reader of the profile that
        // the picture is new.
        Assert.NotEqual(before, after.LastUpdate);
    }

    [Fact]
    public void A_Facebook_users_new_picture_gets_a_fresh_store_path_instead_of_the_web_address()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        // Login yields only a user id; the user is then signed in and given to the presence by
        // hand, steps SignUp otherwise does.
        var userId = rig.Ask<string>(rig.FacebookRegistration.Login).Ok();
        var user = rig.Ask<UserModel>(r => rig.SignIn.SignInWithUserId(userId, r)).Ok();
        rig.Presence.SetUser(user);
        // Precondition of the case: the current picture is a web address, which can't serve as a
        // path in the store.
        Assert.StartsWith("http", user.profile!.MugshotInfo!.MugshotUrl);

        rig.Ask(r => rig.ProfileService.UpdateMugshot(new Texture2D(4, 4), r)).Ok();

        var stored = rig.Uploader.Uploaded.Single();
        Assert.StartsWith(ProfileService.MugshotsPrefix, stored);
        // The new path has to reach three places: the uploader, the local profile and the profile
        // read back from the backend.
        Assert.Equal(stored, rig.Presence.CurrentLocalProfile!.MugshotInfo!.MugshotUrl);
        Assert.Equal(stored, rig.Ask<ProfileModel>(r => rig.SignIn.GetProfileById(user.ProfileId!, r)).Ok().MugshotInfo!.MugshotUrl);
    }

    [Fact]
    public void A_failed_picture_upload_fails_without_telling_the_backend()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.SignUp();
        // The uploader now answers false without sending anything.
        rig.Uploader.Refuse = true;

        Assert.Equal("", rig.Ask(r => rig.ProfileService.UpdateMugshot(new Texture2D(4, 4), r)).Failed());
        // The upload comes first and the backend is told only after it succeeds; otherwise the
        // profile would name a picture that was never stored. The provider stays empty for the
        // same reason.
        Assert.Empty(rig.Http.To(ProfileService.UpdateMugshotCall));
        Assert.Equal(0, rig.Mugshots.Count());
    }

    [Fact]
    public void An_invitation_carries_the_senders_display_name_and_the_contacts_details()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.SignUp("Ida Sender");

        rig.Ask(r => rig.ProfileService.InviteContact("Jo", "Doe", "jo@example.com", r)).Ok();

        var body = JObject.Parse(rig.Http.To(ProfileService.InviteContactCall).Single().BodyText);
        // The username field holds the display name, not the generated "user_" name, and the
        // password goes out empty. The remaining fields describe the contact.
        Assert.Equal(("Ida Sender", "", "jo@example.com", "Jo", "Doe"),
            ((string?)body["username"], (string?)body["password"], (string?)body["email"], (string?)body["first_name"], (string?)body["last_name"]));
        // The backend leaves its mails as files under its data folder, so an invitation can be
        // checked by file name.
        Assert.Contains(Directory.GetFiles(Path.Combine(_backend.DataFolder, "logs", "emails")), f => f.Contains("invite"));
    }
}
