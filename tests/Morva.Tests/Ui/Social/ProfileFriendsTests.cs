/*
 * Checks the friends tab's rows, dialogs and callbacks against a rig with fake services, so that
 * each test decides when a request is answered and with what. Follower and Friend fill the local
 * profile before Open shows the page, and Open's session callbacks store what the page sends in
 * the request lists. A test then responds to a stored request, steps the rig and compares the rows
 * as the short strings that Describe makes of them. The second class measures laid-out rectangles
 * instead of rows.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

[Collection("Engine")]
public sealed class ProfileFriendsTests : IDisposable
{
    private readonly SocialRig _rig = new();
    /// <summary>
    /// Requests the page has handed to its session callbacks. They stay open until a test responds,
    /// which lets a test look at the page before and after the answer.
    /// </summary>
    private readonly List<(ProfileModel Profile, FailableRequest<RelationshipModel> Request)> _accepts = new();
    private readonly List<(ProfileModel Profile, FailableRequest Request)> _sends = new();
    private readonly List<(ProfileModel Profile, FailableRequest Request)> _removes = new();
    private readonly List<string> _opened = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The other person is the followerId and the local user the followeeId, in both lists. Ids
    /// start at 6000 here and at 5000 in Friend, so Follower(2, ...) gets Models.Id(6002), which
    /// the accept test names again in its answer.
    /// </summary>
    private ProfileModel Follower(int n, string name)
    {
        var p = _rig.Person(n, name);
        _rig.Me.Followers.Add(new RelationshipModel { Id = Models.Id(6000 + n), followeeId = _rig.Me.Id, followerId = p.Id });
        return p;
    }

    private ProfileModel Friend(int n, string name)
    {
        var p = _rig.Person(n, name);
        _rig.Me.Friends.Add(new RelationshipModel { Id = Models.Id(5000 + n), followeeId = _rig.Me.Id, followerId = p.Id });
        return p;
    }

    private ProfileFriendsViewController Open()
    {
        var page = _rig.Show<ProfileFriendsViewController, ProfileFriendsViewController.Session>(ProfileFriendsTemplates.FriendsPath,
            new ProfileFriendsViewController.Session(_rig.User, () => { }, (p, r) => _sends.Add((p, r)), (p, r) => _accepts.Add((p, r)),
                (p, r) => { }, (p, r) => _removes.Add((p, r)), s => _opened.Add(s.FriendId)));
        // Rows are compared only after a step, here and after each later change that a test reads
        // back from the list.
        _rig.Step();
        return page;
    }

    /// <summary>
    /// Requests and suggestions share one cell session type and differ by OnDecline: without it the
    /// row is a suggestion. A collapsed header ends in " (closed)", and a type not listed here
    /// shows its class name, so an unexpected row fails the comparison with a readable text.
    /// </summary>
    private static string Describe(Morva.Ui.Framework.Scrollers.CellSessionPair row) => row.Data switch
    {
        ProfileFriendHeaderExpandCell.Session h => "header:" + h.Text + (h.InitialOrientation ? "" : " (closed)"),
        ProfileFriendHeaderCell.Session h => "text:" + h.Text,
        ProfileFriendChoiceCell.Session c => (c.OnDecline is null ? "suggestion:" : "request:") + c.Subject.DisplayName,
        ProfileFriendCell.Session f => "friend:" + f.SubjectProfile.DisplayName,
        ProfileFriendOneButtonCell.Session b => "button:" + b.Text,
        LoadingCell.Session => "loading",
        _ => row.Data.GetType().Name,
    };

    private static string[] Rows(ProfileFriendsViewController page) => page.Rows.Select(Describe).ToArray();

    [Fact]
    public void Without_followers_there_is_no_request_block_and_while_the_first_pull_runs_the_suggestions_show_a_spinner()
    {
        Friend(3, "Ben");
        var page = Open();

        Assert.Equal(["friend:Ben", "header:Suggested Friends", "loading", "button:Get more suggested friends!", "button:Find your friends!"], Rows(page));
        // Opening the page sends this pull by itself. It is left unanswered, which is why the
        // spinner row is still there.
        var pull = Assert.Single(_rig.Friends.SuggestionPulls);
        Assert.Empty(pull.Previous);
        Assert.Equal(13, pull.Count);
    }

    [Fact]
    public void Requests_come_first_by_name_then_friends_then_the_suggestions_in_arrival_order_and_the_next_pull_sends_them()
    {
        // Added as Cleo, then Abe, so the expected order Abe, Cleo can only come from sorting by
        // name. The suggestions Zed, Dan are out of name order for the opposite reason: they must
        // stay as they arrived.
        Follower(2, "Cleo");
        Follower(4, "Abe");
        Friend(3, "Ben");
        var page = Open();
        _rig.Friends.SuggestionPulls[0].Request.Respond([_rig.Person(7, "Zed"), _rig.Person(6, "Dan")]);
        _rig.Step();

        Assert.Equal(["header:Friend Request", "request:Abe", "request:Cleo", "friend:Ben", "header:Suggested Friends", "suggestion:Zed", "suggestion:Dan",
            "button:Get more suggested friends!", "button:Find your friends!"], Rows(page));

        page.PullSuggestedFriends(true, null);
        Assert.Equal([Models.Id(7), Models.Id(6)], _rig.Friends.SuggestionPulls[1].Previous);
    }

    [Fact]
    public void Collapsing_the_requests_keeps_their_header_and_turns_its_arrow_from_down_to_up()
    {
        Follower(2, "Cleo");
        Friend(3, "Ben");
        var page = Open();
        var header = (ProfileFriendHeaderExpandCell.Session)page.Rows[0].Data;

        header.OnToggle!();
        _rig.Step();

        Assert.Equal(["header:Friend Request (closed)", "friend:Ben"], Rows(page).Take(2));
        // The session is read again from the page, because the toggle replaced the row's data and
        // the header fetched earlier still describes the open state.
        var closed = (ProfileFriendHeaderExpandCell.Session)page.Rows[0].Data;
        Assert.True(closed.DoRotate);
        var cell = page.List!.ActiveCells.OfType<ProfileFriendHeaderExpandCell>().First(c => c.DisplayedText == "Friend Request");
        // The arrow is given further steps to finish its turn before its angle is compared, to one
        // decimal place.
        _rig.Step(20);
        Assert.Equal(ProfileFriendHeaderExpandCell.CollapsedAngle, cell.Transform.Find("arrow")!.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void An_accepted_request_moves_the_requester_to_the_friends_and_a_refused_one_leaves_the_row_as_it_was_after_the_dialog()
    {
        var cleo = Follower(2, "Cleo");
        var dan = Follower(4, "Dan");
        var page = Open();
        var rows = page.Rows.Select(r => r.Data).OfType<ProfileFriendChoiceCell.Session>().ToList();
        bool cleoAnswered = false, danAnswered = false;
        rows.Single(r => r.Subject == cleo).OnAccept!(new Request(() => cleoAnswered = true));
        rows.Single(r => r.Subject == dan).OnAccept!(new Request(() => danAnswered = true));

        // The accept callback only stored the request, so the move from followers to friends has
        // to come from what the page hung on the answer.
        _accepts[0].Request.Respond(new RelationshipModel { Id = Models.Id(6002), followeeId = _rig.Me.Id, followerId = cleo.Id });
        _rig.Step();
        Assert.True(cleoAnswered);
        Assert.True(_rig.Me.HasFriend(cleo.Id));
        Assert.False(_rig.Me.HasFollower(cleo.Id));
        Assert.Contains("friend:Cleo", Rows(page));

        _accepts[1].Request.Respond(new RequestFailure("server connection lost"));
        // The failure dialog stands between the answer and the row: the row's own request
        // completes only when the dialog is dismissed.
        Assert.False(danAnswered);
        _rig.Failures.DismissAll();
        Assert.True(danAnswered);
        Assert.Contains("request:Dan", Rows(page));
    }

    [Fact]
    public void A_failed_suggestion_pull_shows_the_dialog_and_then_the_button_again_instead_of_a_spinner()
    {
        var page = Open();
        _rig.Friends.SuggestionPulls[0].Request.Respond(new RequestFailure("server connection lost"));
        _rig.Step();
        // The spinner stays while the failure dialog is open, and the pull counts as ended only
        // after the dismissal.
        Assert.Contains("loading", Rows(page));

        _rig.Failures.DismissAll();
        _rig.Step();

        Assert.False(page.ActiveSession!.IsPullingSuggestedFriends);
        Assert.Equal(["header:Suggested Friends", "text:We couldn't find any friends.", "button:Get more suggested friends!", "button:Find your friends!"], Rows(page));
    }

    [Fact]
    public void Only_asking_for_more_with_nothing_found_so_far_toasts()
    {
        var page = Open();
        // The pull made on opening finds nothing either, but stays silent. Only the second one,
        // asked for with true, may toast, so exactly one toast is expected at the end.
        _rig.Friends.SuggestionPulls[0].Request.Respond([]);
        Assert.Empty(_rig.Bridge.Toasts);

        page.PullSuggestedFriends(true, null);
        _rig.Friends.SuggestionPulls[1].Request.Respond([]);

        Assert.Equal([ProfileFriendsViewController.NoSuggestionsToast], _rig.Bridge.Toasts);
    }

    [Fact]
    public void A_sent_suggestion_leaves_the_list_after_the_hooray_dialog_and_friend_rows_open_and_remove()
    {
        var ben = Friend(3, "Ben");
        var page = Open();
        var dan = _rig.Person(6, "Dan");
        _rig.Friends.SuggestionPulls[0].Request.Respond([dan]);
        _rig.Step();
        bool answered = false;
        page.Rows.Select(r => r.Data).OfType<ProfileFriendChoiceCell.Session>().Single().OnAccept!(new Request(() => answered = true));
        _sends.Single().Request.Respond();
        _rig.Step();

        // Several canvases can be active, and those without this dialog yield null. Single also
        // fails the test if the dialog is shown twice.
        var dialog = _rig.Screens.Ui.ActiveCanvasses.Select(c => c.SceneObject.GetComponentInChildren<EmblemTextViewController>()).Single(d => d is not null)!;
        Assert.Equal("Hooray!\nFriend request sent!", dialog.MessageText);
        Assert.False(answered);
        // Dismissing the dialog is what completes the row's request and lets the suggestion go,
        // hence the check above that it is still unanswered.
        dialog.ActiveSession!.OnDismiss!();
        _rig.Step();
        Assert.True(answered);
        Assert.DoesNotContain("suggestion:Dan", Rows(page));

        var friendRow = page.Rows.Select(r => r.Data).OfType<ProfileFriendCell.Session>().Single();
        friendRow.OnSelected!();
        friendRow.OnRemove!();
        Assert.Equal([ben.Id], _opened);
        Assert.Same(ben, _removes.Single().Profile);
    }

    [Fact]
    public void A_refresh_keeps_the_scroll_position()
    {
        // Forty rows make the list long enough to be scrolled to 1000, and the two-digit numbers
        // keep name order equal to number order.
        for (int i = 0; i < 40; i++) Friend(100 + i, "Friend " + i.ToString("00"));
        var page = Open();
        page.List!.ScrollPosition = 1000;

        _rig.Presence.OnUserRefreshed.Invoke();
        _rig.Step();

        Assert.Equal(1000, page.List.ScrollPosition, 2);
    }
}

[Collection("Engine")]
public sealed class ProfileFriendsLayoutTests : IDisposable
{
    private readonly SocialRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_friends_tab_lies_under_the_profile_header_and_leaves_its_back_button_uncovered()
    {
        // the tab is shown over the header page: drawn over the header's band, it would hide the way back
        var page = _rig.Show<ProfileFriendsViewController, ProfileFriendsViewController.Session>(ProfileFriendsTemplates.FriendsPath,
            new ProfileFriendsViewController.Session(_rig.User, () => { }, (_, _) => { }, (_, _) => { }, (_, _) => { }, (_, _) => { }, _ => { }));
        _rig.Step();
        var root = ((Morva.Engine.Ui.RectTransform)page.Transform).WorldRect;
        // HeaderHeight is measured on a page 1920 high, so it is scaled to the root's real height
        // and taken off the top edge, y growing upwards. A header of 240, for example, would take
        // an eighth of the root.
        float headerBottom = root.YMax - root.Height * Morva.Ui.Social.Profile.ProfileTemplates.HeaderHeight / 1920f;
        foreach (var image in page.GetComponentsInChildren<Morva.Engine.Ui.Image>())
        {
            var r = ((Morva.Engine.Ui.RectTransform)image.Transform).WorldRect;
            // An image with almost no alpha hides nothing, so it may reach into the header's band.
            // The half unit added below absorbs rounding in the layout.
            if (image.Color.A < 0.01f) continue;
            Assert.True(r.YMax <= headerBottom + 0.5f, $"'{image.SceneObject.Name}' reaches {r.YMax}, above the header's bottom {headerBottom}");
        }
        // The loop looks at images only, so the list's own rectangle is checked separately.
        Assert.True(((Morva.Engine.Ui.RectTransform)page.List!.Transform).WorldRect.YMax <= headerBottom + 0.5f);
    }
}
