/*
 * Times two steps of publishing: opening the publish screen up to its first frame, and turning a
 * camera photo into an image record. Setup builds the screen composition without its services and
 * registers in-memory stores and a signed-in user in their place, so the screen finds its data
 * through Resolve. It then opens the screen once, so that first-use work falls outside the
 * measurements. Both benchmarks reuse the template, user, pins and camera that setup leaves in the
 * fields.
 */
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Authoring.Media;
using Morva.Ui.Authoring.Publish;
using Morva.Ui.Framework;
using Morva.Ui.Social.Models;

namespace Morva.Benchmarks.Ui.Authoring;

/// <summary>
/// The publish screen with 300 friends and the room photo at 540 x 960 on the app's screen composition. Goals: the
/// publish screen open with its first frame drawn in at most 30 ms; a photo of the camera view made into an image
/// record in at most 60 ms on the main thread.
/// </summary>
[MemoryDiagnoser]
public class PublishBenchmarks
{
    private HeadlessHost _host = null!;
    private UiPool _ui = null!;
    private PublishViewController _template = null!;
    private UserModel _user = null!;
    private Camera _camera = null!;
    private readonly List<Texture2D> _pins = [new Texture2D(32, 32) { Name = "pin_red" }, new Texture2D(32, 32) { Name = "pin_blue" }];

    [GlobalSetup]
    public void Setup()
    {
        // The host gets a fixed step of 1/60 second and a 540 by 960 screen, the size the stated
        // goals refer to.
        _host = new HeadlessHost(1f / 60f, new Morva.Engine.EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        // Resolve is static, so entries from earlier use would still be there; clearing has to
        // come before the registrations below or it would remove them too.
        Resolve.Clear();
        var parts = AppComposition.Build(_host.Scene, new AppCompositionOptions { Services = false });
        _ui = parts.Ui!;
        var profiles = new Store<ProfileModel>();
        var me = new ProfileModel { Id = ObjectId.NewId(), DisplayName = "Ava" };
        _user = new UserModel { Id = ObjectId.NewId(), Name = "ava", profile = me };
        profiles.Add(me);
        // Each friend needs two entries: a profile in the store and a relationship on the user's
        // profile that refers to it by id. Without the store entry, looking up followerId would
        // give None.
        for (int i = 0; i < 300; i++)
        {
            var f = new ProfileModel { Id = ObjectId.NewId(), DisplayName = "Friend " + i.ToString("000") };
            profiles.Add(f);
            me.Friends.Add(new RelationshipModel { Id = ObjectId.NewId(), followeeId = me.Id, followerId = f.Id });
        }
        Resolve.RegisterStatic("profile_content_provider", profiles);
        Resolve.RegisterStatic("vertex_content_provider", new Store<VertexModel>());
        Resolve.RegisterStatic("user_presence", new Presence { CurrentLocalUser = _user, CurrentLocalProfile = me });
        _template = _host.Context.Resources.Load<PublishViewController>(PublishViewController.TemplatePath)!;
        Directory.CreateDirectory(Application.DataPath);
        // A main camera already in the scene is preferred; otherwise one is created with the
        // MainCamera tag, so PhotoToImageRecord has a camera either way.
        _camera = Camera.Main ?? new SceneObject("ar camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        OpenPublishAndDrawFirstFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Resolve.Clear();
    }

    [Benchmark]
    public void OpenPublishAndDrawFirstFrame()
    {
        // The token starts as null on each call and is filled by Do. Ending that session and
        // stepping once more closes the screen, so the next call opens it again instead of adding
        // to an open one. The measured time therefore includes the closing and its frame.
        UiSessionToken? token = null;
        _ui.Do(_template, new PublishViewController.Session(_user, new ChatMessageBuilder("#coffee break"), new SceneModel(), _pins[0], _pins, null, null, null), null, ref token);
        _host.Step();
        token!.EndSession();
        _host.Step();
    }

    /// <summary>
    /// Returning the flag gives the benchmark a result that depends on the finished record, so the
    /// work cannot be dropped as unused.
    /// </summary>
    [Benchmark]
    public bool PhotoToImageRecord() => new Morva.Ar.Records.ImageResource(CameraPhoto.Take(_camera), 0).isInitialized;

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
    /// Dictionary-backed provider that answers requests before the call returns, so no waiting for
    /// data enters the timings. Changing the content raises none of its events.
    /// </summary>
    private sealed class Store<T> : IContentProvider<T> where T : IContentModel
    {
        private readonly Dictionary<string, T> _held = new();
        public SubscribedEvent OnUpdateEvent { get; set; } = new();
        public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
        public bool Has(string id) => _held.ContainsKey(id);
        public int Count() => _held.Count;
        /// <summary>
        /// The result has one entry per requested id in the same order, with None for an unknown
        /// id; asking for a, x, a when only a is held gives a, None, a.
        /// </summary>
        public Task<List<Option<T>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
        public Task<Option<T>> GetAsync(string id) => Task.FromResult(Get(id));
        public void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request) => request.Respond(ids.Select(Get).ToList());
        public void GetRequest(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public void ReloadContent(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public List<Option<T>> GetAll() => _held.Values.Select(v => new Option<T>(v)).ToList();
        /// <summary>
        /// Adding an id that is already held replaces the earlier content, so Count stays the same.
        /// </summary>
        public void Add(T content) => _held[content.Id] = content;
        public void AddMany(List<T> contents) => contents.ForEach(Add);
        public void Remove(string id) => _held.Remove(id);
        public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
        public void Clear() => _held.Clear();
        private Option<T> Get(string id) => _held.TryGetValue(id, out var v) ? new Option<T>(v) : Option<T>.None;
    }
}
