/*
 * Checks the chat page through its view controller: how messages turn into date rows and bubbles,
 * how texts are measured, and how a send is answered on success, failure or blank input. A test
 * usually stores messages with Say, shows the page with Open, then reads GetChatData or the live
 * cells. Sent texts collect in the rig's Sender, where the test answers the held request itself,
 * and Step advances the frames. xUnit makes a new instance for each test case, so the rig, the
 * thread and the message numbers start fresh.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

[Collection("Engine")]
public sealed class ChatScreenTests : IDisposable
{
    private readonly SocialRig _rig = new();
    private readonly ProfileModel _ben;
    private readonly MessageThreadModel _thread;
    /// <summary>
    /// Number of the next message. Say raises it after use, so two messages of one test never share
    /// a number.
    /// </summary>
    private int _next = 100;

    public ChatScreenTests()
    {
        _ben = _rig.Person(2, "Ben", online: true);
        _thread = Models.Thread(50);
        _thread.ParticipantIds.AddRange([_rig.Me.Id, _ben.Id]);
        _rig.Threads.Add(_thread);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Puts a message straight into the rig's store, without going through a send. Messages meant
    /// to be there when the page opens must be added before Open; a null pop makes a bubble with
    /// nothing to open.
    /// </summary>
    private MessageModel Say(ProfileModel who, DateTime at, string text = "hello", string? pop = null)
    {
        var m = Models.Message(_next++, _thread.Id, at);
        m.OwnerId = who.Id;
        m.MessageData = text;
        m.VertexId = pop;
        _rig.Messages.Add(m);
        return m;
    }

    /// <summary>
    /// Shows the page for the shared thread. Callbacks other than onSelected do nothing, so a test
    /// that needs one, such as back, builds its own session.
    /// </summary>
    private ChatViewController Open(Action<MessageModel>? onSelected = null) =>
        _rig.Show<ChatViewController, ChatViewController.Session>(ChatTemplates.ChatPath,
            new ChatViewController.Session(_thread, onSelected, _ => { }, () => { }, () => { }));

    /// <summary>
    /// The limit itself counts as a gap: at 30 minutes the two messages share a date row and a
    /// picture, at 60 each has its own. The cases beyond a day catch code that reads just the hours
    /// part of a TimeSpan, which is 0 for 24 h 10 min and 1 for 25 h 10 min.
    /// </summary>
    public static TheoryData<int, int, int> Gaps => new()
    {
        // minutes between two messages of one speaker, date rows, sender pictures
        { 30, 1, 1 },
        { 60, 2, 2 },
        { 24 * 60 + 10, 2, 2 },
        { 25 * 60 + 10, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_gap_of_an_hour_or_more_gets_a_date_row_and_ends_a_run_of_one_sender(int minutes, int dateRows, int senderImages)
    {
        Say(_ben, Models.T0);
        Say(_ben, Models.T0.AddMinutes(minutes));
        var chat = Open();

        var rows = chat.GetChatData();

        Assert.Equal(dateRows, rows.OfType<ChatDateCell.Session>().Count());
        Assert.Equal(senderImages, rows.OfType<ChatCell.Session>().Count(r => r.ShowSenderImage));
        // The first message has no predecessor to measure a gap from, yet a date row must still
        // lead the list.
        Assert.IsType<ChatDateCell.Session>(rows[0]);
        Assert.True(rows.OfType<ChatCell.Session>().Last().ShowSenderImage);
    }

    [Fact]
    public void A_run_by_one_sender_within_the_hour_has_one_date_row_and_the_picture_on_its_last_message_and_a_reply_starts_another()
    {
        Say(_ben, Models.T0);
        Say(_ben, Models.T0.AddMinutes(20));
        Say(_ben, Models.T0.AddMinutes(40));
        Say(_rig.Me, Models.T0.AddMinutes(41));
        var chat = Open();

        var rows = chat.GetChatData();

        Assert.Single(rows.OfType<ChatDateCell.Session>());
        var bubbles = rows.OfType<ChatCell.Session>().ToList();
        // Ben's first two bubbles are followed by another of his within the hour, so they go
        // without a picture. His third is followed by a reply and the reply is the last message,
        // so both of these end a run.
        Assert.Equal([false, false, true, true], bubbles.Select(b => b.ShowSenderImage));
        Assert.Equal([false, false, false, true], bubbles.Select(b => b.IsLocalUser));
        // A row is its text height plus a fixed margin: 90 without the sender's picture, 154 with
        // it, so ending a run costs 64 units more.
        Assert.Equal(bubbles[0].messageSize.Y + 90f, chat.CalculateChatCellHeight(bubbles[0]));
        Assert.Equal(bubbles[2].messageSize.Y + 154f, chat.CalculateChatCellHeight(bubbles[2]));
    }

    [Fact]
    public void A_text_two_and_a_half_half_widths_long_measures_three_lines_and_a_short_one_its_own_size()
    {
        var chat = Open();
        // Half the viewport is the widest a text may get before it wraps.
        float half = chat.List!.ScrollView.Viewport.Rect.Width / 2f;
        const string chunk = "wwwwwwwwww";
        var one = chat.CalculateChatMessageSize(chunk, false);
        Assert.True(one.X < half);
        // Repeats the chunk until the unwrapped text is about 2.5 halves wide. With a half of 400
        // and a chunk of 100 that gives 10 chunks, 1000 units, which wrap as 400 + 400 + 200, so
        // three lines. There are no spaces, so the break has to fall inside a word.
        int chunks = (int)MathF.Round(2.5f * half / one.X);

        var measured = chat.CalculateChatMessageSize(string.Concat(Enumerable.Repeat(chunk, chunks)), false);

        Assert.Equal(half, measured.X, 2);
        Assert.Equal(chat.OtherMessageHeight * 3, measured.Y, 2);
        Assert.Equal(chat.OtherMessageHeight, one.Y, 2);
    }

    [Fact]
    public void Each_message_is_measured_once_for_a_width()
    {
        for (int i = 0; i < 20; i++) Say(i % 2 == 0 ? _ben : _rig.Me, Models.T0.AddMinutes(i), "message " + i);
        var chat = Open();
        // Read before the two extra builds: opening the page has already measured all 20 messages,
        // and the later calls must take those sizes again without raising the count.
        int measured = chat.MeasuredCount;

        chat.GetChatData();
        chat.GetChatData();

        Assert.Equal(20, measured);
        Assert.Equal(20, chat.MeasuredCount);
    }

    /// <summary>
    /// Month, day and hour differ in padding: March 7 at 21:05 gives 3/7 but 09:05 PM. The second
    /// case covers the hour after midnight, where hour 0 has to read 12 AM.
    /// </summary>
    [Theory]
    [InlineData(2018, 3, 7, 21, 5, "3/7/2018 09:05 PM")]
    [InlineData(2024, 12, 25, 0, 30, "12/25/2024 12:30 AM")]
    public void A_date_row_reads_month_day_year_and_the_twelve_hour_clock(int y, int mo, int d, int h, int mi, string expected) =>
        Assert.Equal(expected, ChatDateCell.Format(new DateTime(y, mo, d, h, mi, 0)));

    [Fact]
    public void Opening_shows_the_bubbles_title_and_the_other_speakers_picture_marks_the_thread_read_and_pulls_it()
    {
        Say(_ben, Models.T0, "hi Ava");
        Say(_rig.Me, Models.T0.AddMinutes(1), "hi Ben");
        Say(_ben, Models.T0.AddMinutes(2), "a POP for you", pop: Models.Id(700));
        var chat = Open();
        _rig.Step(3);

        Assert.Equal("Ben", chat.TitleText);
        Assert.Same(_ben, chat.ActiveSession!.MostRecentOtherSpeaker);
        Assert.Same(_ben, chat.TitleMugshot!.ActiveSession!.Subject);
        Assert.Equal(_rig.Screens.Stage.Palette.IsOnline, chat.TitleMugshot.BorderColor);
        Assert.Contains(_thread.Id, _rig.Messages.Pulls);
        Assert.NotEmpty(_rig.ThreadService.Marks);
        Assert.Equal(_thread.Id, AppSession.ActiveThreadId);
        // Sorted by message time so that the indexes below don't depend on the order in which the
        // list holds its live cells.
        var cells = chat.List!.ActiveCells.OfType<ChatCell>().OrderBy(c => c.CurrentSession!.Subject.LastUpdate).ToList();
        Assert.Equal(3, cells.Count);
        Assert.Equal(AppConfig.MessageGray, cells[0].BackgroundColor);
        // The first and third bubbles are both Ben's, so the blue back and light text come from
        // the attached POP and not from who spoke.
        Assert.Equal(AppConfig.AttachmentBlue, cells[2].BackgroundColor);
        Assert.Equal(AppConfig.ThinLightText, cells[2].ContentText!.Color);

        // AppSession.ActiveThreadId is shared beyond this page, so ending the session has to take
        // the thread out of it.
        chat.EndSession();
        Assert.Equal("", AppSession.ActiveThreadId);
    }

    [Fact]
    public void Tapping_a_bubble_opens_its_POP_and_a_bubble_without_one_does_nothing()
    {
        var plain = Say(_ben, Models.T0);
        var withPop = Say(_ben, Models.T0.AddMinutes(1), pop: Models.Id(700));
        var opened = new List<MessageModel>();
        var chat = Open(opened.Add);

        chat.OnMessageClicked(plain);
        chat.OnMessageClicked(withPop);

        Assert.Equal([withPop], opened);
    }

    /// <summary>
    /// Submits and returns what was known when OnSubmit came back. Done and Failure are copies
    /// taken at that moment, so an answer arriving later doesn't show in them, while Answers reads
    /// the live count. A test that has to wait for its answer keeps its own variables instead.
    /// </summary>
    private (bool Done, RequestFailure? Failure, Func<int> Answers) Submit(ChatViewController chat)
    {
        bool done = false;
        RequestFailure? failure = null;
        int answers = 0;
        chat.OnSubmit(new FailableRequest(() => { done = true; answers++; }, f => { failure = f; answers++; }));
        return (done, failure, () => answers);
    }

    [Fact]
    public void A_text_is_shown_at_once_and_the_keyboard_answered_when_the_server_took_it()
    {
        var chat = Open();
        // The ampersand, percent sign, hash and emoji must reach the sender unchanged, which fails
        // if the text is escaped on the way.
        _thread.WipMessage.Text = "see you & bring 100% #joy 🎉";
        bool done = false;
        chat.OnSubmit(new FailableRequest(() => done = true, _ => Assert.Fail("failed")));

        var sent = Assert.Single(_rig.Sender.Sent);
        Assert.Equal("see you & bring 100% #joy 🎉", sent.Message.MessageData);
        Assert.Equal(_rig.Me.Id, sent.Message.OwnerId);
        // The bubble is there while the request is still open; the keyboard's own answer has to
        // wait for Respond.
        Assert.Contains(chat.GetChatData(), r => r is ChatCell.Session b && b.Subject == sent.Message);
        Assert.False(done);

        sent.Request.Respond();
        Assert.True(done);
    }

    [Fact]
    public void Lines_of_a_message_grow_its_field_up_to_four_the_list_ending_above_it_on_its_last_message_and_the_send_shrinks_it_back()
    {
        // Twelve messages make the list longer than its viewport, so that there is a scroll range
        // in which to check the end position.
        for (int i = 0; i < 12; i++) Say(i % 2 == 0 ? _ben : _rig.Me, Models.T0.AddMinutes(i), "message " + i);
        var chat = Open();
        _rig.Step();
        var keyboard = chat.Keyboard!;
        keyboard.OnExpandClicked();
        _rig.Step();
        var input = _rig.Screens.Host.Input;
        var list = chat.List!;
        var listRect = (Morva.Engine.Ui.RectTransform)list.Transform;
        // Height with an empty field, the base for the heights expected below.
        float oneLine = keyboard.Size.Height, lineHeight = keyboard.InputField!.TextComponent!.LineHeight;
        // Steps a frame between press and release, so that the key is seen as down for a frame and
        // as up in the next.
        void Key(Morva.Engine.Input.Key key)
        {
            input.PressKey(key);
            _rig.Step();
            input.ReleaseKey(key);
            _rig.Step();
        }

        for (int line = 1; line <= 6; line++)
        {
            input.TypeText("line " + line);
            _rig.Step();
            Assert.Equal(oneLine + (Math.Min(line, 4) - 1) * lineHeight, keyboard.Size.Height, 2);
            // The list's lower edge follows the keyboard's height, and the list stays scrolled to
            // its end although its viewport has shrunk.
            Assert.Equal(keyboard.Size.Height, listRect.OffsetMin.Y, 2);
            Assert.True(list.ScrollSize > 0f);
            Assert.Equal(list.ScrollSize, list.ScrollPosition, 2);
            if (line == 6) break;
            // Shift stays down around the whole Enter press. Shift+Enter breaks the line, while
            // the plain Enter after the loop sends.
            input.PressKey(Morva.Engine.Input.Key.LeftShift);
            Key(Morva.Engine.Input.Key.Enter);
            input.ReleaseKey(Morva.Engine.Input.Key.LeftShift);
        }
        Assert.Empty(_rig.Sender.Sent);

        Key(Morva.Engine.Input.Key.Enter);
        var sent = Assert.Single(_rig.Sender.Sent);
        Assert.Equal("line 1\nline 2\nline 3\nline 4\nline 5\nline 6", sent.Message.MessageData);
        sent.Request.Respond();
        _rig.Step();

        Assert.Equal("", _thread.WipMessage.Text);
        Assert.Equal(oneLine, keyboard.Size.Height, 2);
        Assert.Equal(oneLine, listRect.OffsetMin.Y, 2);
        Assert.Equal(list.ScrollSize, list.ScrollPosition, 2);
    }

    [Fact]
    public void A_failed_text_send_takes_its_bubble_away_shows_the_failure_and_keeps_the_text()
    {
        // A message from before the send shows that the failure removes the failed bubble and
        // nothing else.
        var earlier = Say(_ben, Models.T0);
        var chat = Open();
        _rig.Step();
        var keyboard = chat.Keyboard!;
        _thread.WipMessage.Text = "hello Ben";
        // Goes through the keyboard rather than chat.OnSubmit, because the keyboard's submit is
        // what marks the message busy until the request is answered.
        keyboard.OnSubmitClicked();
        Assert.True(_thread.WipMessage.IsBusy);

        _rig.Sender.Sent[0].Request.Respond(new RequestFailure("message too long"));

        Assert.Equal([earlier], _rig.Messages.Of(_thread.Id));
        Assert.Equal("message too long", Assert.Single(_rig.Failures.Shown).Failure.LocalizedMessage);
        Assert.Equal("hello Ben", _thread.WipMessage.Text);
        Assert.False(_thread.WipMessage.IsBusy);
        Assert.DoesNotContain(chat.GetChatData(), r => r is ChatCell.Session b && b.Subject.MessageData == "hello Ben");
    }

    [Fact]
    public void A_blank_text_with_a_POP_sends_nothing_keeps_both_and_asks_for_words()
    {
        var chat = Open();
        var pop = Models.Vertex(700);
        _thread.WipMessage.Text = "   ";
        _thread.WipMessage.Attachment = pop;

        // The submit is answered with a failure, which frees the keyboard without treating the
        // text and POP as sent, so both are still there for the user to add words.
        var (done, failure, _) = Submit(chat);

        Assert.Empty(_rig.Sender.Sent);
        Assert.False(done);
        Assert.NotNull(failure);
        Assert.Equal([ChatViewController.NeedsTextWithPopToast], _rig.Bridge.Toasts);
        Assert.Same(pop, _thread.WipMessage.Attachment);
        Assert.Equal("   ", _thread.WipMessage.Text);
    }

    [Fact]
    public void A_blank_text_alone_is_answered_at_once_and_a_send_without_a_session_fails_so_the_keyboard_never_stays_busy()
    {
        var chat = Open();
        _thread.WipMessage.Text = "  ";
        // Without a POP there is nothing to lose, so a blank text counts as done, though nothing
        // reaches the sender.
        var (done, _, _) = Submit(chat);
        Assert.True(done);
        Assert.Empty(_rig.Sender.Sent);

        // With the session gone there is no thread to send to. The request must still be answered,
        // here with a failure, or the keyboard would wait for ever.
        chat.EndSession();
        _thread.WipMessage.Text = "hello";
        var (afterEnd, failure, _) = Submit(chat);
        Assert.False(afterEnd);
        Assert.NotNull(failure);
    }

    [Fact]
    public void A_POP_whose_scene_cannot_be_had_fails_in_the_progress_dialog_answers_once_and_leaves_no_bubble()
    {
        var chat = Open();
        var pop = Models.Vertex(700);
        // Points the POP at a scene the rig was never given, so fetching it fails before a message
        // can be sent.
        pop.SceneId = Models.Id(800);
        _thread.WipMessage.Text = "look at this";
        _thread.WipMessage.Attachment = pop;
        // Success and failure both raise this, so a value of 1 rules out a missing answer as well
        // as a second one.
        int answers = 0;
        RequestFailure? failure = null;
        chat.OnSubmit(new FailableRequest(() => answers++, f => { failure = f; answers++; }));
        // the dialog dismisses itself at once after a failure, then slides out
        _rig.Step(60);

        Assert.Equal(1, answers);
        Assert.NotNull(failure);
        Assert.Empty(_rig.Sender.Sent);
        Assert.Empty(_rig.Messages.Of(_thread.Id));
        Assert.Same(pop, _thread.WipMessage.Attachment);
    }

    [Fact]
    public void Back_fires_once_the_keyboard_slide_time_has_passed()
    {
        int back = 0;
        var chat = _rig.Show<ChatViewController, ChatViewController.Session>(ChatTemplates.ChatPath,
            new ChatViewController.Session(_thread, null, null, null, () => back++));

        // The click alone must not leave the page. The callback comes after the slide, and two
        // spare frames keep the check off the exact boundary.
        chat.OnBackClicked();
        Assert.Equal(0, back);
        _rig.Step(_rig.Screens.SlideFrames + 2);

        Assert.Equal(1, back);
    }
}
