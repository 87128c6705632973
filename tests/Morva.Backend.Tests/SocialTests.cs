/*
 * Checks what users learn about each other outside of messages: changed pictures and online
 * status, friend suggestions, pending requests, and the mail file written for an invitation.
 * Actions go through the HTTP API; their effect is read from the answers, from a friend's live
 * socket, or from the backend's data folder. The users come from a fixture shared by the class, so
 * a search such as the suggestions may also see users of the other tests.
 */
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class SocialTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public SocialTests(BackendFixture backend) => _backend = backend;

    [Fact]
    public async Task A_new_picture_is_announced_to_friends_and_listed_in_their_associate_changes()
    {
        var (a, b) = await _backend.FriendsAsync();
        // Taken before the socket opens and the picture changes, so both events fall after it and
        // show up in the change lists.
        var before = ClientModels.Date(DateTime.Now);
        await using var socketB = await _backend.SocketAsync(b);
        var profileA = JObject.Parse(await a.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", a.ProfileId) }));
        // The present address is sent back as the new one, so an update counts as a change even
        // when the value stays the same.
        var url = (string)profileA["mugshot_info"]!["mugshot_url"]!;

        Assert.Equal("OK", await a.Api.PostAsync("profiles/update_mugshot/", new[] { ("mugshot_url", url) }));
        var update = await socketB.WaitForAsync("mugshot_update");
        Assert.Equal(a.ProfileId, (string?)update["profileId"]);
        Assert.Equal(url, (string?)update["mugshotUrl"]);

        var changes = JObject.Parse(await b.Api.GetAsync("profiles/pull_associate_changes", new[] { ("last_pulled", before) }));
        Assert.Equal(url, (string?)changes["mugshots_to_update"]![a.ProfileId]!["mugshot_url"]);
        // a has opened no socket, so b has no status change to hear about; b has opened one, which
        // is what a finds below.
        Assert.Empty((JArray)changes["status_changes"]!);
        var fromA = JObject.Parse(await a.Api.GetAsync("profiles/pull_associate_changes", new[] { ("last_pulled", before) }));
        var status = fromA["status_changes"]!.Single();
        Assert.Equal(b.ProfileId, (string?)status["associate_id"]);
        Assert.True((bool)status["online_status"]!);

        // The friend's cached profile is reported as changed.
        var stamps = ClientModels.Indented(new JObject { [a.ProfileId] = profileA["last_update"] });
        // profileA was read before the update, so its last_update is the stamp of an outdated
        // copy.
        var changed = JArray.Parse(await b.Api.GetAsync("profiles/check_for_updates/", new[] { ("content_local_time_stamps", stamps) }));
        Assert.Equal(a.ProfileId, (string?)changed.Single()["_id"]);
    }

    [Fact]
    public async Task Suggestions_leave_out_the_caller_its_friends_and_those_suggested_before()
    {
        var (me, friend) = await _backend.FriendsAsync();
        var friendOfFriend = await _backend.NewUserAsync();
        await friend.Api.PostAsync("profiles/follow/", new[] { ("followee_id", friendOfFriend.ProfileId) });
        // Following back accepts the request, which makes this user a friend of the friend but not
        // of me.
        await friendOfFriend.Api.PostAsync("profiles/follow/", new[] { ("followee_id", friend.ProfileId) });
        var suggested = JArray.Parse(await me.Api.GetAsync("profiles/suggest_friends/", new[] { ("pagesize", "13"), ("previously_suggested_friends", "[]") }))
            .Select(p => (string)p["_id"]!).ToList();
        // A friend of a friend comes first, ahead of users without any tie who may exist in the
        // shared backend.
        Assert.Equal(friendOfFriend.ProfileId, suggested[0]);
        Assert.DoesNotContain(me.ProfileId, suggested);
        Assert.DoesNotContain(friend.ProfileId, suggested);
        Assert.True(suggested.Count <= 13);

        var later = JArray.Parse(await me.Api.GetAsync("profiles/suggest_friends/",
            new[] { ("pagesize", "13"), ("previously_suggested_friends", ClientModels.Plain(suggested)) })).Select(p => (string)p["_id"]!);
        // The second list may be short or empty; only an overlap with the first would be wrong.
        Assert.Empty(later.Intersect(suggested));
    }

    [Fact]
    public async Task A_declined_request_is_gone_and_asking_twice_keeps_one_request()
    {
        var a = await _backend.NewUserAsync();
        var b = await _backend.NewUserAsync();
        var first = JObject.Parse(await a.Api.PostAsync("profiles/follow/", new[] { ("followee_id", b.ProfileId) }));
        // The request is still open, so the same relation is returned and no second one is made.
        var second = JObject.Parse(await a.Api.PostAsync("profiles/follow/", new[] { ("followee_id", b.ProfileId) }));
        Assert.Equal((string?)first["_id"], (string?)second["_id"]);
        // The user who was asked declines and names the one who asked. The answer is the removed
        // request itself.
        var declined = JObject.Parse(await b.Api.DeleteAsync("profiles/remove_friend_request/", new[] { ("follower_id", a.ProfileId) }));
        Assert.Equal((string?)first["_id"], (string?)declined["_id"]);
        var profileB = JObject.Parse(await b.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", b.ProfileId) }));
        Assert.Empty((JArray)profileB["followers"]!);
    }

    [Fact]
    public async Task An_invitation_is_written_to_the_log_folder()
    {
        var user = await _backend.NewUserAsync("Inviter");
        Assert.Equal("OK", await user.Api.PostAsync("profiles/send_app_invite/", null,
            ClientModels.Sensitive("Inviter", "", "friend@example.com", "Fred", "Friend")));
        // The file name ends in the inviter's profile id, so Single finds this user's mail alone,
        // whatever else is in the folder.
        var mail = Directory.GetFiles(Path.Combine(_backend.DataFolder, "logs", "emails"), "*-invite-" + user.ProfileId + ".txt").Single();
        Assert.Contains("To: friend@example.com", await File.ReadAllTextAsync(mail));
    }
}
