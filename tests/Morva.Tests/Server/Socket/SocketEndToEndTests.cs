/*
 * Runs whole client apps against one real backend and checks that what one user does reaches the
 * other through the socket or as a push. A test creates accounts, signs its clients in, acts
 * through Call or Do, and then pumps the clients until the expected state appears, because replies
 * and events arrive at no fixed moment. xUnit shares the LocalBackend between the tests of this
 * class, so data from one test is still there in the next; fresh accounts, and a remote place for
 * the pin test, keep them apart.
 */
using System.Numerics;
using Morva.Backend;
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.Socket;

/// <summary>Two (or more) apps against the local backend in-process, seeing each other's actions live.</summary>
[Collection("Engine")]
public class SocketEndToEndTests : IClassFixture<LocalBackend>
{
    private readonly LocalBackend _backend;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and passes in the same backend each
    /// time.
    /// </summary>
    public SocketEndToEndTests(LocalBackend backend) => _backend = backend;

    private string Url => _backend.BaseUrl;

    /// <summary>Signs each client in and waits until the backend counts every one of them online.</summary>
    private static void SignInAll(string url, params (AppClient Client, TestAccount Account)[] pairs)
    {
        var clients = pairs.Select(p => p.Client).ToArray();
        foreach (var (client, account) in pairs) client.SignIn(account, clients);
        // Both sides are checked: the client must know it is logged in, and the backend must
        // report the profile online. With the client's word alone, a test could act before the
        // backend can route events to that user.
        AppClient.Pump(() => pairs.All(p => p.Client.Socket.IsLoggedIn) && pairs.All(p => p.Account.IsOnlineAt(url, p.Account.ProfileId)), clients);
    }

    /// <summary>
    /// Single makes this a check as well: it throws when the profile is missing or held twice.
    /// </summary>
    private static ProfileModel Held(AppClient client, string profileId) =>
        client.ProfileProvider.GetAll().Select(o => o.Val).Single(p => p.Id == profileId);

    [Fact]
    public void A_friend_request_its_acceptance_and_the_friends_online_state_are_seen_live()
    {
        var ann = TestAccount.Create(Url, "Ann");
        var ben = TestAccount.Create(Url, "Ben");
        using var a = new AppClient(Url);
        using var b = new AppClient(Url);
        var both = new[] { a, b };
        SignInAll(Url, (a, ann), (b, ben));

        a.Call(r => a.Friends.SendFriendRequest(new ProfileModel { Id = ben.ProfileId }, r), b);
        // Ann sent the request, so she appears as a follower on Ben's side until he accepts.
        AppClient.Pump(() => b.Presence.CurrentLocalProfile!.HasFollower(ann.ProfileId), both);
        Assert.Equal("Ann", Held(b, ann.ProfileId).DisplayName);

        b.Call<RelationshipModel>(r => b.Friends.AcceptFriendRequest(new ProfileModel { Id = ann.ProfileId }, r), a);
        AppClient.Pump(() => a.Presence.CurrentLocalProfile!.HasFriend(ben.ProfileId), both);
        // The object is kept and watched below, so the online flag has to change on the held
        // profile itself, not on a replacement.
        var benOnA = Held(a, ben.ProfileId);
        Assert.True(benOnA.IsOnline);

        var changed = new List<string>();
        // Subscribed after the friendship is settled, so the updates from the request and its
        // acceptance are not counted.
        a.ProfileProvider.OnUpdateEventOnId.Subscribe(id => changed.Add(id));
        b.Restart(); // Ben's app quits: his socket closes
        AppClient.Pump(() => !benOnA.IsOnline, both);
        b.SignIn(ben, a);
        AppClient.Pump(() => benOnA.IsOnline, both);
        // Exactly two updates, one for going offline and one for coming back, both for Ben.
        Assert.Equal(new[] { ben.ProfileId, ben.ProfileId }, changed);
    }

    [Fact]
    public void A_message_is_seen_live_and_by_an_offline_app_as_a_push_once_it_connects()
    {
        var ann = TestAccount.Create(Url, "Ann");
        var ben = TestAccount.Create(Url, "Ben");
        using var a = new AppClient(Url);
        using var b = new AppClient(Url);
        var both = new[] { a, b };
        SignInAll(Url, (a, ann), (b, ben));
        var containerEvents = new List<string>();
        b.MessageProvider.OnUpdateEventOnContainerId.Subscribe(id => containerEvents.Add(id));

        // The participant ids are sorted, so their order does not depend on who starts the thread.
        var draft = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = new[] { ann.ProfileId, ben.ProfileId }.Order().ToList() };
        var hello = new MessageModel { Id = ObjectId.NewId(), ContainerId = draft.Id, OwnerId = ann.ProfileId, MessageData = "hello Ben" };
        // The first message goes along with the new thread, and the checks below use the id of the
        // thread that comes back.
        var thread = a.Call<MessageThreadModel>(r => a.Threads.CreateMessageThread(draft, hello, r, null, null), b);
        AppClient.Pump(() => b.MessageProvider.GetLocalContainer(thread.Id).Count == 1, both);

        Assert.Equal(new[] { "message from Ann: hello Ben" }, b.Bridge.Toasts);
        Assert.Contains(thread.Id, containerEvents);
        Assert.Contains(thread.Id, b.Presence.CurrentLocalProfile!.MessageThreads);
        Assert.True(b.ThreadProvider.Has(thread.Id));
        Assert.Empty(a.Bridge.Toasts); // the sender hears its own message without a toast

        b.Restart(); // Ben's app is closed
        // The message must be sent after the backend has noticed the closed socket; before that it
        // could still go out as a live event and leave no push.
        AppClient.Pump(() => !ann.IsOnlineAt(Url, ben.ProfileId), both);
        var later = new MessageModel { Id = ObjectId.NewId(), ContainerId = thread.Id, OwnerId = ann.ProfileId, MessageData = "are you there?" };
        a.Call(r => a.Messages.SendMessage(later, null, null, r), b);

        b.SignIn(ben, a);
        // The push was held while Ben was away and arrives with his new connection.
        AppClient.Pump(() => b.Push.Notifications.Count == 1, both);
        var notification = b.Push.Notifications[0];
        Assert.Equal(("Ann", "are you there?"), (notification.Title, notification.Body));
        MessageInfoPacket? opened = null;
        b.PushListener.OnMessageRecieved.Subscribe(p => opened = p);
        // Opening the tray notification is what triggers the handling; its arrival alone leaves
        // opened null.
        b.Do(() => b.Push.Open(notification));
        AppClient.Pump(() => opened is not null, both);

        Assert.Equal(later.Id, opened!.Message!.Id);
        Assert.Equal(thread.Id, opened.MessageThread!.Id);
        Assert.True(b.ThreadProvider.Has(thread.Id));
        Assert.Contains(thread.Id, b.Presence.CurrentLocalProfile!.MessageThreads);
    }

    [Fact]
    public void A_POP_published_by_one_app_shows_as_a_pin_in_the_other_and_goes_when_deleted()
    {
        var ann = TestAccount.Create(Url, "Ann");
        var ben = TestAccount.Create(Url, "Ben");
        using var a = new AppClient(Url);
        using var b = new AppClient(Url);
        var both = new[] { a, b };
        SignInAll(Url, (a, ann), (b, ben));
        // Waits until the first pull is over, so that its clusters do not add to the count started
        // below.
        AppClient.Pump(() => b.MapListener.Initilized, both);
        int clusterEvents = 0;
        b.ClusterProvider.OnUpdateEvent.Subscribe(() => clusterEvents++);

        // far from every other test's POPs, so that it has clusters of its own on every level
        var scene = new SceneModel { Id = ObjectId.NewId() };
        var pop = new VertexModel
        {
            Id = ObjectId.NewId(), Location = new MongoCoordinate(new Vector2(-122.42f, -45.5f)), Name = "Fountain", IsPublic = true,
            ContainerId = ann.ProfileId, SceneId = scene.Id, OwnerDisplayName = "Ann",
        };
        a.Call(r => a.Vertices.CreateVertex(pop, scene, r), b);
        // Queries the provider anew on each call, so it can serve as a pump condition.
        List<ClusterModel> Holding() => b.ClusterProvider.GetAll().Select(o => o.Val).Where(c => c.VertexIds.Contains(pop.Id)).ToList();
        AppClient.Pump(() => b.VertexProvider.Has(pop.Id) && Holding().Count == 18, both);
        // Range(3, 18) runs from 3 to 20: the new pin is in exactly one cluster on each of these
        // 18 zoom levels.
        Assert.Equal(Enumerable.Range(3, 18), Holding().Select(c => c.ZoomLevel).Order());
        // The 18 clusters arrive together and raise one update, not 18.
        Assert.Equal(1, clusterEvents);
        // Taken now, because after the deletion Holding would find nothing to compare with.
        var clusterIds = Holding().Select(c => c.Id).ToList();

        a.Call(r => a.Vertices.DeleteVertex(pop.Id, r), b);
        AppClient.Pump(() => !b.VertexProvider.Has(pop.Id), both);
        Assert.All(clusterIds, id => Assert.False(b.ClusterProvider.Has(id)));
        // The removal adds one more update to the first.
        Assert.Equal(2, clusterEvents);
    }

    [Fact]
    public void The_login_waits_for_the_push_token_and_is_sent_once_per_connection()
    {
        var ann = TestAccount.Create(Url, "Ann");
        using var a = new AppClient(Url, reportPushToken: false);
        a.SignIn(ann);
        // The condition is never met, so this runs for its full time and gives a premature login
        // the chance to show.
        AppClient.TryPump(() => false, new[] { a }, 1);
        Assert.Equal(0, a.Socket.LoginsSent);
        Assert.False(ann.IsOnlineAt(Url, ann.ProfileId));
        a.Do(() => a.Socket.Emit("update_location", new object[] { ann.ProfileId, "{}", ann.Token }));
        Assert.Equal(1, a.Socket.QueuedEmits); // kept: the socket has not logged in

        // Reporting the token is the one thing the login was waiting for.
        a.Do(() => a.Push.ReportToken());
        AppClient.Pump(() => ann.IsOnlineAt(Url, ann.ProfileId), new[] { a });
        // Extra steps after the login, in which a second one would show up in LoginsSent.
        a.Host.Step(120);
        Assert.Equal(1, a.Socket.LoginsSent);
        // The location emit queued before the login has left the queue.
        Assert.Equal(0, a.Socket.QueuedEmits);
        Assert.False(a.Host.Log.Contains("failed"));
    }

    [Fact]
    public void After_a_log_out_the_next_account_gets_the_live_events_and_the_first_pull_and_the_earlier_one_nothing()
    {
        var ann = TestAccount.Create(Url, "Ann");
        var ben = TestAccount.Create(Url, "Ben");
        var cid = TestAccount.Create(Url, "Cid");
        using var device = new AppClient(Url);
        using var other = new AppClient(Url);
        var both = new[] { device, other };
        SignInAll(Url, (device, ann), (other, cid));
        AppClient.Pump(() => device.MapListener.Initilized, both);

        device.LogOut(other);
        // The client's own state changes at once, while the backend learns of it later, hence the
        // pump that follows.
        Assert.False(device.Socket.IsLoggedIn);
        AppClient.Pump(() => !cid.IsOnlineAt(Url, ann.ProfileId), both);
        // published while the device is signed out: the next account's first pull brings it
        var scene = new SceneModel { Id = ObjectId.NewId() };
        var pop = new VertexModel
        {
            Id = ObjectId.NewId(), Location = new MongoCoordinate(new Vector2(AppClient.StartLongitude + 0.001f, AppClient.StartLatitude)),
            Name = "Kiosk", IsPublic = true, ContainerId = cid.ProfileId, SceneId = scene.Id, OwnerDisplayName = "Cid",
        };
        other.Call(r => other.Vertices.CreateVertex(pop, scene, r), device);

        SignInAll(Url, (device, ben));
        // The device was signed out when the pin was published and got no live event, so the pin
        // can only come from the new account's first pull.
        AppClient.Pump(() => device.MapListener.Initilized && device.VertexProvider.Has(pop.Id), both);

        // Sent before Ben's request on purpose: when Ben's has arrived, Ann's has had at least as
        // long to turn up wrongly.
        other.Call(r => other.Friends.SendFriendRequest(new ProfileModel { Id = ann.ProfileId }, r), device);
        other.Call(r => other.Friends.SendFriendRequest(new ProfileModel { Id = ben.ProfileId }, r), device);
        AppClient.Pump(() => device.Presence.CurrentLocalProfile!.HasFollower(cid.ProfileId), both);
        device.Host.Step(30);

        Assert.Equal(ben.ProfileId, device.ProfileId);
        // One follower means that the request to Ann was not credited to Ben.
        Assert.Single(device.Presence.CurrentLocalProfile!.Followers);
        Assert.Empty(device.Push.Notifications); // Ann's request goes nowhere on this device
    }
}
