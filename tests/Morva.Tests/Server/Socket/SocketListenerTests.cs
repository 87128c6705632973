/*
 * Feeds single server events to the message, profile and map listeners and checks what they change
 * in the providers, the signed-in profile, the toasts and the emitted calls. ListenerRig supplies
 * the parts, and Socket.Raise runs a handler synchronously, so many checks follow it directly;
 * where a handler has to look something up, the test steps the host first. The map tests use
 * Frames instead, since the first pull and the position reports depend on the map listener's own
 * update. There the order is fixed: sign in, run frames until a pull is recorded, answer it, then
 * run frames for the position.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.Socket;

/// <summary>The socket listeners' handlers, fed with events in their wire form, over the real providers.</summary>
[Collection("Engine")]
public class SocketListenerTests
{
    private const string Friend = "bbbbbbbbbbbbbbbbbbbbbbbb";

    /// <summary>
    /// The other user's id goes in as the follower, and followeeId is the fixed text "me", not the
    /// id SignIn uses. The checks tell relations apart by Id.
    /// </summary>
    private static RelationshipModel Relation(string otherId) => new() { Id = ObjectId.NewId(), followeeId = "me", followerId = otherId };

    [Fact]
    public void Each_listener_registers_its_events()
    {
        using var rig = new ListenerRig();

        foreach (var name in new[] { "friend_removed", "friend_request", "friend_request_accepted", "friend_online", "friend_offline",
                     "mugshot_update", "message", "map_pin_added", "map_pin_removed" })
            Assert.Equal(1, rig.Socket.Registrations(name));
        rig.ProfileListener.Dispose();
        rig.MapListener.Dispose();
        rig.MessageListener.Dispose();
        // Takes one event from each listener. Counts cannot be negative, so a sum of 0 means each
        // of the three is 0.
        Assert.Equal(0, rig.Socket.Registrations("friend_request") + rig.Socket.Registrations("message") + rig.Socket.Registrations("map_pin_added"));
    }

    [Fact]
    public void A_request_twice_keeps_one_follower_and_its_acceptance_makes_a_friend()
    {
        using var rig = new ListenerRig();
        var me = rig.SignIn();
        int updates = 0;
        rig.Profiles.OnUpdateEvent.Subscribe(() => updates++);
        var request = Relation(Friend);
        var packet = new ProfileInfoPacket { profile = new ProfileModel { Id = Friend, DisplayName = "Ann" }, relationship = request };

        rig.Socket.Raise("friend_request", packet);
        rig.Socket.Raise("friend_request", packet);

        Assert.Single(me.Followers);
        Assert.True(rig.Profiles.Has(Friend));
        // The repeated request still raises an update, although it adds no second follower.
        Assert.Equal(2, updates);

        rig.Socket.Raise("friend_request_accepted", packet);
        Assert.Empty(me.Followers);
        // Accepting moves the relation from followers to friends under the same id.
        Assert.Equal(request.Id, Assert.Single(me.Friends).Id);

        // This event carries the bare relation, while the other two carry a packet with profile
        // and relation.
        rig.Socket.Raise("friend_removed", request);
        Assert.Empty(me.Friends);
        Assert.False(rig.Profiles.Has(Friend));
        // Two requests, one acceptance and one removal make 4.
        Assert.Equal(4, updates);
    }

    [Fact]
    public void Online_and_offline_change_only_a_held_profile()
    {
        using var rig = new ListenerRig();
        rig.SignIn();
        var changed = new List<string>();
        rig.Profiles.OnUpdateEventOnId.Subscribe(id => changed.Add(id));
        var held = new ProfileModel { Id = Friend };
        rig.Profiles.Add(held);

        // No profile with this id is held, so the event must change nothing and, as checked at the
        // end, must not make the app fetch it.
        rig.Socket.Raise("friend_online", "cccccccccccccccccccccccc");
        rig.Socket.Raise("friend_online", Friend);
        // The flag is read after two steps, which leaves time for a lookup that answers in a later
        // frame.
        rig.Host.Step(2);
        Assert.True(held.IsOnline);
        rig.Socket.Raise("friend_offline", Friend);
        rig.Host.Step(2);

        Assert.False(held.IsOnline);
        // One update for online and one for offline; the unknown id is absent.
        Assert.Equal(new[] { Friend, Friend }, changed);
        Assert.False(rig.Profiles.Has("cccccccccccccccccccccccc"));
        Assert.DoesNotContain(rig.Content.Calls, c => c.Ids.Contains("cccccccccccccccccccccccc"));
    }

    /// <summary>
    /// The first row's owner is the id SignIn uses by default. "thread" is just a marker, since the
    /// real thread id does not exist until the test runs.
    /// </summary>
    [Theory]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaa", "", false)] // the user's own message
    [InlineData(Friend, "thread", false)] // its chat is open
    [InlineData(Friend, "", true)]
    public void A_message_is_stored_and_toasted_unless_it_is_ones_own_or_its_chat_is_open(string owner, string activeThread, bool toasted)
    {
        using var rig = new ListenerRig();
        var me = rig.SignIn();
        var thread = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = { me.Id, Friend } };
        var message = new MessageModel { Id = ObjectId.NewId(), ContainerId = thread.Id, OwnerId = owner, MessageData = "hi" };
        var inContainer = new List<string>();
        rig.Messages.OnUpdateEventOnContainerId.Subscribe(id => inContainer.Add(id));
        // The marker is swapped for the real id, which makes this thread the open chat.
        AppSession.ActiveThreadId = activeThread == "thread" ? thread.Id : "";
        try
        {
            rig.Socket.Raise("message", new MessageInfoPacket { Username = "Ann", UserId = Friend, Message = message, MessageThread = thread });
        }
        finally
        {
            // ActiveThreadId is static, so a value left behind would silence toasts in later
            // tests.
            AppSession.ActiveThreadId = "";
        }

        Assert.Equal(toasted ? new[] { "message from Ann: hi" } : Array.Empty<string>(), rig.Bridge.Toasts);
        // From here on the three rows expect the same: an own message or an open chat suppresses
        // the toast but not the storing.
        Assert.Single(rig.Messages.GetLocalContainer(thread.Id));
        Assert.Equal(new[] { thread.Id }, inContainer);
        Assert.Contains(thread.Id, me.MessageThreads);
        Assert.True(rig.Threads.Has(thread.Id));
    }

    [Fact]
    public void A_message_without_its_thread_gets_the_thread_by_its_container_or_is_not_stored()
    {
        using var rig = new ListenerRig();
        var me = rig.SignIn();
        var thread = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = { me.Id, Friend }, LastUpdate = new DateTime(2026, 1, 1) };
        // Makes the known message's thread findable by id. The orphan's container id is not
        // stored, so its lookup fails.
        rig.Content.Put(thread);
        var later = new DateTime(2026, 3, 4, 5, 6, 7);
        var known = new MessageModel { Id = ObjectId.NewId(), ContainerId = thread.Id, OwnerId = Friend, MessageData = "a", LastUpdate = later };
        var orphan = new MessageModel { Id = ObjectId.NewId(), ContainerId = ObjectId.NewId(), OwnerId = Friend, MessageData = "b" };

        rig.Socket.Raise("message", new MessageInfoPacket { Username = "Ann", Message = known });
        rig.Socket.Raise("message", new MessageInfoPacket { Username = "Ann", Message = orphan });
        // The thread has to be fetched first, so the messages are stored some steps after the
        // events.
        rig.Host.Step(3);

        Assert.Single(rig.Messages.GetLocalContainer(thread.Id));
        Assert.Empty(rig.Messages.GetLocalContainer(orphan.ContainerId));
        // The thread came in with an older LastUpdate and takes over the message's later one.
        Assert.Equal(later, rig.Threads.GetAll().Single(t => t.Val.Id == thread.Id).Val.LastUpdate);
    }

    [Fact]
    public void Pins_add_their_clusters_and_their_removal_drops_emptied_clusters()
    {
        using var rig = new ListenerRig();
        int updates = 0;
        rig.Clusters.OnUpdateEvent.Subscribe(() => updates++);
        var pop = new VertexModel { Id = ObjectId.NewId(), ContainerId = Friend };
        ClusterModel Cluster(int zoom, params string[] pops) => new() { Id = ObjectId.NewId(), ZoomLevel = zoom, VertexIds = pops.ToList() };
        var alone = Cluster(20, pop.Id);
        var shared = Cluster(3, pop.Id, "other");

        rig.Socket.Raise("map_pin_added", new ClusterVertexInfoPacket { vertex = pop, clusters = { alone, shared } });
        Assert.True(rig.Vertices.Has(pop.Id));
        Assert.Equal(2, rig.Clusters.Count());

        // A removal packet carries the clusters as they are afterwards, under their old ids: one
        // now empty, the other still holding "other".
        var emptied = Cluster(20);
        emptied.Id = alone.Id;
        var left = Cluster(3, "other");
        left.Id = shared.Id;
        rig.Socket.Raise("map_pin_removed", new ClusterVertexInfoPacket { vertex = pop, clusters = { emptied, left } });

        Assert.False(rig.Vertices.Has(pop.Id));
        Assert.False(rig.Clusters.Has(alone.Id));
        // The cluster that still has a vertex stays, with its list replaced by the one from the
        // packet.
        Assert.Equal(new[] { "other" }, rig.Clusters.GetAll().Single().Val.VertexIds);
        // One update per packet, although each packet brings two clusters.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void A_failed_first_pull_is_tried_again_and_every_new_user_gets_a_first_pull_of_its_own()
    {
        using var rig = new ListenerRig();
        rig.Frames(5);
        Assert.Empty(rig.ClusterService.Pulls); // nobody signed in

        rig.SignIn();
        rig.Frames(2);
        // Single also proves that several frames with a user signed in start one pull, not one per
        // frame.
        rig.ClusterService.Pulls.Single().Respond(new RequestFailure("server connection lost"));
        Assert.True(rig.MapListener.Initilized); // the map does not wait for it
        rig.Frames(60);
        // One second's worth of frames is too short for the retry, so there is still a single
        // pull.
        Assert.Single(rig.ClusterService.Pulls);

        // Turns the retry delay into frames at 60 a second, with 5 to spare; a delay of 10 seconds
        // would give 605.
        rig.Frames((int)(MapSocketListener.FirstPullRetrySeconds * 60) + 5);
        var pop = new VertexModel { Id = ObjectId.NewId(), ContainerId = Friend };
        rig.ClusterService.Pulls[1].Respond(new VertexClusterContainer
        {
            vertices = new List<VertexModel> { pop },
            clusters = new List<ClusterModel> { new() { Id = ObjectId.NewId(), ZoomLevel = 20, VertexIds = { pop.Id } } },
        });
        Assert.True(rig.Vertices.Has(pop.Id));
        Assert.Equal(1, rig.Clusters.Count());
        rig.Frames(30);
        // After a successful answer the retries stop.
        Assert.Equal(2, rig.ClusterService.Pulls.Count);

        // log-out resets the flag; each next account pulls again, and a late answer for an earlier one is dropped
        rig.MapListener.Initilized = false;
        rig.SignIn("dddddddddddddddddddddddd");
        rig.Frames(2);
        rig.SignIn("eeeeeeeeeeeeeeeeeeeeeeee");
        rig.Frames(2);
        // Two pulls for the first user and one for each of the next two make 4, although the user
        // between them never got an answer.
        Assert.Equal(4, rig.ClusterService.Pulls.Count);
        var stale = new VertexModel { Id = ObjectId.NewId(), ContainerId = Friend };
        // Answers the pull of the user who has since been replaced. Its data must not reach the
        // providers, nor may it mark the map as initialised for the current user.
        rig.ClusterService.Pulls[2].Respond(new VertexClusterContainer { vertices = new() { stale }, clusters = new() });
        Assert.False(rig.Vertices.Has(stale.Id));
        Assert.False(rig.MapListener.Initilized);
        rig.ClusterService.Pulls[3].Respond(new VertexClusterContainer { vertices = new(), clusters = new() });
        Assert.True(rig.MapListener.Initilized);
    }

    [Theory]
    [InlineData(300, 1)]
    [InlineData(700, 2)]
    public void The_position_is_sent_once_after_the_first_pull_and_again_only_after_500_metres(float walkedMetres, int updates)
    {
        using var rig = new ListenerRig();
        rig.SignIn();
        rig.Frames(2);
        // An empty answer is enough; the position is held back until the first pull has been
        // answered.
        rig.ClusterService.Pulls.Single().Respond(new VertexClusterContainer { vertices = new(), clusters = new() });
        rig.Frames(10);
        // Ten frames without movement give one emit, not ten.
        var first = Assert.Single(rig.Socket.Emits);
        Assert.Equal("update_location", first.Call);
        Assert.Equal("aaaaaaaaaaaaaaaaaaaaaaaa", first.Parameters[0]);
        Assert.Contains("\"Point\"", (string)first.Parameters[1]);

        // one degree of latitude is about 111,195 m
        rig.Location.SetPosition(AppClient.StartLongitude, AppClient.StartLatitude + walkedMetres / 111_195f);
        rig.Frames(10);

        Assert.Equal(updates, rig.Socket.Emits.Count);
    }

    [Fact]
    public void No_position_is_sent_without_a_push_token_or_without_a_fix()
    {
        using var rig = new ListenerRig();
        rig.Fcm.Token = null;
        rig.SignIn();
        rig.Frames(2);
        // The pull is answered, so the missing token is all that can hold the position back.
        rig.ClusterService.Pulls.Single().Respond(new VertexClusterContainer { vertices = new(), clusters = new() });
        rig.Frames(10);
        Assert.Empty(rig.Socket.Emits);

        // Stopped before the token is set, so there is no frame in which both token and fix are
        // present.
        rig.Location.Stop();
        rig.Fcm.Token = "push-token";
        rig.Frames(10);
        Assert.Empty(rig.Socket.Emits);

        rig.Location.Start();
        rig.Frames(10);
        // With token and fix both there, the held-back position goes out once.
        Assert.Single(rig.Socket.Emits);
        // The vector is longitude first, then latitude, and the position survived the stop and
        // restart.
        Assert.Equal(new Vector2(AppClient.StartLongitude, AppClient.StartLatitude), rig.MapListener.lastUpdatedLocation);
    }
}
