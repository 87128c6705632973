/*
 * Tests what happens to a chat push from its arrival in the tray to its handling by the listener.
 * PushRig.Tap delivers a push to PushMessaging and opens it; the push service passes it on to
 * MessageFcmListener, whose OnMessageRecieved event fills Handled. With a user signed in this
 * happens within the Tap call, while pushes opened before sign-in wait in a backlog that is
 * handled by a later Frame. The rigs share the static Resolve registry, so the tests sit in one
 * xUnit collection, which keeps them from running side by side, and each rig clears the registry
 * at both ends.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Server.Socket;

/// <summary>The push service, the chat-notification listener and the desktop push stand-in with its tray.</summary>
[Collection("Engine")]
public class PushTests
{
    private const string Me = "aaaaaaaaaaaaaaaaaaaaaaaa";
    private const string Friend = "bbbbbbbbbbbbbbbbbbbbbbbb";

    private sealed class PushRig : IDisposable
    {
        public PushRig(string? dataPath = null)
        {
            Resolve.Clear();
            // Without a data path the host gets its default options; the token test passes one so
            // that two rigs share a folder.
            Host = new HeadlessHost(options: dataPath is null ? null : new EngineOptions { DataPath = dataPath });
            // Needed by the card test, where mouse input has to reach a button.
            new SceneObject("event_system").AddComponent<EventSystem>();
            var cache = new ContentCacheProvider();
            var systems = new (string Name, object System)[]
            {
                ("content_service", Content), ("content_cache_provider", cache),
                ("message_thread_content_provider", Threads), ("user_presence", Presence),
            };
            foreach (var (name, system) in systems) Resolve.RegisterStatic(name, system);
            Push = new SceneObject("push_messaging").AddComponent<PushMessaging>();
            Resolve.RegisterStatic("push_messaging", Push);
            Resolve.RegisterStatic("fcm_service", Fcm);
            // Registration is complete before anything wakes, and the listener wakes last, after
            // the push service and the thread provider.
            foreach (var system in new IHasAwakeInit[] { Threads, cache, Fcm, Listener }) system.AwakeInit();
            // Handled keeps the message texts in the order the listener reports them, so one
            // assertion covers count, order and duplicates.
            Listener.OnMessageRecieved.Subscribe(p => Handled.Add(p.Message!.MessageData!));
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public FakeContentService Content { get; } = new();
        public ContentProvider<MessageThreadModel> Threads { get; } = new();
        public FakeUserPresence Presence { get; } = new();
        public PushMessaging Push { get; }
        public FcmService Fcm { get; } = new();
        public MessageFcmListener Listener { get; } = new();
        public List<string> Handled { get; } = new();

        public ProfileModel SignIn(string profileId = Me)
        {
            var profile = new ProfileModel { Id = profileId };
            // The user holds the returned profile object itself, so tests can check MessageThreads
            // on it afterwards.
            Presence.SignIn(new UserModel { Id = ObjectId.NewId(), ProfileId = profileId, profile = profile });
            return profile;
        }

        public void Frame()
        {
            Host.Step();
            // The listener is not a scene component, so the host does not update it. After a
            // sign-in, tests run a Frame before they expect the backlog to be handled.
            Listener.Update(Host.FrameDelta);
        }

        /// <summary>A chat push arrives and the user opens it from the tray.</summary>
        public void Tap(MessageInfoPacket packet, string kind = "message")
        {
            Push.Deliver(Data(packet, kind));
            // The newest notification is at index 0, so this opens the one just delivered even
            // when older ones are still in the tray.
            Push.Open(Push.Notifications[0]);
        }

        public void Dispose()
        {
            Host.Dispose();
            Resolve.Clear();
        }
    }

    private static MessageThreadModel Thread(params string[] participants) => new() { Id = ObjectId.NewId(), ParticipantIds = participants.ToList() };

    /// <summary>
    /// The container id defaults to the thread's id. With a null thread the caller must pass
    /// containerId, otherwise reading thread.Id throws.
    /// </summary>
    private static MessageInfoPacket Packet(MessageThreadModel? thread, string text, string? containerId = null) => new()
    {
        Username = "Ann",
        UserId = Friend,
        Message = new MessageModel { Id = ObjectId.NewId(), ContainerId = containerId ?? thread!.Id, OwnerId = Friend, MessageData = text },
        MessageThread = thread,
    };

    /// <summary>
    /// A push is a flat map of strings, so the packet travels as JSON text under "data" and its
    /// kind under "url".
    /// </summary>
    private static Dictionary<string, string> Data(MessageInfoPacket packet, string kind = "message") =>
        new() { ["url"] = kind, ["data"] = BackEnd.ToJson(packet) };

    [Fact]
    public void Notifications_opened_before_sign_in_are_handled_after_it_once_and_in_order()
    {
        using var rig = new PushRig();
        var thread = Thread(Me, Friend);
        rig.Tap(Packet(thread, "first"));
        rig.Tap(Packet(thread, "second"));
        rig.Frame();
        // Nobody is signed in yet, so both pushes are held back, not handled and not lost.
        Assert.Empty(rig.Handled);

        var me = rig.SignIn();
        rig.Frame();

        Assert.Equal(new[] { "first", "second" }, rig.Handled);
        Assert.Equal(new[] { thread.Id }, me.MessageThreads);
        Assert.True(rig.Threads.Has(thread.Id));
        // A further frame must not handle them again: the count stays at 2 and the backlog is
        // empty.
        rig.Frame();
        Assert.Equal(2, rig.Handled.Count);
        Assert.Equal(0, rig.Listener.BacklogCount);
    }

    [Fact]
    public void A_notification_queued_while_the_backlog_runs_waits_for_the_next_run()
    {
        using var rig = new PushRig();
        var thread = Thread(Me, Friend);
        // the first handled notification signs the user out (as a log-out from the opened chat would)
        rig.Listener.OnMessageRecieved.Subscribe(p =>
        {
            // This runs in the middle of the backlog, between the first and the second
            // notification.
            if (p.Message!.MessageData == "first") rig.Presence.SignOut();
        });
        rig.Tap(Packet(thread, "first"));
        rig.Tap(Packet(thread, "second"));

        rig.SignIn();
        rig.Frame();
        Assert.Equal(new[] { "first" }, rig.Handled);
        // The first was handled and signed the user out, so the second has no account to go to and
        // stays behind: one handled, one waiting. The next sign-in picks it up.
        Assert.Equal(1, rig.Listener.BacklogCount);

        rig.SignIn();
        rig.Frame();
        Assert.Equal(new[] { "first", "second" }, rig.Handled);
    }

    [Fact]
    public void Only_opened_chat_notifications_for_this_account_are_handled()
    {
        using var rig = new PushRig();
        var me = rig.SignIn();
        var mine = Thread(Me, Friend);

        // Delivered but never opened, so it stays in the tray and must not reach the listener.
        rig.Push.Deliver(Data(Packet(mine, "not opened")));
        rig.Tap(Packet(mine, "a friend request"), kind: "friend_request");
        // The signed-in id is not among this thread's participants, so the push is dropped
        // although it is of the right kind.
        rig.Tap(Packet(Thread(Friend, "cccccccccccccccccccccccc"), "for an earlier account"));
        // The data is not valid JSON; opening it must neither throw nor count as handled.
        rig.Push.Deliver(new Dictionary<string, string> { ["url"] = "message", ["data"] = "{ not json" });
        rig.Push.Open(rig.Push.Notifications[0]);
        rig.Frame();
        Assert.Empty(rig.Handled);
        Assert.Empty(me.MessageThreads);

        rig.Tap(Packet(mine, "opened"));
        rig.Tap(Packet(mine, "again"));
        // No Frame is needed here: with a user signed in, opening a notification handles it at
        // once.
        Assert.Equal(new[] { "opened", "again" }, rig.Handled);
        // Two messages in the same thread add its id to the profile once.
        Assert.Equal(new[] { mine.Id }, me.MessageThreads);
    }

    [Fact]
    public void A_notification_without_its_thread_gets_the_thread_by_the_messages_container()
    {
        using var rig = new PushRig();
        var me = rig.SignIn();
        var thread = Thread(Me, Friend);
        // Puts the thread where it can be looked up by id. The id used by the second tap below is
        // not stored there, so that message finds no thread and is dropped.
        rig.Content.Put(thread);
        MessageInfoPacket? opened = null;
        rig.Listener.OnMessageRecieved.Subscribe(p => opened = p);

        rig.Tap(Packet(null, "no thread in it", thread.Id));
        rig.Tap(Packet(null, "thread unknown", ObjectId.NewId()));
        // The lookup is a request whose answer may come some frames later.
        for (int i = 0; i < 3; i++) rig.Frame();

        Assert.Equal(new[] { "no thread in it" }, rig.Handled);
        // The handled packet has been completed: it arrived with a null thread and is reported
        // with the one that was found.
        Assert.Equal(thread.Id, opened!.MessageThread!.Id);
        Assert.Equal(new[] { thread.Id }, me.MessageThreads);
    }

    [Fact]
    public void After_a_log_out_push_handling_returns_with_the_next_sign_in()
    {
        using var rig = new PushRig();
        rig.SignIn();
        var thread = Thread(Me, Friend, "cccccccccccccccccccccccc");

        // Log-out disposes the push service but not the listener, so push handling can come back
        // with the next sign-in.
        rig.Fcm.Dispose(); // log-out
        rig.Presence.SignOut();
        rig.Tap(Packet(thread, "while signed out"));
        rig.Frame();
        Assert.Empty(rig.Handled);
        // Unlike a push opened before the first sign-in, this one is not kept, so the next account
        // does not receive it.
        Assert.Equal(0, rig.Listener.BacklogCount);

        // This id is the thread's third participant, so the push below is addressed to the new
        // account.
        rig.SignIn("cccccccccccccccccccccccc");
        rig.Tap(Packet(thread, "for the next account"));
        Assert.Equal(new[] { "for the next account" }, rig.Handled);

        rig.Listener.Dispose(); // quit: the registration is gone for good
        rig.Fcm.Dispose();
        rig.SignIn();
        rig.Tap(Packet(thread, "after quit"));
        // The count is still 1: once the listener itself is disposed, a new sign-in does not bring
        // its registration back.
        Assert.Single(rig.Handled);
    }

    [Fact]
    public void Tapping_a_card_in_the_window_opens_its_notification()
    {
        using var rig = new PushRig();
        var me = rig.SignIn();
        var thread = Thread(Me, Friend);
        rig.Push.Deliver(Data(Packet(thread, "see you at eight")));
        // The card's button is looked up after a frame has run, not straight after Deliver.
        rig.Frame();

        var card = Assert.Single(rig.Host.Scene.FindComponents<Button>());
        var texts = card.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Text>()!.Content).ToArray();
        Assert.Equal(new[] { "Ann", "see you at eight" }, texts);

        // the newest card sits at the top of the screen (y grows upwards)
        var at = new Vector2(540, 1920 - 24 - 95);
        rig.Host.Input.SetMousePosition(at);
        rig.Host.Input.PressMouseButton();
        // Press and release fall in separate frames, so the event system sees the button go down
        // before it comes up.
        rig.Frame();
        rig.Host.Input.ReleaseMouseButton();
        rig.Frame();

        Assert.Equal(new[] { "see you at eight" }, rig.Handled);
        Assert.Empty(rig.Push.Notifications);
        // The notification has already left the list; the card's button is checked one frame
        // later.
        rig.Frame();
        Assert.Empty(rig.Host.Scene.FindComponents<Button>());
        Assert.Contains(thread.Id, me.MessageThreads);
    }

    [Fact]
    public void The_installation_keeps_its_push_token_across_launches()
    {
        // The random part gives each run a folder of its own, so no token from an earlier run can
        // be found there.
        var dataPath = Path.Combine(Path.GetTempPath(), "morva-push-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (var rig = new PushRig(dataPath))
            {
                first = rig.Fcm.GetFcmToken().Val;
                Assert.False(string.IsNullOrEmpty(first));
            }
            // The first rig has been disposed by now, so an equal token must have come from the
            // data folder and not from memory.
            using (var rig = new PushRig(dataPath))
                Assert.Equal(first, rig.Fcm.GetFcmToken().Val);
            // A rig without that folder counts as another installation and gets a different token.
            using (var other = new PushRig())
                Assert.NotEqual(first, other.Fcm.GetFcmToken().Val);
        }
        finally
        {
            // Runs after the rigs are disposed, also when an assertion failed. The check covers a
            // failure before the folder was made.
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
        }
    }
}
