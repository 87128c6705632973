/*
 * Times reloading a library of 200 own POPs and scrolling its list by one screen. Setup fills
 * in-memory stores, registers them with a signed-in user through Resolve and opens the library
 * page on that user. It steps a few frames before it takes the list and its viewport size, then
 * scrolls 40 times to warm the list up. Both benchmarks work on this one open page, whose session
 * is not ended between calls.
 */
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Social.Profile;

namespace Morva.Benchmarks.Ui.Profile;

/// <summary>
/// The POP library with 200 own POPs held on the device, on the app's screen composition. Goals: a reload (pull,
/// sort newest first, rows set) in at most 15 ms; scrolling the list by one screen allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class ProfileLibraryBenchmarks
{
    private HeadlessHost _host = null!;
    private ProfilePopsViewController _library = null!;
    private RecyclingListView _list = null!;
    private float _screen;
    private bool _down;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Resolve.Clear();
        var parts = AppComposition.Build(_host.Scene, new AppCompositionOptions { Services = false });
        var pops = new Store<VertexModel>();
        var me = new ProfileModel { Id = ObjectId.NewId(), DisplayName = "Ava" };
        var user = new UserModel { Id = ObjectId.NewId(), ProfileId = me.Id, profile = me };
        var start = new DateTime(2026, 1, 1, 8, 0, 0);
        // Since 7919 and 200 share no factor, i * 7919 % 200 gives each minute from 0 to 199
        // exactly once: 0, 119, 38 and so on. No two POPs have the same change time, so sorting by
        // it has a single correct order.
        for (int i = 0; i < 200; i++)
        {
            // shuffled change times, so the sort has work to do
            var pop = new VertexModel { Id = ObjectId.NewId(), Name = "POP " + i, ContainerId = me.Id, LastUpdate = start.AddMinutes(i * 7919 % 200), PinName = "pin_coffee" };
            pops.Add(pop);
            // The profile holds only ids; the models come from the store, so each POP has to be
            // added to both.
            me.Vertices.Add(pop.Id);
        }
        // The stores and the user must be registered before the page opens below, because it looks
        // them up by these names.
        Resolve.RegisterStatic("vertex_content_provider", pops);
        Resolve.RegisterStatic("scene_content_provider", new Store<SceneModel>());
        Resolve.RegisterStatic("user_presence", new Presence { CurrentLocalUser = user, CurrentLocalProfile = me });
        UiSessionToken? token = null;
        // The four callbacks respond at once, so no action of the page is left waiting for an
        // answer.
        _library = parts.Ui!.Do(_host.Context.Resources.Load<ProfilePopsViewController>(ProfileTemplates.PopsPath)!,
            new ProfilePopsViewController.Session(user, (_, r) => r.Respond(), (_, r) => r.Respond(), (_, r) => r.Respond(), (_, r) => r.Respond()), null, ref token);
        _host.Step(3);
        _list = _library.Scroller!;
        // The viewport size is read after the three frames, once the page has been laid out, and
        // kept as the scroll distance.
        _screen = _list.ViewportSize;
        for (int i = 0; i < 40; i++) ScrollLibraryByOneScreen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The row counts show whether the list really held the 200 POPs, and the log line count
        // shows whether logging took part in the runs.
        Console.WriteLine($"// library: {_library.Rows.Count} rows, {_list.NumberOfCells} in the list; log lines: {_host.Log.Lines.Count()}");
        _host.Dispose();
        Resolve.Clear();
    }

    /// <summary>
    /// The returned task is awaited by the benchmark runner, so the time covers the whole reload
    /// and not just its start.
    /// </summary>
    [Benchmark]
    public Task ReloadLibrary() => _library.Reload();

    /// <summary>
    /// Calls alternate between the middle of the list and one screen below it. With a scroll size
    /// of 10,000 and a screen of 900, the positions are 5,900, then 5,000, then 5,900 again. No
    /// frame is stepped, so only the work done on setting the position is measured.
    /// </summary>
    [Benchmark]
    public void ScrollLibraryByOneScreen()
    {
        _down = !_down;
        _list.ScrollPosition = _down ? _list.ScrollSize * 0.5f + _screen : _list.ScrollSize * 0.5f;
    }

    /// <summary>
    /// Provider over a dictionary whose tasks are already completed and whose requests are answered
    /// within the call, so a reload does not wait for any content.
    /// </summary>
    private sealed class Store<T> : IContentProvider<T> where T : IContentModel
    {
        private readonly Dictionary<string, T> _held = new();
        public SubscribedEvent OnUpdateEvent { get; set; } = new();
        public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
        public bool Has(string id) => _held.ContainsKey(id);
        public int Count() => _held.Count;
        /// <summary>
        /// An unknown id gives None rather than an exception, and the single and batch lookups
        /// share this rule.
        /// </summary>
        private Option<T> Get(string id) => _held.TryGetValue(id, out var v) ? new Option<T>(v) : Option<T>.None;
        public Task<List<Option<T>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
        public Task<Option<T>> GetAsync(string id) => Task.FromResult(Get(id));
        public void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request) => request.Respond(ids.Select(Get).ToList());
        public void GetRequest(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public void ReloadContent(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        /// <summary>
        /// Builds a new list on each call, so callers may change the list without affecting the
        /// store.
        /// </summary>
        public List<Option<T>> GetAll() => _held.Values.Select(v => new Option<T>(v)).ToList();
        public void Add(T content) => _held[content.Id] = content;
        public void AddMany(List<T> contents) => contents.ForEach(Add);
        public void Remove(string id) => _held.Remove(id);
        public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
        public void Clear() => _held.Clear();
    }

    private sealed class Presence : IUserPresence
    {
        public DateTime LastPause => DateTime.Now;
        /// <summary>
        /// Follows the current user, so setting CurrentLocalUser is enough to sign in; no event is
        /// raised by doing so.
        /// </summary>
        public bool HasUser => CurrentLocalUser is not null;
        public bool IsDev => false;
        public UserModel? CurrentLocalUser { get; set; }
        public ProfileModel? CurrentLocalProfile { get; set; }
        public SubscribedEvent<UserModel> OnNewUser { get; } = new();
        public SubscribedEvent OnUserRefreshed { get; } = new();
    }
}
