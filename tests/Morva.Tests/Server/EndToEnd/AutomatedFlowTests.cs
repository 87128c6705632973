using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Server.Socket;

namespace Morva.Tests.Server.EndToEnd;

/// <summary>
/// The automated flows, each on the whole app scene against the local backend in this process: account
/// creation with a profile picture, sign-in with a password, a friendship, and a chat notification.
/// </summary>
[Collection("Engine")]
public sealed class AutomatedFlowTests : IClassFixture<LocalBackend>
{
    private readonly LocalBackend _backend;

    public AutomatedFlowTests(LocalBackend backend) => _backend = backend;

    private string Url => _backend.BaseUrl;

    [Fact]
    public void An_account_is_created_with_a_profile_picture_and_the_app_comes_online_with_it()
    {
        using var app = new AppUnderTest(Url);
        var login = Registration.Prepare();

        var user = Registration.CreateAccount(app, login);

        Assert.Equal(login.Username, user.profile!.DisplayName);
        Assert.Equal(login.MugshotPath, user.profile.MugshotInfo!.MugshotUrl);
        app.Do(() => Assert.False(string.IsNullOrEmpty(KeyValues.GetString("token Personal"))));
        Texture2D? picture = null;
        bool answered = false;
        app.Do(() => app.Parts.LoadingManager.downloadImage(login.MugshotPath, t => { picture = t; answered = true; }));
        app.Pump(() => answered);
        Assert.Equal(login.Mugshot.GetPixels32(), picture!.GetPixels32());
        // the installer's per-frame pass: the first cluster pull once a user exists; the socket logs in
        app.Pump(() => app.Systems.MapSocketListener.Initilized && app.Parts.SocketService.IsLoggedIn);
    }

    [Fact]
    public void A_user_signs_in_with_a_password_on_another_device_and_a_wrong_one_is_refused()
    {
        var login = Registration.Prepare();
        using (var first = new AppUnderTest(Url)) Registration.CreateAccount(first, login);
        using var app = new AppUnderTest(Url);

        var wrong = app.TryCall<UserModel>(r => app.Systems.SignInService.SignInWithCredentials(login.Username, login.Password + "x", r));
        Assert.Equal("ERROR: Invalid password.", wrong.Failure);
        app.Do(() => Assert.Equal("", KeyValues.GetString("token Personal")));

        var user = Registration.SignIn(app, login);
        Assert.Equal(login.Username, user.profile!.DisplayName);
        app.Do(() => Assert.Equal(user.Id, KeyValues.GetString("userID Personal")));
        app.Pump(() => app.Parts.SocketService.IsLoggedIn);
    }

    [Fact]
    public void Two_users_become_friends_through_a_request_and_its_acceptance_seen_live()
    {
        using var ann = new AppUnderTest(Url);
        Registration.CreateAccount(ann, Registration.Prepare());
        using var ben = new AppUnderTest(Url);
        Registration.CreateAccount(ben, Registration.Prepare(), ann);
        var both = new[] { ann, ben };
        AppUnderTest.PumpAll(() => ann.Parts.SocketService.IsLoggedIn && ben.Parts.SocketService.IsLoggedIn, both);
        string annId = ann.ProfileId, benId = ben.ProfileId;

        ann.Call(r => ann.Systems.FriendService.SendFriendRequest(new ProfileModel { Id = benId }, r), ben);
        AppUnderTest.PumpAll(() => ben.Systems.UserPresence.CurrentLocalProfile!.HasFollower(annId), both);
        var accepted = ben.Call<RelationshipModel>(r => ben.Systems.FriendService.AcceptFriendRequest(new ProfileModel { Id = annId }, r), ann);
        AppUnderTest.PumpAll(() => ann.Systems.UserPresence.CurrentLocalProfile!.HasFriend(benId), both);

        Assert.Contains(annId, new[] { accepted.followerId, accepted.followeeId });
        Assert.Contains(benId, new[] { accepted.followerId, accepted.followeeId });
    }

    [Fact]
    public void A_message_to_an_offline_friend_reaches_them_as_a_notification_that_opens_the_chat()
    {
        var benLogin = Registration.Prepare();
        using var benData = new DataFolder();
        using var ann = new AppUnderTest(Url);
        Registration.CreateAccount(ann, Registration.Prepare());
        string benId;
        using (var ben = new AppUnderTest(Url, benData.Path))
        {
            Registration.CreateAccount(ben, benLogin, ann);
            // the device registers its push token with its first login, then the app is closed
            AppUnderTest.PumpAll(() => ben.Parts.SocketService.IsLoggedIn, new[] { ann, ben });
            benId = ben.ProfileId;
            // the app's side of the login is done when it is sent; the server keeps the device once it has read it
            var id = benId;
            AppUnderTest.PumpAll(() => HasPushDevice(id), new[] { ann, ben });
        }
        // ben is offline once the server has seen his socket close, which can come a moment after the app is gone
        AppUnderTest.PumpAll(() => !_backend.Server.Core.Hub.IsOnline(benId), new[] { ann });
        var draft = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = new[] { ann.ProfileId, benId }.Order().ToList() };
        var hello = new MessageModel { Id = ObjectId.NewId(), ContainerId = draft.Id, OwnerId = ann.ProfileId, MessageData = "see you at the fountain" };
        var thread = ann.Call<MessageThreadModel>(r => ann.Systems.MessageThreadService.CreateMessageThread(draft, hello, r, null, null));

        // the app is started again on the same device: its session and push token are still there
        using var benAgain = new AppUnderTest(Url, benData.Path);
        var user = benAgain.Call<UserModel>(r => benAgain.Systems.SignInService.SignInWithUserId(
            benAgain.Systems.ServerConnectSession.GetMultiSessionUserIdForServerTarget(), r), ann);
        benAgain.Do(() => benAgain.Presence.SetUser(user));
        var push = benAgain.Parts.PushMessaging;
        benAgain.Pump(() => push.Notifications.Count == 1, ann);
        MessageInfoPacket? opened = null;
        benAgain.Systems.MessageFcmListener.OnMessageRecieved.Subscribe(p => opened = p);
        benAgain.Do(() => push.Open(push.Notifications[0]));
        benAgain.Pump(() => opened is not null, ann);

        Assert.Equal(hello.Id, opened!.Message!.Id);
        Assert.Equal("see you at the fountain", opened.Message.MessageData);
        Assert.Equal(thread.Id, opened.MessageThread!.Id);
        Assert.Equal(ann.Systems.UserPresence.CurrentLocalProfile!.DisplayName, opened.Username);
        Assert.Contains(thread.Id, benAgain.Systems.UserPresence.CurrentLocalProfile!.MessageThreads);
    }

    private bool HasPushDevice(string profileId)
    {
        using var sql = _backend.Server.Core.Db.Read();
        return sql.Scalar<long>("SELECT COUNT(*) FROM push_tokens WHERE profile_id = @p", ("@p", profileId)) > 0;
    }
}

