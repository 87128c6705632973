using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Tests.Data;

/// <summary>
/// A headless engine with the content systems installed under their registry names, the real caches over the
/// engine's key-value store, and doubles for the services and the user presence. <see cref="Restart"/> starts
/// a new engine (and new systems) on the same data folder, as a relaunch of the app would.
/// </summary>
internal sealed class ProviderRig : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-providers-" + Guid.NewGuid().ToString("N"));

    public ProviderRig()
    {
        Start();
    }

    public HeadlessHost Host { get; private set; } = null!;
    public FakeContentService Service { get; private set; } = null!;
    public FakeStaticContentService StaticService { get; private set; } = null!;
    public FakeUserPresence Presence { get; private set; } = null!;
    public ContentCacheProvider Cache { get; private set; } = null!;
    public StaticContentCacheProvider PictureCache { get; private set; } = null!;
    public ContentProvider<ProfileModel> Profiles { get; private set; } = null!;
    public ContentProvider<VertexModel> Vertices { get; private set; } = null!;
    public ContentProvider<MessageThreadModel> Threads { get; private set; } = null!;
    public ContainedContentProvider<MessageModel> Messages { get; private set; } = null!;
    public StaticContentProvider<MugshotModel> Mugshots { get; private set; } = null!;

    public KeyValueStore Store => Host.Context.Storage;
    public EngineLog Log => Host.Log;

    private void Start()
    {
        Resolve.Clear();
        Host = new HeadlessHost(options: new EngineOptions { DataPath = _dataPath });
        Service = new FakeContentService();
        StaticService = new FakeStaticContentService();
        Presence = new FakeUserPresence();
        Cache = new ContentCacheProvider();
        PictureCache = new StaticContentCacheProvider();
        Profiles = new ContentProvider<ProfileModel>();
        Vertices = new ContentProvider<VertexModel>();
        Threads = new ContentProvider<MessageThreadModel>();
        Messages = new ContainedContentProvider<MessageModel>();
        Mugshots = new StaticContentProvider<MugshotModel>();
        Resolve.RegisterStatic("profile_content_provider", Profiles);
        Resolve.RegisterStatic("vertex_content_provider", Vertices);
        Resolve.RegisterStatic("message_thread_content_provider", Threads);
        Resolve.RegisterStatic("message_content_provider", Messages);
        Resolve.RegisterStatic("static_content_provider", Mugshots);
        Resolve.RegisterStatic("static_content_service", StaticService);
        Resolve.RegisterStatic("content_service", Service);
        Resolve.RegisterStatic("content_cache_provider", Cache);
        Resolve.RegisterStatic("static_content_cache_provider", PictureCache);
        Resolve.RegisterStatic("user_presence", Presence);
        // The installer's awake pass, in its property order.
        foreach (var system in new IHasAwakeInit[] { Profiles, Vertices, Threads, Messages, Mugshots, Cache, PictureCache })
            system.AwakeInit();
    }

    /// <summary>Quits the engine (the store is saved) and launches a new one on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Start();
    }

    /// <summary>Log-out as far as the content systems go: the user goes, then the providers are cleared.</summary>
    public void LogOut()
    {
        Presence.SignOut();
        Profiles.Clear();
        Vertices.Clear();
        Threads.Clear();
        Messages.ClearAll();
        Mugshots.Clear();
    }

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }
}
