/*
 * Builds a complete client for presence tests against the server at a given address. Start creates
 * a fresh host and a fresh set of systems, registers them in the process-wide resolver and then
 * wakes them; the constructor and Restart both go through it. The data folder belongs to the rig
 * and not to the host, so what was written there before a Restart is there for the next launch.
 * Dispose removes the folder and empties the registry.
 */
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Social;

namespace Morva.Tests.Server;

/// <summary>
/// The presence systems with the real transport, content fetch, providers and caches, registered under their
/// registry names; the friend and message services are doubles. <see cref="Restart"/> launches again on the
/// same data folder.
/// </summary>
internal sealed class PresenceRig : IDisposable
{
    /// <summary>
    /// The random part of the name keeps rigs from reading each other's data. The path stays fixed
    /// for the life of the rig, which is what lets Restart find the earlier data.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-presence-" + Guid.NewGuid().ToString("N"));
    private readonly string _baseUrl;

    public PresenceRig(string baseUrl)
    {
        _baseUrl = baseUrl;
        Start();
    }

    public HeadlessHost Host { get; private set; } = null!;
    public ServerConnectSessionSystem Session { get; private set; } = null!;
    public HttpService Http { get; private set; } = null!;
    public UserPresence Presence { get; private set; } = null!;
    public ContentUIUpdateTracker Tracker { get; private set; } = null!;
    public ContentProvider<ProfileModel> Profiles { get; private set; } = null!;
    public ContainedContentProvider<MessageModel> Messages { get; private set; } = null!;
    public StaticContentProvider<MugshotModel> Mugshots { get; private set; } = null!;
    public FakeFriendService Friends { get; private set; } = null!;
    public FakeMessageService MessageService { get; private set; } = null!;

    private void Start()
    {
        // The registry outlives a rig, so entries from an earlier test or launch must go before
        // new ones are registered.
        Resolve.Clear();
        Host = new HeadlessHost(options: new EngineOptions { DataPath = _dataPath });
        var directory = new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = _baseUrl });
        Session = new ServerConnectSessionSystem(ServerTarget.Personal);
        var logger = new HttpResponseLogger();
        Http = new HttpService(directory, Session, HttpLogProtocol.None);
        Presence = new UserPresence();
        Tracker = new ContentUIUpdateTracker();
        Profiles = new ContentProvider<ProfileModel>();
        Messages = new ContainedContentProvider<MessageModel>();
        Mugshots = new StaticContentProvider<MugshotModel>();
        // The lambda reads Presence.LastPause when the double calls it, so it sees the value of
        // that moment and not the one at construction.
        Friends = new FakeFriendService(() => Presence.LastPause);
        MessageService = new FakeMessageService();
        var content = new ContentService();
        var systems = new (string Name, object System)[]
        {
            ("app_server_directory", directory), ("server_connect_session", Session), ("http_response_logger", logger), ("http_service", Http),
            ("profile_content_provider", Profiles), ("message_thread_content_provider", new ContentProvider<MessageThreadModel>()),
            ("message_content_provider", Messages), ("static_content_provider", Mugshots),
            ("static_content_service", new StaticContentService()), ("content_service", content),
            ("content_cache_provider", new ContentCacheProvider()), ("static_content_cache_provider", new StaticContentCacheProvider()),
            ("friend_service", Friends), ("message_service", MessageService),
            ("user_presence", Presence), ("content_u_i_update_tracker", Tracker),
        };
        // Two passes on purpose: all names are registered before any system wakes, so an AwakeInit
        // can resolve a system that stands later in the list. Waking follows the order of the
        // array, and systems without IHasAwakeInit are skipped.
        foreach (var (name, system) in systems) Resolve.RegisterStatic(name, system);
        foreach (var (_, system) in systems) (system as IHasAwakeInit)?.AwakeInit();
    }

    public void Restart()
    {
        // The old host is disposed before the new one opens the same folder. Start then replaces
        // every system property, so a test must read Host, Presence and the others from the rig
        // again and not keep references from before.
        Host.Dispose();
        Start();
    }

    public void StepUntil(Func<bool> condition) =>
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(10)), "timed out waiting for an answer");

    public void Dispose()
    {
        Host.Dispose();
        // Clears the registry so that the next test doesn't resolve systems tied to the disposed
        // host.
        Resolve.Clear();
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }
}
