/*
 * Exercises message threads, messages, unread counts and paging through a ServiceRig. A test signs
 * up accounts, makes a thread with ThreadWith, writes to it with Send and switches to the friend
 * with rig.Use to see the other side. The calls act for whichever account is current, so the order
 * of SignUp and Use decides who sends and who reads. Most tests talk to the shared backend; the
 * others use a LoopbackServer, either with a fixed reply or already stopped.
 */
using System.Numerics;
using Morva.Data;
using Morva.Server;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Server.Services;

/// <summary>Threads, messages, read marks and paging against the local backend.</summary>
[Collection("Engine")]
public class MessageServiceTests : IClassFixture<ServicesBackend>
{
    private readonly ServicesBackend _backend;

    public MessageServiceTests(ServicesBackend backend) => _backend = backend;

    /// <summary>
    /// Gives the thread between the current account and the friend, found locally if there is one
    /// and otherwise created through the backend.
    /// </summary>
    private static MessageThreadModel ThreadWith(ServiceRig rig, TestAccount friend) =>
        rig.Ask<MessageThreadModel>(r => rig.MessageThreadService.CreateMessageThreadWithProfile(friend.ProfileId, r)).Ok();

    /// <summary>
    /// The sender is the current local profile, so call rig.Use first to write as somebody else.
    /// The message carries only the POP's id; the POP and scene are handed over beside it and
    /// travel in the same request.
    /// </summary>
    private static void Send(ServiceRig rig, MessageThreadModel thread, string text, VertexModel? pop = null, SceneModel? scene = null)
    {
        var message = new MessageModelFactory().GetResult(text, thread.Id, rig.Presence.CurrentLocalProfile!.Id, pop?.Id);
        rig.Ask(r => rig.MessageService.SendMessage(message, pop, scene, r)).Ok();
    }

    [Fact]
    public void The_two_person_thread_with_a_friend_is_made_once_and_then_found_locally()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var ben = rig.SignUp();
        var cat = rig.SignUp();
        // Signed up last, Ann is the current account and the one who makes the threads.
        var ann = rig.SignUp();
        // A thread of three does not count as the one with Ben.
        var group = new MessageThreadModelFactory().GetResult(new List<string> { ann.ProfileId, ben.ProfileId, cat.ProfileId });

        var thread = ThreadWith(rig, ben);
        var again = ThreadWith(rig, ben);

        Assert.NotEqual(group.Id, thread.Id);
        // The participants include Ann herself and are in ordinal order of their ids, whoever made
        // the thread.
        Assert.Equal(new[] { ann.ProfileId, ben.ProfileId }.OrderBy(i => i, StringComparer.Ordinal), thread.ParticipantIds);
        Assert.Equal(thread.Id, again.Id);
        // Two asks but one request, because the second finds the thread locally. The provider then
        // holds two threads, the group and this one.
        Assert.Single(rig.Http.To(MessageThreadService.CreateMessageThreadCall));
        Assert.Equal(2, rig.Threads.Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_thread_the_backend_already_has_replaces_the_local_one_in_the_provider_and_the_profile(bool profileListsIt)
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var ben = rig.SignUp();
        rig.SignUp();
        var existing = ThreadWith(rig, ben);
        // The factory makes a second thread for the same two people under a new id, without asking
        // the backend.
        var duplicate = new MessageThreadModelFactory().GetResult(new List<string> { ben.ProfileId, rig.Presence.CurrentLocalProfile!.Id });
        var threads = rig.Presence.CurrentLocalProfile.MessageThreads;
        // The profile may or may not list the duplicate already. In both cases the backend's
        // thread must end up last in the list and the duplicate must be gone.
        if (profileListsIt) threads.Add(duplicate.Id);

        // The backend answers with the thread it already holds and not with the one it was sent,
        // so callers must go on with the answer.
        var answered = rig.Ask<MessageThreadModel>(r => rig.MessageThreadService.CreateMessageThread(duplicate, null, r, null, null)).Ok();

        Assert.Equal(existing.Id, answered.Id);
        Assert.False(rig.Threads.Has(duplicate.Id));
        Assert.True(rig.Threads.Has(existing.Id));
        Assert.DoesNotContain(duplicate.Id, threads);
        Assert.Equal(existing.Id, threads.Last());
    }

    [Fact]
    public void A_sent_message_is_unread_for_the_friend_until_the_thread_is_marked_read_once()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var ben = rig.SignUp();
        rig.SignUp();
        var thread = ThreadWith(rig, ben);

        Send(rig, thread, "hello Ben");

        var body = JObject.Parse(rig.Http.To(MessageService.SendMessageCall).Single().BodyText);
        Assert.Equal(new[] { "message", "vertex", "scene" }, body.Properties().Select(p => p.Name));
        // A message without a POP still sends the vertex item, as an explicit null.
        Assert.Equal(JTokenType.Null, body["vertex"]!.Type);
        Assert.Equal("hello Ben", (string?)body["message"]!["message_data"]);

        rig.Use(ben);
        Assert.Equal(1, rig.Ask<int>(rig.MessageService.PullNumberOfUnreadMessages).Ok());
        // Seven is not the backend's count, so the zero read below shows that MarkRead updated the
        // tracker.
        rig.Tracker.UpdateNumberOfUnreadMessages(7);
        var seen = rig.Ask<MessageThreadModel>(r => rig.Content.PullContent(thread.Id, r)).Ok();
        rig.Ask(r => rig.MessageThreadService.MarkRead(seen, r)).Ok();

        Assert.Equal(0, rig.Tracker.GetNumberOfUnreadMessages());
        Assert.True(seen.IsReadBy(ben.ProfileId));
        Assert.True(rig.Threads.Has(thread.Id));
        var mark = rig.Http.To(MessageThreadService.MarkReadCall).Single();
        Assert.Equal(new[] { "message_thread_id", "profile_id", "viewed_date" }, mark.Query.Select(q => q.Key));
        Assert.Equal(0, rig.Ask<int>(rig.MessageService.PullNumberOfUnreadMessages).Ok());

        // The thread is already read by Ben, so this call succeeds without a request and the
        // number of noted marks stays at one.
        rig.Ask(r => rig.MessageThreadService.MarkRead(seen, r)).Ok();
        Assert.Single(rig.Http.To(MessageThreadService.MarkReadCall));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("-1", 5)]
    public void A_read_mark_takes_the_servers_count_unless_it_is_negative_and_a_thread_without_our_entry_counts_as_unread(string reply, int expected)
    {
        // Every request gets the same body, which MarkRead takes as the new unread count. From a
        // local count of 5, the reply "3" gives 3, while "-1" is not taken over and leaves 5.
        using var server = new Morva.Tests.Server.LoopbackServer(_ => new CannedReply(200, reply));
        using var rig = new ServiceRig(server.BaseUrl);
        var me = new ProfileModel { Id = ObjectId.NewId() };
        // The user is set directly because this server has only one fixed reply and cannot answer
        // a sign-up.
        rig.Presence.SetUser(new UserModel { Id = ObjectId.NewId(), ProfileId = me.Id, profile = me });
        rig.Tracker.UpdateNumberOfUnreadMessages(5);
        // No entry for the local profile: never viewed by it.
        var thread = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = { me.Id, ObjectId.NewId() } };

        rig.Ask(r => rig.MessageThreadService.MarkRead(thread, r)).Ok();

        Assert.Equal(expected, rig.Tracker.GetNumberOfUnreadMessages());
        Assert.True(thread.IsReadBy(me.Id));
        Assert.Single(rig.Http.To(MessageThreadService.MarkReadCall));
    }

    [Fact]
    public void A_POP_sent_in_a_message_reaches_the_friend_and_messages_come_ten_to_a_page()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var ben = rig.SignUp();
        rig.SignUp();
        var thread = ThreadWith(rig, ben);
        var scene = new SceneModel { Id = ObjectId.NewId() };
        var pop = rig.NewPop(new Vector2(12.49f, 41.89f), "for Ben");
        pop.IsPublic = false;
        pop.SceneId = scene.Id;
        // The POP's message goes first and is therefore the oldest of twelve.
        Send(rig, thread, pop.Name!, pop, scene);
        for (int i = 0; i < 11; i++) Send(rig, thread, "message " + i);

        rig.Use(ben);
        // Pages run from newest to oldest. DateTime.MaxValue starts at the newest message, and the
        // oldest date on a page is the limit for the next one.
        var page = rig.Ask<List<MessageModel>>(r => rig.Content.PullMoreContent<MessageModel>(thread.Id, DateTime.MaxValue, r)).Ok();
        var rest = rig.Ask<List<MessageModel>>(r => rig.Content.PullMoreContent<MessageModel>(thread.Id, page.Min(m => m.LastUpdate), r)).Ok();

        Assert.Equal(10, page.Count);
        // Twelve messages less a page of ten leave two, the POP's message and "message 0". The
        // message at the limit is not repeated, or there would be three.
        Assert.Equal(2, rest.Count);
        var withPop = rest.Single(m => m.VertexId is not null);
        Assert.Equal(pop.Id, withPop.VertexId);
        // The POP is not public, yet Ben can fetch it by id after receiving the message.
        Assert.Equal("for Ben", rig.Ask<VertexModel>(r => rig.Content.PullContent(pop.Id, r)).Ok().Name);
    }

    [Fact]
    public void With_the_server_down_message_calls_fail_and_the_thread_made_for_a_friend_stays_local()
    {
        using var server = new Morva.Tests.Server.LoopbackServer();
        var downUrl = server.BaseUrl;
        // Stopping the server after reading its URL leaves an address where nothing answers.
        server.Dispose();
        using var rig = new ServiceRig(downUrl);
        var me = new ProfileModel { Id = ObjectId.NewId() };
        rig.Presence.SetUser(new UserModel { Id = ObjectId.NewId(), ProfileId = me.Id, profile = me });
        var friend = ObjectId.NewId();

        Assert.Equal("", rig.Ask<MessageThreadModel>(r => rig.MessageThreadService.CreateMessageThreadWithProfile(friend, r)).Failed());
        Assert.Equal("", rig.Ask<int>(rig.MessageService.PullNumberOfUnreadMessages).Failed());
        Assert.Equal("", rig.Ask(r => rig.MessageService.SendMessage(new MessageModel { Id = ObjectId.NewId(), ContainerId = friend }, null, null, r)).Failed());
        // The failed creation does not roll back the local thread, so one thread with the friend
        // remains in the provider.
        Assert.Single(rig.Threads.GetAll(), t => t.Val.ParticipantIds.Contains(friend));
    }
}
