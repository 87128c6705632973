/*
 * Checks the page that lists the user's message threads: order, unread marks, search by
 * participant name, and the scroll position after a refresh. Thread registers a thread both in the
 * rig's store and on the user's profile, and Open then shows the page. Search text is applied
 * after a pause counted in frames, so tests step past it before reading Rows, while Names reads
 * what the live cells show.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

[Collection("Engine")]
public sealed class MessageThreadsTests : IDisposable
{
    private readonly SocialRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The number serves as id and as age: thread n was last updated n minutes after T0, so a
    /// higher number is newer. The user is added as first participant, and others are the rest.
    /// </summary>
    private MessageThreadModel Thread(int n, params ProfileModel[] others)
    {
        var t = Models.Thread(n);
        t.LastUpdate = Models.T0.AddMinutes(n);
        t.ParticipantIds.Add(_rig.Me.Id);
        t.ParticipantIds.AddRange(others.Select(o => o.Id));
        _rig.Threads.Add(t);
        _rig.Me.MessageThreads.Add(t.Id);
        return t;
    }

    private MessageThreadsViewController Open(Action<MessageThreadModel>? onOpen = null)
    {
        var page = _rig.Show<MessageThreadsViewController, MessageThreadsViewController.Session>(MessageThreadsTemplates.ThreadsPath,
            new MessageThreadsViewController.Session(onOpen, null));
        _rig.Step();
        return page;
    }

    /// <summary>
    /// Sorts by each cell's place in Rows, because the order of the live cells need not be that of
    /// the list.
    /// </summary>
    private static string[] Names(MessageThreadsViewController page) => page.List!.ActiveCells.OfType<MessageThreadCell>()
        .OrderBy(c => page.Rows.ToList().IndexOf(c.CurrentSession!)).Select(c => c.NameText).ToArray();

    [Fact]
    public void Threads_are_listed_oldest_first_with_unread_marks_and_a_tap_opens_one()
    {
        var ann = _rig.Person(2, "Ann");
        var ben = _rig.Person(3, "Ben");
        var read = Thread(2, ann);
        // Viewed at the moment of the last update counts as read. Ben's thread has no entry for
        // the user and so is unread; with number 1 it is also the older, so it comes first
        // although it is made second.
        read.ViewedBy[_rig.Me.Id] = read.LastUpdate;
        var unread = Thread(1, ben);
        var opened = new List<MessageThreadModel>();
        var page = Open(opened.Add);

        Assert.Equal(["Ben", "Ann"], Names(page));
        var cells = page.List!.ActiveCells.OfType<MessageThreadCell>().ToDictionary(c => c.NameText);
        Assert.Equal(MessageThreadsTemplates.UnreadColor, cells["Ben"].IconColor);
        Assert.Equal(MessageThreadsTemplates.ReadColor, cells["Ann"].IconColor);
        Assert.False(page.NoThreadsShown);
        Assert.Equal(Morva.Ui.Framework.Tutorials.TutorialCode.ProfileThreads, Assert.Single(_rig.Tutorials.Offered).Code);

        cells["Ben"].OnClicked();
        Assert.Equal([unread], opened);
    }

    /// <summary>
    /// Blank text filters nothing out. Matching minds the case, so "ann" finds no one, and "&amp;
    /// A" must match as plain text in the middle of a name.
    /// </summary>
    public static TheoryData<string, string[]> Searches => new()
    {
        { "", ["Ann Lee", "Bob & Annie", "Cy"] },
        { "   ", ["Ann Lee", "Bob & Annie", "Cy"] },
        { "Ann", ["Ann Lee", "Bob & Annie"] },
        { "ann", [] },
        { "& A", ["Bob & Annie"] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_keeps_threads_where_another_participants_name_holds_the_text_case_and_all_once_each(string text, string[] expected)
    {
        var ann = _rig.Person(2, "Ann Lee");
        var bob = _rig.Person(3, "Bob & Annie");
        var annie = _rig.Person(4, "Annie");
        var cy = _rig.Person(5, "Cy");
        Thread(1, ann);
        var both = Thread(2, bob);
        // Two participants of this thread hold "Ann" in their names, yet it may be listed just
        // once.
        both.ParticipantIds.Add(annie.Id);
        Thread(3, cy);
        var page = Open();

        page.OnSearchChanged(text);
        _rig.Step(40);

        var kept = page.Rows.Select(r => r.Subject.Id).ToList();
        var names = new Dictionary<string, string> { [Models.Id(1)] = "Ann Lee", [Models.Id(2)] = "Bob & Annie", [Models.Id(3)] = "Cy" };
        Assert.Equal(expected, kept.Select(id => names[id]).ToArray());
    }

    [Fact]
    public void Typing_An_then_Ann_within_half_a_second_filters_once_for_Ann_half_a_second_after_the_last_change()
    {
        var ann = _rig.Person(2, "Ann");
        var andy = _rig.Person(3, "Andy");
        Thread(1, ann);
        Thread(2, andy);
        var page = Open();
        int before = page.Populations;

        page.OnSearchChanged("An");
        _rig.Step(20);
        page.OnSearchChanged("Ann");
        // 49 frames have passed since "An" but 29 since "Ann". A filter here would mean that the
        // second change had not restarted the 30-frame pause.
        _rig.Step(29);
        Assert.Equal(before, page.Populations);
        _rig.Step(3);

        Assert.Equal(before + 1, page.Populations);
        Assert.Equal([Models.Id(1)], page.Rows.Select(r => r.Subject.Id));
        // closing the search area keeps the filter
        page.OpenSearch(true);
        page.CloseSearch(true);
        Assert.Equal("Ann", page.SearchCriteria);
    }

    [Fact]
    public void A_thread_whose_other_participant_has_no_profile_shows_question_marks_and_no_picture_and_no_search_finds_it()
    {
        // Built by hand because Thread takes profiles, and id 77 is meant to have none.
        var t = Models.Thread(1);
        t.ParticipantIds.AddRange([_rig.Me.Id, Models.Id(77)]);
        _rig.Threads.Add(t);
        _rig.Me.MessageThreads.Add(t.Id);
        var page = Open();

        var cell = Assert.Single(page.List!.ActiveCells.OfType<MessageThreadCell>());
        Assert.Equal("???", cell.NameText);
        Assert.Null(cell.Mugshot);

        // The question marks are on screen but are no name, so searching for one must not find the
        // row.
        page.OnSearchChanged("?");
        _rig.Step(40);
        Assert.Empty(page.Rows);
    }

    [Fact]
    public void A_refresh_keeps_the_list_where_the_user_scrolled_it()
    {
        for (int i = 1; i <= 30; i++) Thread(i, _rig.Person(100 + i, "Friend " + i));
        var page = Open();
        var list = page.List!;
        // Exactly three rows down, which makes index 3 the first visible one, before and after the
        // refresh.
        list.ScrollPosition = 3 * MessageThreadsTemplates.RowHeight;
        float kept = list.ScrollPosition;

        _rig.Threads.OnUpdateEvent.Invoke();
        _rig.Step();

        Assert.Equal(kept, list.ScrollPosition, 2);
        Assert.Equal(3, list.FirstVisibleIndex);
    }
}
