/*
 * Runs the chat, thread list, friend search and friends tab of real apps against a real local
 * backend, from account creation to what the other side sees. Each test starts a backend on its
 * own data folder, registers the accounts it needs and shows the screens through Show. On makes an
 * app act, and Pump then runs the named apps until a condition holds, since answers arrive over
 * the network and not within the call. Checks made straight after On, without a Pump, are about
 * what a screen shows before the server has answered.
 */
using Morva.Backend;
using Morva.Data;
using Morva.Foundation;
using Morva.Tests.Server.EndToEnd;
using Morva.Ui.Framework;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

/// <summary>
/// Two whole apps on the local backend in this process, each showing the social screens. The resolver's
/// registry is process-wide, so each app's statics are loaded again before it runs a frame.
/// </summary>
[Collection("Engine")]
public sealed class SocialEndToEndTests
{
    /// <summary>
    /// Screen actions go through here so that they find the registry of the app they belong to, and
    /// not that of the app which ran last.
    /// </summary>
    private static void On(AppUnderTest app, Action action) => SideBySide.On(app, action);

    /// <summary>
    /// The apps to run are passed with each wait: both where something has to travel from one to
    /// the other, one alone where only its own state matters.
    /// </summary>
    private static void Pump(Func<bool> condition, params AppUnderTest[] apps) => SideBySide.Pump(20, condition, apps);

    private static T Show<T, TSession>(AppUnderTest app, string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession =>
        SideBySide.Show<T, TSession>(app, path, session);

    /// <summary>
    /// Reads the chat's data and not its active cells, so a bubble counts even when it is scrolled
    /// out of view. The text must match exactly.
    /// </summary>
    private static bool Shows(ChatViewController chat, string text) =>
        chat.GetChatData().OfType<ChatCell.Session>().Any(b => b.Subject.MessageData == text);

    [Fact]
    public async Task A_message_written_in_one_app_marks_the_thread_unread_and_appears_in_the_open_chat_of_the_other_and_a_send_without_the_server_keeps_its_text()
    {
        // The Guid gives each run a folder of its own, so accounts and messages of another run
        // can't be found here. Port 0 lets the system pick a free port, which is why the apps take
        // their address from BaseUrl.
        var folder = Path.Combine(Path.GetTempPath(), "morva-social-e2e-" + Guid.NewGuid().ToString("N"));
        var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = folder, PasswordHashIterations = 1000, ConsoleLogging = false, DurableWrites = false,
        });
        // This test shuts the backend down halfway through. The flag tells the finally block
        // whether that has happened, so that the backend is disposed there only if the test ended
        // earlier.
        bool stopped = false;
        try
        {
            using var ann = new AppUnderTest(backend.BaseUrl);
            Registration.CreateAccount(ann, Registration.Prepare());
            using var ben = new AppUnderTest(backend.BaseUrl);
            Registration.CreateAccount(ben, Registration.Prepare(), ann);
            // Both sockets must be logged in before the thread is created, because Ben's app has
            // to hear of it while running, without signing in again.
            AppUnderTest.PumpAll(() => ann.Parts.SocketService.IsLoggedIn && ben.Parts.SocketService.IsLoggedIn, [ann, ben]);
            string annId = ann.ProfileId, benId = ben.ProfileId;
            // The ids are sorted, so the participant list is the same whichever of the two comes
            // first. The first message points at the thread through ContainerId, so the draft
            // needs its id before it is sent.
            var draft = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = new[] { annId, benId }.Order().ToList() };
            var hello = new MessageModel { Id = ObjectId.NewId(), ContainerId = draft.Id, OwnerId = annId, MessageData = "hi Ben" };
            var annThread = ann.Call<MessageThreadModel>(r => ann.Systems.MessageThreadService.CreateMessageThread(draft, hello, r, null, null), ben);
            Pump(() => ben.Systems.UserPresence.CurrentLocalProfile!.MessageThreads.Contains(annThread.Id), ann, ben);

            // Ben's thread list marks the new thread unread
            var threads = Show<MessageThreadsViewController, MessageThreadsViewController.Session>(ben, MessageThreadsTemplates.ThreadsPath,
                new MessageThreadsViewController.Session(null, null));
            // A row can be active before its sender's name is known, with an empty name or "???".
            // Waiting for the real name keeps the comparison below from reading the row too early.
            Pump(() => threads.List!.ActiveCells.OfType<MessageThreadCell>().Any(c => c.NameText.Length > 0 && c.NameText != "???"), ann, ben);
            var row = threads.List!.ActiveCells.OfType<MessageThreadCell>().Single();
            Assert.Equal(MessageThreadsTemplates.UnreadColor, row.IconColor);
            Assert.Equal(ann.Systems.UserPresence.CurrentLocalProfile!.DisplayName, row.NameText);

            // both open the chat; what Ann writes shows in Ben's
            var benChat = Show<ChatViewController, ChatViewController.Session>(ben, ChatTemplates.ChatPath,
                new ChatViewController.Session(row.CurrentSession!.Subject, null, null, null, null));
            Pump(() => Shows(benChat, "hi Ben"), ann, ben);
            // Ann's chat gets the thread object her own service returned, so the WipMessage the
            // test fills below is the one this chat sends. Ben's chat uses the subject of his row
            // in the same way.
            var annChat = Show<ChatViewController, ChatViewController.Session>(ann, ChatTemplates.ChatPath,
                new ChatViewController.Session(annThread, null, null, null, null));
            // Contains characters that have a meaning in URLs or lie outside the basic Unicode
            // plane. An escaping or encoding slip on the way would change the text, and Shows
            // would no longer match it.
            const string text = "the pier at 9? bring 100% #fun & snacks 🎉";
            bool sent = false;
            On(ann, () =>
            {
                annThread.WipMessage.Text = text;
                annChat.OnSubmit(new FailableRequest(() => sent = true, f => Assert.Fail("send failed: " + f)));
            });
            // No Pump comes before this check, so Ann's bubble must appear on submitting and not
            // only once the server has answered.
            Assert.True(Shows(annChat, text));
            Pump(() => sent && Shows(benChat, text), ann, ben);

            // a message the server refuses as too long leaves no bubble and keeps the text
            var tooLong = new string('x', 4001);
            // The roles of the callbacks are swapped from the send above: success fails the test,
            // and the failure is kept to be examined.
            RequestFailure? refused = null;
            On(ann, () =>
            {
                annThread.WipMessage.Text = tooLong;
                annChat.OnSubmit(new FailableRequest(() => Assert.Fail("a refused message was sent"), f => refused = f));
            });
            Pump(() => refused is not null, ann, ben);
            Assert.StartsWith("ERROR:", refused!.LocalizedMessage);
            Assert.Equal(tooLong, annThread.WipMessage.Text);
            // A bubble is shown as soon as a message is submitted, so after a refusal it has to be
            // taken away again, while the typed text stays for another try.
            Assert.False(Shows(annChat, tooLong));

            // a POP goes once its scene is up: a blue bubble in both chats
            var pop = new VertexModel { Id = ObjectId.NewId(), ContainerId = annId, Location = new MongoCoordinate(new System.Numerics.Vector2(AppUnderTest.Longitude, AppUnderTest.Latitude)) };
            bool popSent = false;
            RequestFailure? popFailure = null;
            On(ann, () =>
            {
                var scene = Morva.Tests.Server.Transfer.Media.Scene(Morva.Tests.Server.Transfer.Media.Image());
                // The scene needs its id first: the provider stores it and the vertex refers to it
                // by that id, and both must be in place before the attachment is submitted.
                scene.Id = ObjectId.NewId();
                ann.Systems.SceneContentProvider.Add(scene);
                pop.SceneId = scene.Id;
                annThread.WipMessage.AddAttachment(pop);
                annThread.WipMessage.Text = "a POP by the pier";
                annChat.OnSubmit(new FailableRequest(() => popSent = true, f => popFailure = f));
            });
            // Waits for either outcome, so a failed send ends the wait at once and the next line
            // reports the failure itself.
            Pump(() => popSent || popFailure is not null, ann, ben);
            Assert.Null(popFailure);
            Pump(() => benChat.GetChatData().OfType<ChatCell.Session>().Any(b => b.Subject.VertexId == pop.Id), ann, ben);
            Assert.Contains(annChat.GetChatData().OfType<ChatCell.Session>(), b => b.Subject.VertexId == pop.Id && b.Subject.MessageData == "a POP by the pier");
            Assert.Contains(pop.Id, ann.Systems.UserPresence.CurrentLocalProfile!.Vertices);
            // Empties the draft of text and attachment, so that the send without a server is a
            // plain text message.
            On(ann, () => annThread.WipMessage.ClearAllContent());

            // without the server the send fails visibly: no bubble stays and the text is kept
            await backend.DisposeAsync();
            // Set right after the shutdown, before any check that could throw, so the finally
            // block does not dispose the backend a second time.
            stopped = true;
            RequestFailure? failure = null;
            On(ann, () =>
            {
                // This send goes through the keyboard's submit and not through OnSubmit with a
                // test's request. With no callback to wait for, the end of the attempt is read
                // from WipMessage.IsBusy.
                annChat.Keyboard!.SetText("are you there?");
                annThread.WipMessage.Text = "are you there?";
                annChat.Keyboard.OnSubmitClicked();
            });
            Pump(() => !annThread.WipMessage.IsBusy, ann);
            Assert.Null(failure);
            Assert.Equal("are you there?", annThread.WipMessage.Text);
            Assert.False(Shows(annChat, "are you there?"));
            // The failed send may remove only its own bubble; the message delivered earlier must
            // still be there.
            Assert.True(Shows(annChat, text));
        }
        finally
        {
            if (!stopped) await backend.DisposeAsync();
            // An IOException while deleting the folder is dropped, so that cleaning up doesn't
            // replace the result of the test.
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_name_found_on_the_server_is_asked_and_shows_invitation_sent_and_the_friends_tab_shows_the_request_on_the_other_side()
    {
        var folder = Path.Combine(Path.GetTempPath(), "morva-social-e2e-" + Guid.NewGuid().ToString("N"));
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = folder, PasswordHashIterations = 1000, ConsoleLogging = false, DurableWrites = false,
        });
        try
        {
            var danLogin = Registration.Prepare();
            // Dan's app is closed as soon as his account exists, so Ava can find him only through
            // the server, and the request has to wait there until he signs in.
            using (var dan = new AppUnderTest(backend.BaseUrl)) Registration.CreateAccount(dan, danLogin);
            using var ava = new AppUnderTest(backend.BaseUrl);
            Registration.CreateAccount(ava, Registration.Prepare());
            var user = ava.Systems.UserPresence.CurrentLocalUser!;

            var search = Show<FindFriendsViewController, FindFriendsViewController.Session>(ava, FindFriendsTemplates.FindFriendsPath,
                new FindFriendsViewController.Session(user, (p, r) => ava.Systems.FriendService.SendFriendRequest(p, r), null));
            // Setting the field's text is enough to start the search. The result is awaited by the
            // user name, which is then also the name the row shows.
            On(ava, () => search.SearchField!.Text = danLogin.Username);
            Pump(() => search.List!.ActiveCells.OfType<ProfileFindFriendCell>().Any(c => c.NameText == danLogin.Username), ava);
            var row = search.List!.ActiveCells.OfType<ProfileFindFriendCell>().Single(c => c.NameText == danLogin.Username);
            Assert.Equal(ProfileFindFriendCell.AddFriendText, row.StateText);

            On(ava, row.OnAddFriendClicked);
            // The same cell is watched from "add friend" to "invitation sent", so the change must
            // reach the row already on screen.
            Pump(() => row.StateText == ProfileFindFriendCell.InvitationSentText, ava);

            // Dan signs in again: his friends tab lists the request
            using var danAgain = new AppUnderTest(backend.BaseUrl);
            var danUser = Registration.SignIn(danAgain, danLogin);
            // Checked without a Pump: the request must already be in the profile that signing in
            // returns.
            Assert.True(danUser.profile!.HasFollower(ava.ProfileId));
            var tab = Show<ProfileFriendsViewController, ProfileFriendsViewController.Session>(danAgain, ProfileFriendsTemplates.FriendsPath,
                new ProfileFriendsViewController.Session(danUser, null, null, null, null, null, null));
            // The session's callbacks are null because the tab only has to list the request here;
            // nothing in it is clicked.
            Pump(() => tab.Rows.Any(r => r.Data is ProfileFriendChoiceCell.Session c && c.Subject.Id == ava.ProfileId), danAgain);
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task In_the_friends_tab_a_received_request_is_accepted_a_friend_removed_and_a_refused_request_returns_to_add_friend()
    {
        var folder = Path.Combine(Path.GetTempPath(), "morva-social-e2e-" + Guid.NewGuid().ToString("N"));
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = folder, PasswordHashIterations = 1000, ConsoleLogging = false, DurableWrites = false,
        });
        try
        {
            var avaLogin = Registration.Prepare();
            string avaId, cleoId, benId;
            // Ava must be registered first, because the other two address their requests to her
            // id. Her app is closed meanwhile, so when she signs in again both requests are
            // already waiting.
            using (var ava0 = new AppUnderTest(backend.BaseUrl)) avaId = Registration.CreateAccount(ava0, avaLogin).ProfileId!;
            using (var cleo = new AppUnderTest(backend.BaseUrl))
            {
                cleoId = Registration.CreateAccount(cleo, Registration.Prepare()).ProfileId!;
                // A profile with nothing but its id is enough to address a friend request.
                cleo.Call(r => cleo.Systems.FriendService.SendFriendRequest(new ProfileModel { Id = avaId }, r));
            }
            using (var ben = new AppUnderTest(backend.BaseUrl))
            {
                benId = Registration.CreateAccount(ben, Registration.Prepare()).ProfileId!;
                ben.Call(r => ben.Systems.FriendService.SendFriendRequest(new ProfileModel { Id = avaId }, r));
            }
            using var ava = new AppUnderTest(backend.BaseUrl);
            var user = Registration.SignIn(ava, avaLogin);
            var me = user.profile!;
            // The tab's callbacks below lead to this real service. For a removal, the friend is
            // taken out of me.Friends before r is answered, so that a redraw caused by the answer
            // no longer finds them; a failure is passed on to r as it is.
            var friends = ava.Systems.FriendService;
            // what the profile state does with the tab's answers: the relationship moves, the tab redraws
            var tab = Show<ProfileFriendsViewController, ProfileFriendsViewController.Session>(ava, ProfileFriendsTemplates.FriendsPath,
                new ProfileFriendsViewController.Session(user, null,
                    (p, r) => friends.SendFriendRequest(p, r),
                    (p, r) => friends.AcceptFriendRequest(p, r),
                    (p, r) => friends.RejectFriendRequest(p, r),
                    (p, r) => friends.RemoveFriend(p, new FailableRequest<RelationshipModel>(
                        _ => { me.Friends.RemoveAll(f => f.followerId == p.Id); r.Respond(); }, r.Respond)),
                    null));
            // Looks the row up afresh on each call, since rows are rebuilt when the tab redraws,
            // and gives null when there is none, so it can be used in a wait. A suggestion for the
            // same person has no OnDecline and is passed over.
            ProfileFriendChoiceCell.Session? Request(string id) =>
                tab.Rows.Select(x => x.Data).OfType<ProfileFriendChoiceCell.Session>().FirstOrDefault(c => c.Subject.Id == id && c.OnDecline is not null);
            ProfileFriendCell.Session? FriendRow(string id) =>
                tab.Rows.Select(x => x.Data).OfType<ProfileFriendCell.Session>().FirstOrDefault(c => c.SubjectProfile.Id == id);
            Pump(() => Request(cleoId) is not null && Request(benId) is not null, ava);

            On(ava, () => Request(cleoId)!.OnAccept!(new Request(null)));
            // Sent without waiting for the first answer, so the tab has to cope with two open
            // accepts and end with both rows moved.
            On(ava, () => Request(benId)!.OnAccept!(new Request(null)));
            Pump(() => FriendRow(cleoId) is not null && FriendRow(benId) is not null && Request(cleoId) is null, ava);
            Assert.True(me.HasFriend(cleoId));

            On(ava, () => FriendRow(benId)!.OnRemove!());
            Pump(() => FriendRow(benId) is null && tab.Refreshes > 0, ava);
            // Removing Ben must leave Cleo's row alone, which shows that the removal goes by id.
            Assert.NotNull(FriendRow(cleoId));
            Assert.False(me.HasFriend(benId));

            // a request the server refuses (to oneself) returns its row to "Add Friend"
            var search = Show<FindFriendsViewController, FindFriendsViewController.Session>(ava, FindFriendsTemplates.FindFriendsPath,
                new FindFriendsViewController.Session(user, (p, r) => friends.SendFriendRequest(p, r), null));
            // Puts Ava herself into the results, without a search, to get a request that the
            // server refuses.
            On(ava, () => search.RefreshProfiles([new ProfileModel { Id = avaId, DisplayName = "Me" }]));
            Pump(() => search.List!.ActiveCells.OfType<ProfileFindFriendCell>().Any(), ava);
            var row = search.List!.ActiveCells.OfType<ProfileFindFriendCell>().Single();
            On(ava, row.OnAddFriendClicked);
            // Checked before any Pump. The wait below ends on any other state, so without this
            // check it would also pass if the click had done nothing.
            Assert.Equal(ProfileFindFriendCell.AddingFriendText, row.StateText);
            Pump(() => row.StateText != ProfileFindFriendCell.AddingFriendText, ava);
            Assert.Equal(ProfileFindFriendCell.AddFriendText, row.StateText);
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
