/*
 * Checks the friend search page: when typed text becomes a search, what happens to the results
 * when one fails, and how a result row shows the state of a friend request. Setting the field's
 * text starts a pause counted in frames, after which a search lands in the rig's Friends service.
 * The test answers it by hand, and a tap on a row's add button lands in _asked to be answered the
 * same way.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

[Collection("Engine")]
public sealed class FindFriendsTests : IDisposable
{
    private readonly SocialRig _rig = new();
    /// <summary>
    /// Friend requests made from the rows, oldest first. They stay open until a test responds,
    /// which lets it look at the row in between.
    /// </summary>
    private readonly List<(ProfileModel Profile, FailableRequest Request)> _asked = new();

    public void Dispose() => _rig.Dispose();

    private FindFriendsViewController Open()
    {
        var page = _rig.Show<FindFriendsViewController, FindFriendsViewController.Session>(FindFriendsTemplates.FindFriendsPath,
            new FindFriendsViewController.Session(_rig.User, (p, r) => _asked.Add((p, r)), null));
        _rig.Step();
        return page;
    }

    /// <summary>
    /// The length counts spaces but blank text is refused: "ab" is too short, three spaces are long
    /// enough but blank, and " a " passes and is searched with its spaces kept.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("   ", false)]
    [InlineData(" a ", true)]
    [InlineData("Dan", true)]
    [InlineData("a&#%🎉", true)]
    public void A_text_of_three_or_more_characters_that_is_not_blank_is_searched_as_typed_half_a_second_after_typing(string text, bool searched)
    {
        var page = Open();
        page.SearchField!.Text = text;
        Assert.True(page.IsLoadingShown);
        // At 60 frames a second half a second is 30 frames, so 29 must not search yet and three
        // more must.
        _rig.Step(29);
        Assert.Empty(_rig.Friends.Searches);
        _rig.Step(3);

        if (!searched)
        {
            Assert.Empty(_rig.Friends.Searches);
            Assert.False(page.IsLoadingShown);
            Assert.True(page.IsHintShown);
            return;
        }
        var search = Assert.Single(_rig.Friends.Searches);
        Assert.Equal((text, 10), (search.Text, search.PageSize));
        Assert.False(page.IsHintShown);
    }

    [Fact]
    public void Steady_typing_searches_once_after_the_pause_and_a_failed_search_keeps_the_results_and_the_text()
    {
        var page = Open();
        // Ten frames between changes are fewer than the 30 of the pause, so each change starts the
        // wait again and "D" and "Da" are never searched.
        foreach (var t in new[] { "D", "Da", "Dan" })
        {
            page.SearchField!.Text = t;
            _rig.Step(10);
        }
        _rig.Step(25);
        var first = Assert.Single(_rig.Friends.Searches);
        first.Request.Respond([_rig.Person(6, "Dan"), _rig.Person(7, "Danielle")]);
        _rig.Step();
        Assert.Equal(2, page.ResultCount);

        page.SearchField!.Text = "Dann";
        _rig.Step(35);
        // A failure must leave the two earlier rows in place, so that the user can go on from
        // them.
        _rig.Friends.Searches[1].Request.Respond(new RequestFailure("search text too long"));

        Assert.Equal(2, page.ResultCount);
        Assert.Equal("Dann", page.SearchField.Text);
        Assert.Equal("search text too long", Assert.Single(_rig.Failures.Shown).Failure.LocalizedMessage);
        Assert.False(page.IsLoadingShown);
    }

    /// <summary>
    /// Answers the latest search with one profile and returns its row. A search must have been made
    /// already, and Single fails unless exactly one result cell is live.
    /// </summary>
    private ProfileFindFriendCell Result(FindFriendsViewController page, ProfileModel who)
    {
        _rig.Friends.Searches.Last().Request.Respond([who]);
        _rig.Step();
        return page.List!.ActiveCells.OfType<ProfileFindFriendCell>().Single();
    }

    [Fact]
    public void Asking_shows_adding_then_invitation_sent_and_a_refused_request_returns_to_add_friend()
    {
        var page = Open();
        page.SearchField!.Text = "Dan";
        _rig.Step(32);
        var dan = _rig.Person(6, "Dan");
        var row = Result(page, dan);
        Assert.Equal((ProfileFindFriendCell.AddFriendText, true), (row.StateText, row.AddShown));
        Assert.Equal("Dan", row.NameText);

        row.OnAddFriendClicked();
        Assert.Equal((ProfileFindFriendCell.AddingFriendText, false), (row.StateText, row.AddShown));
        // A refusal puts the add button back, which is what allows the second try below.
        _asked.Single().Request.Respond(new RequestFailure("nope"));
        Assert.Equal((ProfileFindFriendCell.AddFriendText, true), (row.StateText, row.AddShown));

        row.OnAddFriendClicked();
        _asked[1].Request.Respond();
        Assert.Equal((ProfileFindFriendCell.InvitationSentText, false), (row.StateText, row.AddShown));
    }

    /// <summary>
    /// Direction matters: a request from the user is a relationship among the other's Followers,
    /// with the user as followerId. One from the other sits among the user's own Followers and
    /// still leaves the row open for adding. The stranger matches no case, so no relationship is
    /// made.
    /// </summary>
    [Theory]
    [InlineData("asked", true)]
    [InlineData("friend", true)]
    [InlineData("asked me", false)]
    [InlineData("stranger", false)]
    public void A_result_already_asked_or_a_friend_shows_invitation_sent(string relation, bool sent)
    {
        var other = Models.Profile(6, "Dan");
        var me = _rig.Me;
        switch (relation)
        {
            case "asked": other.Followers.Add(new RelationshipModel { Id = Models.Id(1), followeeId = other.Id, followerId = me.Id }); break;
            case "friend": me.Friends.Add(new RelationshipModel { Id = Models.Id(2), followeeId = me.Id, followerId = other.Id }); break;
            case "asked me": me.Followers.Add(new RelationshipModel { Id = Models.Id(3), followeeId = me.Id, followerId = other.Id }); break;
        }
        Assert.Equal(sent, ProfileFindFriendCell.IsAlreadyAsked(me, other));
    }
}
