/*
 * Setup writes friend profiles to a key-value store on disk, opens a second store on the same
 * folder, and registers the services through the static Resolve. One provider is filled once and
 * kept for the lookup benchmark. The fill benchmark gets a new, empty provider before each
 * iteration. Both use the same user, whose own profile is never written to the store.
 */
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Benchmarks.Data;

/// <summary>
/// A sign-in fills the profile provider from a cache of 1,000 profiles (the goal is at most 100 ms); a lookup
/// of a held profile by id is a dictionary lookup that allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ContentProviderBenchmarks
{
    private const int CachedProfiles = 1000;

    /// <summary>
    /// Leaves every request unanswered, so profiles can come only from the cache and no network
    /// time enters the results.
    /// </summary>
    private sealed class NoService : IContentService
    {
        public void CheckForUpdates<T>(Dictionary<string, DateTime> contentLocalTimeStamps, FailableRequest<List<T>> request) where T : IContentModel { }
        public void PullContent<T>(string id, FailableRequest<T> request) where T : IContentModel { }
        public void PullContentMany<T>(List<string> ids, FailableRequest<List<T>> request) where T : IContentModel { }
        public void PullMoreContent<T>(string containerId, DateTime lastPullDate, FailableRequest<List<T>> request) where T : IContentModel { }
    }

    private sealed class Presence : IUserPresence
    {
        public DateTime LastPause => DateTime.Now;
        public bool HasUser => true;
        public bool IsDev => false;
        public UserModel? CurrentLocalUser { get; init; }
        public ProfileModel? CurrentLocalProfile => CurrentLocalUser?.profile;
        // A fresh event on every read: the providers made for each fill subscribe and are dropped.
        public SubscribedEvent<UserModel> OnNewUser => new();
        public SubscribedEvent OnUserRefreshed { get; } = new();
    }

    private string _folder = null!;
    private KeyValueStore _store = null!;
    private UserModel _user = null!;
    private ContentProvider<ProfileModel> _filling = null!;
    private ContentProvider<ProfileModel> _filled = null!;
    private FailableRequest<Option<ProfileModel>> _lookup = null!;
    private string _heldId = null!;
    private ProfileModel? _found;

    /// <summary>
    /// Pads the number to 24 hex digits, so Id(500) ends in 1f4. Setup keeps kinds of id apart by
    /// offset: profiles from 0, relationships from 100,000 and 300,000, vertices from 200,000 and
    /// the user at 400,000.
    /// </summary>
    private static string Id(int n) => n.ToString("x24");

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("morva-bench-").FullName;
        var writer = new KeyValueStore(_folder);
        var own = new ProfileModel { Id = Id(0) };
        var keys = new List<string>(CachedProfiles);
        for (int i = 1; i <= CachedProfiles; i++)
        {
            var friend = new ProfileModel { Id = Id(i), DisplayName = "friend " + i, Tagline = "a tagline of some length", LastUpdate = DateTime.Now };
            friend.Friends.Add(new RelationshipModel { Id = Id(100000 + i), followeeId = Id(i), followerId = Id(0) });
            // Five ids per friend without overlap: friend 1 gets 200,010 to 200,014, friend 2
            // starts at 200,020.
            friend.Vertices.AddRange(Enumerable.Range(0, 5).Select(v => Id(200000 + i * 10 + v)));
            // The mirror of the friend's own relationship, with followee and follower swapped, so
            // the link is held on both sides.
            own.Friends.Add(new RelationshipModel { Id = Id(300000 + i), followeeId = Id(0), followerId = Id(i) });
            var key = ContentCacheKeys.ProfileCacheKeyPrefix + friend.Id;
            writer.SetString(key, BackEnd.ToJson(friend));
            keys.Add(key);
        }
        // The list of keys is stored beside the profiles, joined by semicolons. Save has to come
        // before the second store is opened on the folder.
        writer.SetString(ContentCacheKeys.ProfileCacheKeyList, string.Join(";", keys));
        writer.Save();

        // Read back from disk, as after a restart.
        _store = new KeyValueStore(_folder);
        _user = new UserModel { Id = Id(400000), profile = own };
        // Resolve is static, so leftovers are cleared first, and the services are registered
        // before the first provider is made.
        Resolve.Clear();
        Resolve.RegisterStatic("content_service", new NoService());
        Resolve.RegisterStatic("content_cache_provider", new ContentCacheProvider(() => _store));
        Resolve.RegisterStatic("user_presence", new Presence { CurrentLocalUser = _user });

        _filled = NewProvider();
        _filled.InitializeFromCache(_user);
        // Guards against measuring an empty or partial fill, which would look fast.
        if (_filled.Count() != CachedProfiles) throw new InvalidOperationException("the cache did not fill the provider");
        _heldId = Id(CachedProfiles / 2);
        // Made once and reused, so the request and its callback are not charged to the lookup's
        // allocations. The callback leaves its result in _found.
        _lookup = new FailableRequest<Option<ProfileModel>>(o => _found = o.Val, null);
    }

    private static ContentProvider<ProfileModel> NewProvider()
    {
        var provider = new ContentProvider<ProfileModel>();
        provider.AwakeInit();
        return provider;
    }

    /// <summary>
    /// Limited to the fill benchmark. With an iteration setup BenchmarkDotNet by default runs one
    /// invocation per iteration, so each fill starts empty, and making the provider is not timed.
    /// </summary>
    [IterationSetup(Target = nameof(FillFromCacheOf1000Profiles))]
    public void NewEmptyProvider() => _filling = NewProvider();

    [Benchmark]
    public int FillFromCacheOf1000Profiles()
    {
        _filling.InitializeFromCache(_user);
        return _filling.Count();
    }

    [Benchmark]
    public ProfileModel? GetHeldProfileById()
    {
        _filled.GetRequest(_heldId, _lookup);
        // The field keeps its last value, so this is the current answer only if the callback ran
        // within GetRequest.
        return _found;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The resolver outlives this object, so its registrations are removed by hand.
        Resolve.Clear();
        Directory.Delete(_folder, true);
    }
}
