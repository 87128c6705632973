/*
 * Draws one social screen in a real window from fixed data and saves a picture, which
 * SocialWindowTests then checks by colour. Run checks the arguments, starts the desktop host and,
 * in its setup callback, builds the stages and picks a Show method by scenario name. The Show
 * methods mostly fill the fakes first and then open the screen through the ui's Do, sharing one
 * session token by reference; answers to requests the screen itself makes can only be given after
 * it is open. The tests look for colours at fixed places, so a change to the data here can move
 * what they count.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Tests.Map;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework;
using Morva.Ui.Social;
using Morva.Ui.Social.Comments;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Ui.Social;

/// <summary>
/// "--social SCENARIO SHOT.png": opens a window with one of the social screens filled from fakes ("chat":
/// Ben's chat with a date row, both bubble kinds and a POP bubble; "chat-typing": the same chat with the keyboard
/// open on a three-line message; "friends": the friends tab with a request,
/// friends and suggestions, below the space of the profile header; "friends-end": the same scrolled to its end; "threads": the thread list;
/// "comments": a POP's comments with the keyboard; "comments-empty": the same for a POP nobody has commented on yet) and saves a screenshot after a second.
/// </summary>
internal static class SocialWindowProgram
{
    public const string Switch = "--social";

    /// <summary>
    /// Returns 2 on wrong usage, otherwise the host's own result; WindowRun fails the test on
    /// anything but 0.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] != Switch)
        {
            Console.Error.WriteLine("usage: " + Switch + " chat|chat-typing|friends|friends-end|threads|find|comments|comments-empty SHOT.png");
            return 2;
        }
        // A new GUID gives each run its own data folder, so runs side by side don't share saved
        // state.
        var data = Path.Combine(Path.GetTempPath(), "morva-social-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = 60, ScreenshotPath = args[2], DataPath = data }, host =>
            {
                // The stages are built inside the callback because SocialStage needs the current
                // engine.
                var screens = new ScreenStage();
                var stage = new SocialStage(screens);
                host.AddRenderer(new UiRenderer());
                UiSessionToken? token = null;
                switch (args[1])
                {
                    case "chat": ShowChat(screens, stage, ref token); break;
                    // Typing works on the controller ShowChat returns, so the chat is open before
                    // its keyboard is touched.
                    case "chat-typing": TypeInChat(ShowChat(screens, stage, ref token)); break;
                    case "friends": ShowFriends(screens, stage, ref token); break;
                    case "friends-end": ShowFriends(screens, stage, ref token).SceneObject.AddComponent<ScrollToEnd>(); break;
                    case "threads": ShowThreads(screens, stage, ref token); break;
                    case "find": ShowFind(screens, stage, ref token); break;
                    case "comments": ShowComments(screens, stage, withComments: true, ref token); break;
                    case "comments-empty": ShowComments(screens, stage, withComments: false, ref token); break;
                    // An unknown name gets past the usage check, which only counts arguments and
                    // compares the switch, and ends here as an exception.
                    default: throw new ArgumentException("unknown scenario " + args[1]);
                }
            });
        }
        finally
        {
            // Runs after a failure as well; an IOException while deleting is swallowed so that a
            // leftover folder doesn't hide the run's result.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A fixed time that messages and comments count from, so their order and spacing are the same
    /// on every run.
    /// </summary>
    public static readonly DateTime Start = new(2026, 12, 27, 9, 5, 0);

    /// <summary>Ben's chat: two messages, a reply, a POP from Ben the next day.</summary>
    public static MessageThreadModel ChatData(SocialStage stage)
    {
        var ben = stage.Person(2, "Ben", online: true);
        var thread = Models.Thread(50);
        thread.ParticipantIds.AddRange([stage.Me.Id, ben.Id]);
        stage.Threads.Add(thread);
        // Say captures this counter, so the four messages get the numbers 100 to 103 in the order
        // they are said.
        int n = 100;
        void Say(ProfileModel who, DateTime at, string text, string? pop = null)
        {
            var m = Models.Message(n++, thread.Id, at);
            m.OwnerId = who.Id;
            m.MessageData = text;
            m.VertexId = pop;
            stage.Messages.Add(m);
        }
        Say(ben, Start, "Are you coming to the harbour tonight?");
        Say(ben, Start.AddMinutes(1), "The fireworks start at nine");
        Say(stage.Me, Start.AddMinutes(3), "Yes! I'll bring the hot chocolate");
        // 24 hours and 10 minutes after 9:05 on the 27th is 9:15 on the 28th, so this message
        // falls on another calendar day than the first three.
        Say(ben, Start.AddHours(24).AddMinutes(10), "I left you a POP by the pier", pop: Models.Id(700));
        return thread;
    }

    /// <summary>
    /// Two line breaks make three lines; the test looks for text on each of the three, so keep the
    /// count in step with it.
    /// </summary>
    public const string ThreeLineMessage = "See you there!\nI'll bring the hot chocolate\nand the blanket";

    private static void TypeInChat(ChatViewController chat)
    {
        var keyboard = chat.Keyboard!;
        // The keyboard is expanded before the text is written, so the shot has both the open
        // keyboard and the grown field.
        keyboard.OnExpandClicked();
        keyboard.WriteTextToMessage(ThreeLineMessage, ThreeLineMessage.Length);
    }

    private static ChatViewController ShowChat(ScreenStage screens, SocialStage stage, ref UiSessionToken? token)
    {
        // The thread, its people and its messages are in the fakes before the controller is
        // created and opened.
        var thread = ChatData(stage);
        return screens.Ui.Do(ScreenStage.Load<ChatViewController>(ChatTemplates.ChatPath), new ChatViewController.Session(thread, null, _ => { }, null, null), null, ref token);
    }

    /// <summary>
    /// Cleo goes only into Me's Followers, which makes her the request, while Ben, Ines and Omar go
    /// into Friends. In these relationships Me is the followee and the other person the follower.
    /// Relationship ids are 6003 for Cleo and 5000 plus the person's number for friends, such as
    /// 5002 for Ben, so the two groups don't collide.
    /// </summary>
    public static void FriendsData(SocialStage stage)
    {
        var cleo = stage.Person(3, "Cleo");
        stage.Me.Followers.Add(new RelationshipModel { Id = Models.Id(6003), followeeId = stage.Me.Id, followerId = cleo.Id });
        foreach (var (n, name, online) in new[] { (2, "Ben", true), (4, "Ines", false), (5, "Omar", true) })
        {
            stage.Person(n, name, online);
            stage.Me.Friends.Add(new RelationshipModel { Id = Models.Id(5000 + n), followeeId = stage.Me.Id, followerId = Models.Id(n) });
        }
    }

    /// <summary>Scrolls the page's list to its end once its rows are in.</summary>
    private sealed class ScrollToEnd : SceneComponent
    {
        private int _frames;

        protected override void Update()
        {
            // The equality makes this fire once, on the 20th update, and it isn't tried again if
            // the list is missing then. With 60 frames in the run, the rows have time to come in
            // before it and the scrolled list has time to settle after it.
            if (++_frames == 20 && GetComponent<ProfileFriendsViewController>()?.List is { } list) list.NormalizedScrollPosition = 1f;
        }
    }

    private static ProfileFriendsViewController ShowFriends(ScreenStage screens, SocialStage stage, ref UiSessionToken? token)
    {
        FriendsData(stage);
        var page = screens.Ui.Do(ScreenStage.Load<ProfileFriendsViewController>(ProfileFriendsTemplates.FriendsPath),
            new ProfileFriendsViewController.Session(stage.User, null, null, null, null, null, null), null, ref token);
        // Opening the page has to have asked for suggestions by now, since the first recorded pull
        // is answered here; with none recorded the index throws.
        var pull = stage.Friends.SuggestionPulls[0];
        pull.Request.Respond(new List<ProfileModel> { stage.Person(6, "Dan"), stage.Person(7, "Eve") });
        return page;
    }

    private static void ShowFind(ScreenStage screens, SocialStage stage, ref UiSessionToken? token)
    {
        var page = screens.Ui.Do(ScreenStage.Load<FindFriendsViewController>(FindFriendsTemplates.FindFriendsPath),
            new FindFriendsViewController.Session(stage.User, (_, r) => r.Respond(), null), null, ref token);
        // Setting the text without notifying raises no change event, so the handler is called by
        // hand before the search starts.
        page.SearchField!.SetTextWithoutNotify("Dan");
        page.OnSearchValueChanged("Dan");
        page.DoSearch();
        var asked = stage.Person(7, "Danielle");
        // Here Me is the follower and Danielle the followee, the reverse of Cleo's case, so the
        // results hold one person Me already asked and one, Dan, with no relationship.
        asked.Followers.Add(new RelationshipModel { Id = Models.Id(6107), followeeId = asked.Id, followerId = stage.Me.Id });
        // DoSearch must have recorded its request before it can be answered here.
        stage.Friends.Searches[0].Request.Respond([stage.Person(6, "Dan", online: true), asked]);
    }

    private static void ShowThreads(ScreenStage screens, SocialStage stage, ref UiSessionToken? token)
    {
        var thread = ChatData(stage);
        // ChatData only puts the thread in the provider; the user's own list of thread ids is
        // filled here, for both threads.
        stage.Me.MessageThreads.Add(thread.Id);
        var other = Models.Thread(51);
        var omar = stage.Person(5, "Omar");
        other.ParticipantIds.AddRange([stage.Me.Id, omar.Id]);
        // Marks Omar's thread as viewed by Me up to its last update; Ben's thread gets no such
        // entry, so the list shows one of each kind.
        other.ViewedBy[stage.Me.Id] = other.LastUpdate;
        stage.Threads.Add(other);
        stage.Me.MessageThreads.Add(other.Id);
        screens.Ui.Do(ScreenStage.Load<MessageThreadsViewController>(MessageThreadsTemplates.ThreadsPath),
            new MessageThreadsViewController.Session(null, null), null, ref token);
    }

    private static void ShowComments(ScreenStage screens, SocialStage stage, bool withComments, ref UiSessionToken? token)
    {
        var comments = new FakeContainedProvider<CommentModel>();
        // SocialStage doesn't register the comment store and service, so this is done here, before
        // the screen opens.
        Resolve.RegisterStatic("comment_content_provider", comments);
        Resolve.RegisterStatic("comment_service", new FakeCommentService());
        var pop = Models.Vertex(700);
        if (withComments)
        {
            var ben = stage.Person(2, "Ben", online: true);
            foreach (var (n, who, text) in new[] { (1, ben, "What a view from up here!"), (2, stage.Me, "Best spot in town for the fireworks") })
            {
                comments.Add(new CommentModel { Id = Models.Id(800 + n), OwnerId = who.Id, OwnerDisplayName = who.DisplayName, ContainerId = pop.Id, Content = text, Created = Start.AddMinutes(n) });
                // Keeps the POP's own count equal to the comments stored: 2 with comments, while
                // the empty scenario leaves it as the model was made.
                pop.NumberOfComments++;
            }
        }
        // The session's callback responds at once, so the screen isn't left waiting on it.
        screens.Ui.Do(ScreenStage.Load<PopUpCommentViewController>(CommentTemplates.PopUpComment),
            new PopUpCommentViewController.Session(stage.Me, pop, new ChatMessageBuilder(""), true, (_, r) => r.Respond(), null, null, null), null, ref token);
    }
}
