/*
 * Times rebuilding a 500-message chat and scrolling the chat and a 1,000-friend tab. Setup lets
 * BenchData create the user and register the in-memory providers, fills in the messages and
 * friends, and opens both pages. After three frames it takes their lists and viewport sizes and
 * scrolls both to warm them up. The benchmarks then act on these open pages, and cleanup prints
 * row and measurement counts that show whether the pages held the expected data.
 */
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Social;

namespace Morva.Benchmarks.Ui.Social;

/// <summary>
/// A 500-message chat and a 1,000-friend tab on the app's screen composition, with in-memory stores. Goals: the
/// chat's rows built and the list reloaded in at most 10 ms (each message measured once per width); scrolling
/// either list by one screen (the friends tab with its frame) allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class SocialScreenBenchmarks
{
    private HeadlessHost _host = null!;
    private ChatViewController _chat = null!;
    private ProfileFriendsViewController _friends = null!;
    private RecyclingListView _chatList = null!;
    private RecyclingListView _friendsList = null!;
    private float _chatScreen, _friendsScreen;
    private bool _down;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Resolve.Clear();
        var parts = AppComposition.Build(_host.Scene, new AppCompositionOptions { Services = false });
        var data = new BenchData();
        // Register creates Me and User, which are null until then, so it has to run before either
        // is read and before the pages look up their providers.
        data.Register();
        var me = data.Me;
        var ben = data.Person("Ben");
        // Messages refer to this thread through ContainerId, and the chat page is opened on the
        // same object further down.
        var thread = new MessageThreadModel { Id = ObjectId.NewId(), ParticipantIds = [me.Id, ben.Id] };
        data.Threads.Add(thread);
        var start = new DateTime(2026, 1, 1, 8, 0, 0);
        // Two independent patterns vary the rows: every third message is the user's own (167 of
        // 500) and every fourth has the long text (125), so long and short bubbles occur on both
        // sides. The messages are 17 minutes apart and span almost six days, oldest first.
        for (int i = 0; i < 500; i++)
        {
            var m = new MessageModel
            {
                Id = ObjectId.NewId(), ContainerId = thread.Id, OwnerId = i % 3 == 0 ? me.Id : ben.Id, LastUpdate = start.AddMinutes(i * 17),
                MessageData = i % 4 == 0 ? "A longer message that wraps over more than one line of the bubble, number " + i : "message " + i,
            };
            data.Messages.Add(m);
        }
        // Person puts the friend's profile into the store, and the relationship refers to it by
        // id. With Ava and Ben the store ends up with 1,002 profiles.
        for (int i = 0; i < 1000; i++)
        {
            var f = data.Person("Friend " + i.ToString("0000"));
            me.Friends.Add(new RelationshipModel { Id = ObjectId.NewId(), followeeId = me.Id, followerId = f.Id });
        }
        UiSessionToken? token = null;
        _chat = parts.Ui!.Do(_host.Context.Resources.Load<ChatViewController>(ChatTemplates.ChatPath)!,
            new ChatViewController.Session(thread, null, null, null, null), null, ref token);
        _friends = parts.Ui.Do(_host.Context.Resources.Load<ProfileFriendsViewController>(ProfileFriendsTemplates.FriendsPath)!,
            new ProfileFriendsViewController.Session(data.User, null, null, null, null, null, null), null, ref token);
        // The pages get three frames to lay themselves out before the lists and viewport sizes are
        // read.
        _host.Step(3);
        _chatList = _chat.List!;
        _friendsList = _friends.List!;
        // One screen is each list's own viewport size, since the two pages need not give their
        // lists the same height.
        _chatScreen = _chatList.ViewportSize;
        _friendsScreen = _friendsList.ViewportSize;
        // warm: every row kind made and every picture shown once
        for (int i = 0; i < 40; i++)
        {
            ScrollChatByOneScreen();
            ScrollFriendsByOneScreen();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// chat: {_chat.MeasuredCount} messages measured, {_chatList.NumberOfCells} rows; friends tab: {_friendsList.NumberOfCells} rows, "
            + $"{_friendsList.ActiveCells.OfType<ProfileFriendCell>().Count(c => c.Mugshot is null)} rows without a picture widget; log lines: {_host.Log.Lines.Count()}");
        _host.Dispose();
        Resolve.Clear();
    }

    /// <summary>
    /// GetChatData builds the rows and Set hands them to the list, so both parts are in the
    /// measured time. No frame is stepped, so drawing is not. The chat session opened in setup must
    /// still be active.
    /// </summary>
    [Benchmark]
    public void ChatRowsAndReload() => _chat.ActiveSession!.ChatScroller!.Set(_chat.GetChatData());

    /// <summary>
    /// Moves between the middle of the list and one screen below it: with a scroll size of 20,000
    /// and a viewport of 1,000, the positions are 11,000 and 10,000. Starting from the middle keeps
    /// both away from the ends of the list.
    /// </summary>
    [Benchmark]
    public void ScrollChatByOneScreen()
    {
        _down = !_down;
        _chatList.ScrollPosition = _down ? _chatList.ScrollSize * 0.5f + _chatScreen : _chatList.ScrollSize * 0.5f;
    }

    // with the frame that shows it: the rows it recycles carry per-frame components, whose engine lists are
    // compacted at each frame, so scrolls without frames between them would measure list growth no app sees
    [Benchmark]
    public void ScrollFriendsByOneScreen()
    {
        _down = !_down;
        _friendsList.ScrollPosition = _down ? _friendsList.ScrollSize * 0.5f + _friendsScreen : _friendsList.ScrollSize * 0.5f;
        _host.Step();
    }

    /// <summary>
    /// Holds the data and providers that the two pages share. The stores exist from construction,
    /// but the user does not exist until Register has run.
    /// </summary>
    private sealed class BenchData
    {
        public readonly Store<ProfileModel> Profiles = new();
        public readonly Store<MessageThreadModel> Threads = new();
        public readonly Messages Messages = new();
        public readonly Presence Presence = new();
        public ProfileModel Me = null!;
        public UserModel User = null!;

        /// <summary>
        /// Adds the profile to the store before returning it, so the caller can use its id in
        /// threads and relationships straight away.
        /// </summary>
        public ProfileModel Person(string name)
        {
            var p = new ProfileModel { Id = ObjectId.NewId(), DisplayName = name };
            Profiles.Add(p);
            return p;
        }

        public void Register()
        {
            // Me comes first because User takes both its id and the profile object itself, and
            // Presence then publishes the two together.
            Me = Person("Ava");
            User = new UserModel { Id = ObjectId.NewId(), ProfileId = Me.Id, profile = Me };
            Presence.CurrentLocalUser = User;
            Presence.CurrentLocalProfile = Me;
            Resolve.RegisterStatic("profile_content_provider", Profiles);
            Resolve.RegisterStatic("message_thread_content_provider", Threads);
            Resolve.RegisterStatic("message_content_provider", Messages);
            Resolve.RegisterStatic("user_presence", Presence);
            Resolve.RegisterStatic("message_thread_service", new Marks());
        }
    }

    /// <summary>
    /// Keeps content by id in a dictionary and answers every request before returning, so that the
    /// pages never wait for data during a measurement. Adding or removing content raises no event,
    /// so an open page is not told of changes.
    /// </summary>
    private sealed class Store<T> : IContentProvider<T> where T : IContentModel
    {
        private readonly Dictionary<string, T> _held = new();
        public SubscribedEvent OnUpdateEvent { get; set; } = new();
        public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
        public bool Has(string id) => _held.ContainsKey(id);
        public int Count() => _held.Count;
        /// <summary>
        /// All lookups by id go through here, which turns a missing id into None.
        /// </summary>
        private Option<T> Get(string id) => _held.TryGetValue(id, out var v) ? new Option<T>(v) : Option<T>.None;
        /// <summary>
        /// The list matches the requested ids one for one, including repeated and unknown ones, so
        /// callers can pair the results by position.
        /// </summary>
        public Task<List<Option<T>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
        public Task<Option<T>> GetAsync(string id) => Task.FromResult(Get(id));
        public void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request) => request.Respond(ids.Select(Get).ToList());
        public void GetRequest(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public void ReloadContent(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public List<Option<T>> GetAll() => _held.Values.Select(v => new Option<T>(v)).ToList();
        /// <summary>
        /// Content with an id already held is replaced, not added a second time.
        /// </summary>
        public void Add(T content) => _held[content.Id] = content;
        public void AddMany(List<T> contents) => contents.ForEach(Add);
        public void Remove(string id) => _held.Remove(id);
        public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
        public void Clear() => _held.Clear();
    }

    /// <summary>
    /// Stands for a single conversation: the container id is ignored, so reading any container
    /// gives all messages and clearing one empties everything. This holds for the benchmark because
    /// its messages all belong to one thread; a second thread would need real filtering here.
    /// </summary>
    private sealed class Messages : IContainedContentProvider<MessageModel>
    {
        private readonly List<MessageModel> _held = new();
        public SubscribedEvent OnUpdateEvent { get; set; } = new();
        public SubscribedEvent<string> OnUpdateEventOnContainerId { get; set; } = new();
        public SubscribedEvent<string> OnContainerPulled { get; set; } = new();
        public bool HasContainer(string containerId) => true;
        public int Count() => _held.Count;
        /// <summary>
        /// There is nothing to pull, since HasContainer is true for any id; OnContainerPulled is
        /// therefore not raised.
        /// </summary>
        public void PullContainer(string containerId) { }
        /// <summary>
        /// Messages come back in the order they were added, wrapped in a new list on each call.
        /// That cost is part of any measurement that reads the container.
        /// </summary>
        public List<Option<MessageModel>> GetLocalContainer(string containerId) => _held.Select(m => new Option<MessageModel>(m)).ToList();
        /// <summary>
        /// Unlike the store above, this list does not check ids, so adding the same message twice
        /// gives two rows.
        /// </summary>
        public void Add(MessageModel content) => _held.Add(content);
        public void AddMany(List<MessageModel> contents) => _held.AddRange(contents);
        public void Remove(string id) => _held.RemoveAll(m => m.Id == id);
        public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
        public void Clear(string containerId) => _held.Clear();
        public void ClearAll() => _held.Clear();
    }

    private sealed class Presence : IUserPresence
    {
        public DateTime LastPause => DateTime.Now;
        public bool HasUser => CurrentLocalUser is not null;
        public bool IsDev => false;
        public UserModel? CurrentLocalUser { get; set; }
        public ProfileModel? CurrentLocalProfile { get; set; }
        public SubscribedEvent<UserModel> OnNewUser { get; } = new();
        public SubscribedEvent OnUserRefreshed { get; } = new();
    }

    /// <summary>
    /// Lets the chat page mark its thread as read without a backend: MarkRead responds at once. The
    /// two create methods do nothing and leave their request unanswered, so they suit only pages
    /// opened on an existing thread.
    /// </summary>
    private sealed class Marks : IMessageThreadService
    {
        public void CreateMessageThread(MessageThreadModel messageThread, MessageModel? message, FailableRequest<MessageThreadModel> request, VertexModel? vertex, SceneModel? scene) { }
        public void CreateMessageThreadWithProfile(string friendId, FailableRequest<MessageThreadModel> request) { }
        public void MarkRead(MessageThreadModel thread, FailableRequest request) => request.Respond();
    }
}
