/*
 * Drives the messaging endpoints of a running backend over HTTP and checks threads, unread counts,
 * paging, access rights and repeated sends. A test takes its users from the shared class fixture,
 * opens a thread with CreateThreadAsync, passes the thread's id to SendAsync, and reads the
 * outcome back through the API as one of the participants. Exact counts such as "2" hold only
 * because the users come without earlier messages. A refusal is recognised by an answer text
 * starting with "ERROR: ", and a thread that is absent or closed to the caller by the text "null".
 */
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class MessagingTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public MessagingTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Parses the answer at once, so a refusal, which is not JSON, throws here. Tests that expect a
    /// refusal post to the endpoint directly.
    /// </summary>
    private static async Task<JObject> CreateThreadAsync(TestUser creator, params TestUser[] others) =>
        JObject.Parse(await creator.Api.PostAsync("messages/create_message_thread/", null,
            ClientModels.ThreadBody(ClientModels.Thread(creator.ProfileId, others.Select(o => o.ProfileId).ToArray()))));

    /// <summary>
    /// Hands back the raw answer text, "OK" or "ERROR: ...", so the caller can check it or let
    /// later counts show whether the send worked.
    /// </summary>
    private static Task<string> SendAsync(TestUser sender, string threadId, string text) =>
        sender.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(ClientModels.Message(threadId, sender.ProfileId, text)));

    [Fact]
    public async Task The_same_participants_get_the_thread_they_already_have_and_both_profiles_list_it()
    {
        var (a, b) = await _backend.FriendsAsync();
        var first = await CreateThreadAsync(a, b);
        // The second request comes from the other user with the participants in reverse order, so
        // equal ids show that neither order nor creator matters.
        var second = await CreateThreadAsync(b, a);
        Assert.Equal((string?)first["_id"], (string?)second["_id"]);
        foreach (var user in new[] { a, b })
        {
            var profile = JObject.Parse(await user.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", user.ProfileId) }));
            Assert.Equal(new[] { (string)first["_id"]! }, profile["message_threads"]!.Select(t => (string)t!));
        }
        var viewed = (JObject)first["viewed_by"]!;
        // Creating a thread counts as viewing it, so it starts as read for a, while b starts at
        // DateTime.MinValue, meaning not viewed yet.
        Assert.True((DateTime)viewed[a.ProfileId]! >= (DateTime)first["last_update"]!);
        Assert.Equal(DateTime.MinValue, (DateTime)viewed[b.ProfileId]!);
    }

    [Fact]
    public async Task Unread_counts_follow_messages_and_read_marks()
    {
        var (a, b) = await _backend.FriendsAsync();
        var threadId = (string)(await CreateThreadAsync(a, b))["_id"]!;
        await SendAsync(a, threadId, "one");
        await SendAsync(a, threadId, "two");
        // Both messages are from a, so they are unread for b and do not count for a.
        Assert.Equal("2", await b.Api.GetAsync("messages/pull_number_of_unread_messages"));
        Assert.Equal("0", await a.Api.GetAsync("messages/pull_number_of_unread_messages"));

        // Fetched before the read mark and before "three", because its last_update serves below as
        // the client's older copy.
        var thread = JObject.Parse(await b.Api.GetAsync("messages/pull_message_thread_by_id", new[] { ("message_thread_id", threadId) }));
        Assert.Equal("0", await b.Api.PostAsync("messages/read_thread/", new[]
        {
            ("message_thread_id", threadId), ("profile_id", b.ProfileId), ("viewed_date", ClientModels.Date(DateTime.Now)),
        }));
        // The session is still b's but the profile id is a's: a user can't set another
        // participant's read mark.
        Assert.StartsWith("ERROR: ", await b.Api.PostAsync("messages/read_thread/", new[]
        {
            ("message_thread_id", threadId), ("profile_id", a.ProfileId), ("viewed_date", ClientModels.Date(DateTime.Now)),
        }));

        // Reading does not make the thread "changed"; a new message does.
        var stamps = ClientModels.Indented(new JObject { [threadId] = thread["last_update"] });
        Assert.Equal("[]", await b.Api.GetAsync("messages/check_for_message_thread_updates", new[] { ("content_local_time_stamps", stamps) }));
        await SendAsync(a, threadId, "three");
        // The same stamps are sent again; only "three" has moved the thread past them.
        Assert.Single(JArray.Parse(await b.Api.GetAsync("messages/check_for_message_thread_updates", new[] { ("content_local_time_stamps", stamps) })));
        // It is 1 and not 3 because the read mark still covers "one" and "two".
        Assert.Equal("1", await b.Api.GetAsync("messages/pull_number_of_unread_messages"));
    }

    [Fact]
    public async Task Message_pages_go_back_in_time_without_gaps_or_repeats()
    {
        var (a, b) = await _backend.FriendsAsync();
        var threadId = (string)(await CreateThreadAsync(a, b))["_id"]!;
        for (var i = 0; i < 25; i++)
            await SendAsync(i % 2 == 0 ? a : b, threadId, "m" + i);
        var seen = new List<string>();
        var date = ClientModels.MaxDate;
        // 25 messages in pages of 10 come as 10, 10 and 5, and the fourth pull is empty. The fixed
        // limit ends the loop even if the server kept repeating a page.
        for (var page = 0; page < 4; page++)
        {
            var messages = JArray.Parse(await b.Api.GetAsync("messages/pull_more_messages/",
                new[] { ("container_id", threadId), ("last_pull_date", date), ("page_size", "10") }));
            if (messages.Count == 0)
                break;
            seen.AddRange(messages.Select(m => (string)m["message_data"]!));
            // The oldest date becomes the next bound, which must be exclusive: the first page runs
            // from m24 to m15, and an inclusive bound would bring m15 again.
            date = ClientModels.Date(messages.Min(m => (DateTime)m["last_update"]!));
        }
        // Compared as a sequence, m24 down to m0, so each page must also be newest first within
        // itself.
        Assert.Equal(Enumerable.Range(0, 25).Reverse().Select(i => "m" + i), seen);
    }

    [Fact]
    public async Task Only_participants_read_or_write_a_thread()
    {
        var (a, b) = await _backend.FriendsAsync();
        var outsider = await _backend.NewUserAsync();
        var threadId = (string)(await CreateThreadAsync(a, b))["_id"]!;
        Assert.StartsWith("ERROR: ", await SendAsync(outsider, threadId, "let me in"));
        Assert.Equal("null", await outsider.Api.GetAsync("messages/pull_message_thread_by_id", new[] { ("message_thread_id", threadId) }));
        Assert.StartsWith("ERROR: ", await outsider.Api.GetAsync("messages/pull_more_messages/",
            new[] { ("container_id", threadId), ("last_pull_date", ClientModels.MaxDate), ("page_size", "10") }));
        // Nor may anyone speak for another participant.
        var forged = ClientModels.Message(threadId, b.ProfileId, "not really from b");
        // a does belong to the thread, so the sender named in the message is the only ground for
        // refusal.
        Assert.StartsWith("ERROR: ", await a.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(forged)));
        // A thread its creator is not part of is refused.
        Assert.StartsWith("ERROR: ", await outsider.Api.PostAsync("messages/create_message_thread/", null,
            ClientModels.ThreadBody(ClientModels.Thread(a.ProfileId, b.ProfileId))));
    }

    [Fact]
    public async Task A_message_sent_twice_is_stored_and_delivered_once()
    {
        var (a, b) = await _backend.FriendsAsync();
        var threadId = (string)(await CreateThreadAsync(a, b))["_id"]!;
        await using var socket = await _backend.SocketAsync(b);
        // Built once, so both posts carry the same message id, by which the second is known as a
        // repeat.
        var body = ClientModels.MessageBody(ClientModels.Message(threadId, a.ProfileId, "only once"));
        Assert.Equal("OK", await a.Api.PostAsync("messages/send_message/", null, body));
        Assert.Equal("OK", await a.Api.PostAsync("messages/send_message/", null, body));
        await socket.WaitForAsync("message");
        // A second delivery would arrive a little after the first; without this pause the count
        // could be taken too early.
        await Task.Delay(300);
        Assert.Single(socket.Payloads("message"));
        Assert.Single(JArray.Parse(await b.Api.GetAsync("messages/pull_more_messages/",
            new[] { ("container_id", threadId), ("last_pull_date", ClientModels.MaxDate), ("page_size", "10") })));
    }

    [Fact]
    public async Task A_thread_whose_first_message_is_refused_is_not_created()
    {
        var (a, b) = await _backend.FriendsAsync();
        var thread = ClientModels.Thread(a.ProfileId, b.ProfileId);
        // The client chooses the thread's id, so a message can name a thread that is not stored
        // yet.
        var forged = ClientModels.Message((string)thread["_id"]!, b.ProfileId, "forged first message");
        Assert.StartsWith("ERROR: ", await a.Api.PostAsync("messages/create_message_thread/", null, ClientModels.ThreadBody(thread, forged)));
        // Asked by a, who would be a participant, so "null" here means the thread does not exist.
        Assert.Equal("null", await a.Api.GetAsync("messages/pull_message_thread_by_id", new[] { ("message_thread_id", (string)thread["_id"]!) }));
        var profile = JObject.Parse(await a.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", a.ProfileId) }));
        Assert.Empty((JArray)profile["message_threads"]!);
    }
}
