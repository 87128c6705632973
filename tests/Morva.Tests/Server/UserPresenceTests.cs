using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Server;

[Collection("Engine")]
public class UserPresenceTests
{
    private static UserModel Developer(int n)
    {
        var user = Models.User(n);
        user.AccountType = UserAccountType.developer;
        return user;
    }

    [Fact]
    public void The_developer_flag_is_stored_at_sign_in_and_read_at_the_next_start()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        Assert.False(rig.Presence.IsDev);

        rig.Presence.SetUser(Developer(1));
        Assert.True(rig.Presence.IsDev);
        Assert.Equal(1, KeyValues.GetInt("is_dev"));

        rig.Restart();
        Assert.True(rig.Presence.IsDev);
        Assert.False(rig.Presence.HasUser);

        rig.Presence.SetUser(Models.User(2));
        Assert.False(rig.Presence.IsDev);
        Assert.Equal(0, KeyValues.GetInt("is_dev"));
    }

    [Fact]
    public void Sign_in_sets_the_user_before_announcing_it_then_pulls_associate_changes_since_start()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        var seen = new List<string>();
        var user = Models.User(1);
        rig.Presence.OnNewUser.Subscribe((Action<UserModel>)(u =>
            seen.Add($"{rig.Presence.HasUser} {ReferenceEquals(u, rig.Presence.CurrentLocalUser)} {ReferenceEquals(u.profile, rig.Presence.CurrentLocalProfile)} pulls={rig.Friends.Pulls.Count}")));
        var created = rig.Presence.LastPause;

        rig.Presence.SetUser(user);

        Assert.Equal(new[] { "True True True pulls=0" }, seen);
        Assert.Equal(created, rig.Friends.Pulls.Single().Since);
    }

    [Fact]
    public void Clearing_announces_while_the_user_is_still_set_and_keeps_the_developer_flag()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        rig.Presence.SetUser(Developer(1));
        string? during = null;
        rig.Presence.OnCleared.Subscribe(() => during = rig.Presence.CurrentLocalUser?.Id + " " + rig.Presence.CurrentLocalProfile?.Id);

        rig.Presence.ClearUser();

        Assert.Equal(Models.Id(9001) + " " + Models.Id(1), during);
        Assert.False(rig.Presence.HasUser);
        Assert.Null(rig.Presence.CurrentLocalUser);
        Assert.Null(rig.Presence.CurrentLocalProfile);
        Assert.True(rig.Presence.IsDev);
    }

    [Fact]
    public void Associate_changes_update_held_profiles_and_drop_changed_pictures()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        var friend = Models.Profile(2);
        rig.Profiles.Add(friend);
        rig.Mugshots.Add(new MugshotModel("Mugshots/friend", null), false);
        var updated = new List<string>();
        rig.Profiles.OnUpdateEventOnId.Subscribe((Action<string>)updated.Add);

        rig.Presence.SetUser(Models.User(1));
        rig.Friends.Pulls.Single().Request.Respond(new AssociateChangesPacket
        {
            statusChanges = { new AssociateStatus { associateId = friend.Id, onlineStatus = true }, new AssociateStatus { associateId = Models.Id(77), onlineStatus = true } },
            mugshotsToUpdate = { [friend.Id] = new MugshotInfoModel { MugshotUrl = "Mugshots/friend" } },
        });

        Assert.True(friend.IsOnline);
        Assert.False(rig.Profiles.Has(Models.Id(77)));
        Assert.False(rig.Mugshots.Has("Mugshots/friend"));
        Assert.Equal(new[] { friend.Id }, updated);
        rig.Host.Step(3);
        Assert.Empty(server.Seen); // nothing was fetched for the unknown associate
    }

    [Fact]
    public void An_associate_answer_for_an_earlier_sign_in_is_dropped()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        var friend = Models.Profile(2);
        rig.Profiles.Add(friend);
        rig.Presence.SetUser(Models.User(1));
        rig.Presence.ClearUser();

        rig.Friends.Pulls.Single().Request.Respond(new AssociateChangesPacket
        {
            statusChanges = { new AssociateStatus { associateId = friend.Id, onlineStatus = true } },
        });

        Assert.False(friend.IsOnline);
    }

    [Fact]
    public void Resume_reloads_the_local_profile_from_the_server_and_announces_it()
    {
        var user = Models.User(1);
        var fresh = Models.Profile(1, "Ann renamed");
        using var server = new LoopbackServer(_ => new CannedReply(200, BackEnd.ToJson(fresh)));
        using var rig = new PresenceRig(server.BaseUrl);
        int refreshed = 0;
        rig.Presence.OnUserRefreshed.Subscribe(() => refreshed++);
        rig.Presence.SetUser(user);
        var before = rig.Presence.LastPause;

        Thread.Sleep(5);
        rig.Presence.OnAppPauseChange(true);
        Assert.True(rig.Presence.LastPause > before);
        rig.Presence.OnAppPauseChange(false);
        rig.StepUntil(() => refreshed == 1);

        Assert.Equal("Ann renamed", rig.Presence.CurrentLocalProfile!.DisplayName);
        Assert.Equal("/profiles/search_by_id/?profileid=" + user.profile!.Id, server.Seen.Single().RawUrl);
    }

    [Fact]
    public void Pause_without_a_user_records_the_time_and_resume_without_a_user_does_nothing()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        var before = rig.Presence.LastPause;
        Thread.Sleep(5);

        rig.Presence.OnAppPauseChange(true);
        rig.Presence.OnAppPauseChange(false);
        rig.Host.Step(5);

        Assert.True(rig.Presence.LastPause > before);
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void A_profile_the_server_does_not_know_is_answered_as_a_failure_through_the_real_fetch()
    {
        using var server = new LoopbackServer(_ => new CannedReply(200, "null"));
        using var rig = new PresenceRig(server.BaseUrl);
        string? answer = null;

        rig.Profiles.GetRequest(Models.Id(5), new FailableRequest<Option<ProfileModel>>(_ => answer = "model", f => answer = "failure " + f.LocalizedMessage));
        rig.StepUntil(() => answer is not null);

        Assert.Equal("failure null", answer);
        Assert.False(rig.Profiles.Has(Models.Id(5)));
    }
}

[Collection("Engine")]
public class UnreadBadgeTests
{
    private static MessageModel Message(int n, string thread) => Models.Message(n, thread, Models.T0);

    private static void Arrive(PresenceRig rig, MessageModel message)
    {
        rig.Messages.Add(message);
        rig.Messages.OnUpdateEvent.Invoke();
        rig.Messages.OnUpdateEventOnContainerId.Invoke(message.ContainerId!);
    }

    [Fact]
    public void The_count_is_the_servers_plus_live_messages_outside_the_open_chat()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        Morva.Data.Config.AppSession.ActiveThreadId = "open";
        try
        {
            rig.Tracker.Update(0.016f);
            Assert.Empty(rig.MessageService.Pulls); // no user, no pull

            rig.Presence.SetUser(Models.User(1));
            rig.Tracker.Update(0.016f);
            rig.Tracker.Update(0.016f);
            Assert.Single(rig.MessageService.Pulls);

            Arrive(rig, Message(1, "other"));
            Arrive(rig, Message(2, "open"));
            Assert.Equal(1, rig.Tracker.GetNumberOfUnreadMessages()); // counted before the pull answered

            rig.MessageService.Pulls[0].Respond(4);
            Arrive(rig, Message(3, "other"));
            Assert.Equal(5, rig.Tracker.GetNumberOfUnreadMessages());

            rig.Tracker.UpdateNumberOfUnreadMessages(-2);
            Assert.Equal(-2, rig.Tracker.GetNumberOfUnreadMessages());
        }
        finally
        {
            Morva.Data.Config.AppSession.ActiveThreadId = "";
        }
    }

    [Fact]
    public void A_failed_pull_keeps_the_count()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        rig.Presence.SetUser(Models.User(1));
        rig.Tracker.Update(0.016f);
        Arrive(rig, Message(1, "t"));

        rig.MessageService.Pulls[0].Respond(new RequestFailure(""));

        Assert.Equal(1, rig.Tracker.GetNumberOfUnreadMessages());
    }

    [Fact]
    public void Log_out_resets_the_count_and_the_next_account_pulls_its_own()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        rig.Presence.SetUser(Models.User(1));
        rig.Tracker.Update(0.016f);
        var firstPull = rig.MessageService.Pulls[0];

        rig.Presence.ClearUser();
        rig.Tracker.Update(0.016f);
        Assert.Equal(0, rig.Tracker.GetNumberOfUnreadMessages());
        firstPull.Respond(9); // the first account's answer comes late
        Arrive(rig, Message(1, "t")); // and nothing counts while signed out
        Assert.Equal(0, rig.Tracker.GetNumberOfUnreadMessages());

        rig.Presence.SetUser(Models.User(2));
        rig.Tracker.Update(0.016f);
        Assert.Equal(2, rig.MessageService.Pulls.Count);
        rig.MessageService.Pulls[1].Respond(3);
        Assert.Equal(3, rig.Tracker.GetNumberOfUnreadMessages());

        // A new account signing in over the old one without a log-out gets its own count too.
        rig.Presence.SetUser(Models.User(3));
        rig.Tracker.Update(0.016f);
        Assert.Equal(0, rig.Tracker.GetNumberOfUnreadMessages());
        Assert.Equal(3, rig.MessageService.Pulls.Count);
    }

    [Fact]
    public void Pending_friend_requests_are_the_local_profiles_followers()
    {
        using var server = new LoopbackServer();
        using var rig = new PresenceRig(server.BaseUrl);
        Assert.Equal(0, rig.Tracker.GetNumberOfFollowers());

        rig.Presence.SetUser(Models.User(1, followers: new[] { 2, 3 }));

        Assert.Equal(2, rig.Tracker.GetNumberOfFollowers());
    }
}
