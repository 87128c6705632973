/*
 * Checks the content cache that keeps models as JSON in a key-value store. Each entry lies under a
 * prefix for its type plus its id, and a separate list per type, joined with semicolons, names the
 * entries to read back. TryCacheContent decides by the signed-in user's relations, so most tests
 * sign in before caching. Some tests write to the store directly to set up states the cache has to
 * cope with, such as broken entries or listed keys with nothing behind them.
 */
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Ui.Social;
using static Morva.Tests.Data.Models;

namespace Morva.Tests.Data;

[Collection("Engine")]
public sealed class ContentCacheTests : IDisposable
{
    private readonly ProviderRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // The signed-in user 1 has friend 2, follower 3, POP 10 and thread 20.
    private void SignIn() => _rig.Presence.SignIn(User(1, friends: [2], followers: [3], vertices: [10], threads: [20]));

    /// <summary>
    /// Each row gives a model and the store key expected for it, or null if it must not be cached.
    /// Profiles qualify as friend or follower, POPs and threads by being listed on the user. The
    /// user's own profile is not cached here.
    /// </summary>
    public static TheoryData<string, IContentModel, string?> CachingRules => new()
    {
        { "friend", Profile(2), "profile_cache/" + Id(2) },
        { "follower", Profile(3), "profile_cache/" + Id(3) },
        { "stranger", Profile(4), null },
        { "own POP", Vertex(10), "vertex_cache/" + Id(10) },
        { "another user's POP", Vertex(11), null },
        { "own thread", Thread(20), "message_thread_cache/" + Id(20) },
        { "another thread", Thread(21), null },
        { "own profile", Profile(1), null },
        { "a type never cached", new SceneModel { Id = Id(30) }, null },
    };

    [Theory]
    [MemberData(nameof(CachingRules))]
    public void Caches_only_what_belongs_to_the_signed_in_user(string _, IContentModel model, string? expectedKey)
    {
        SignIn();
        _rig.Cache.TryCacheContent(model);

        // Collects which key lists exist at all, so a refused model must not even leave an empty
        // list behind.
        var cacheKeys = new[] { "profile_keys", "vertex_keys", "message_thread_keys" }.Where(_rig.Store.HasKey).ToArray();
        if (expectedKey is null)
        {
            Assert.Empty(cacheKeys);
            return;
        }
        Assert.True(_rig.Store.HasKey(expectedKey));
        // Single proves that only the list of the model's own type was written, and the comparison
        // that it holds one key without a separator.
        Assert.Equal(expectedKey, _rig.Store.GetString(Assert.Single(cacheKeys)));
    }

    [Fact]
    public void Nothing_is_cached_without_a_signed_in_user()
    {
        // Without a signed-in user there are no friends to compare with, so the profile is
        // refused.
        _rig.Cache.TryCacheContent(Profile(2));
        Assert.False(_rig.Store.HasKey("profile_keys"));
    }

    [Fact]
    public void Caching_again_keeps_one_key_and_the_newer_entry()
    {
        SignIn();
        _rig.Cache.TryCacheContent(Profile(2, "old name"));
        _rig.Cache.TryCacheContent(Profile(3));
        // Caching id 2 again overwrites its entry but leaves its key where it was, ahead of id 3.
        // A second copy of the key would make GetAllCachedContent return the profile twice.
        _rig.Cache.TryCacheContent(Profile(2, "new name"));

        Assert.Equal("profile_cache/" + Id(2) + ";profile_cache/" + Id(3), _rig.Store.GetString("profile_keys"));
        Assert.Equal("new name", _rig.Cache.GetCachedContent<ProfileModel>(Id(2)).Val.DisplayName);
    }

    [Fact]
    public void The_cache_survives_a_restart_of_the_store()
    {
        SignIn();
        _rig.Cache.TryCacheContent(Profile(2, "friend", T0.AddHours(3)));
        _rig.Cache.TryCacheContent(Vertex(10));

        // What is read after this comes from the store's own data, which also shows that
        // LastUpdate survives the way through JSON. The provider needs that date to ask for
        // updates.
        _rig.Restart();

        var profile = Assert.Single(_rig.Cache.GetAllCachedContent<ProfileModel>()).Val;
        Assert.Equal((Id(2), "friend", T0.AddHours(3)), (profile.Id, profile.DisplayName, profile.LastUpdate));
        Assert.Equal(Id(10), Assert.Single(_rig.Cache.GetAllCachedContent<VertexModel>()).Val.Id);
    }

    [Fact]
    public void Clearing_one_type_leaves_the_others()
    {
        SignIn();
        _rig.Cache.TryCacheContent(Profile(2));
        _rig.Cache.TryCacheContent(Profile(3));
        _rig.Cache.TryCacheContent(Vertex(10));
        _rig.Cache.TryCacheContent(Thread(20));
        _rig.PictureCache.TryCacheContent(new MugshotModel("Mugshots/a.png", null));

        // Clear has to remove the entries as well as the list: once the list is gone, nothing
        // names the entries any more and they would stay in the store.
        _rig.Cache.Clear<ProfileModel>();

        Assert.False(_rig.Store.HasKey("profile_keys"));
        Assert.False(_rig.Store.HasKey("profile_cache/" + Id(2)));
        Assert.False(_rig.Store.HasKey("profile_cache/" + Id(3)));
        Assert.Single(_rig.Cache.GetAllCachedContent<VertexModel>());
        Assert.Single(_rig.Cache.GetAllCachedContent<MessageThreadModel>());
        Assert.Single(_rig.PictureCache.GetAllCachedContent<MugshotModel>());
    }

    [Theory]
    [InlineData("{ \"_id\": ")]         // cut off mid-write
    [InlineData("[1, 2, 3]")]           // not an object
    [InlineData("null")]                // reads as nothing
    [InlineData("{ \"tagline\": \"x\" }")] // no id to hold it under
    public void An_unreadable_entry_is_skipped_deleted_and_logged(string broken)
    {
        SignIn();
        _rig.Cache.TryCacheContent(Profile(2));
        _rig.Cache.TryCacheContent(Profile(3));
        // Spoils the entry directly in the store while its key stays in the list, so the cache
        // only finds out when it reads.
        _rig.Store.SetString("profile_cache/" + Id(2), broken);

        // Reading also repairs: the bad entry is deleted, its key is taken off the list and a line
        // is logged, while the good profile is still returned.
        var read = _rig.Cache.GetAllCachedContent<ProfileModel>();

        Assert.Equal(Id(3), Assert.Single(read).Val.Id);
        Assert.False(_rig.Store.HasKey("profile_cache/" + Id(2)));
        Assert.Equal("profile_cache/" + Id(3), _rig.Store.GetString("profile_keys"));
        Assert.True(_rig.Log.Contains("dropped the unreadable entry 'profile_cache/" + Id(2) + "'"));
        // and the next read is clean
        Assert.Single(_rig.Cache.GetAllCachedContent<ProfileModel>());
    }

    [Fact]
    public void Listed_keys_without_an_entry_yield_nothing()
    {
        // The list has empty parts at both ends and names id 11, which has no entry. Only id 10
        // can be read, and the rest is passed over without an exception.
        _rig.Store.SetString("vertex_keys", ";vertex_cache/" + Id(10) + ";vertex_cache/" + Id(11) + ";");
        _rig.Store.SetString("vertex_cache/" + Id(10), Morva.Data.BackEnd.ToJson(Vertex(10)));

        var read = _rig.Cache.GetAllCachedContent<VertexModel>();

        Assert.Equal(Id(10), Assert.Single(read).Val.Id);
    }

    [Fact]
    public void Deleting_the_only_entry_leaves_an_empty_key_list_that_reads_as_nothing()
    {
        SignIn();
        _rig.Cache.TryCacheContent(Vertex(10));

        _rig.Cache.DeleteKey<VertexModel>(Id(10));

        // The list itself stays in the store with nothing in it. Reading must not take that for a
        // key, and the next caching must not put a separator in front of the first key.
        Assert.Equal("", _rig.Store.GetString("vertex_keys"));
        Assert.Empty(_rig.Cache.GetAllCachedContent<VertexModel>());
        _rig.Cache.TryCacheContent(Vertex(10));
        Assert.Equal("vertex_cache/" + Id(10), _rig.Store.GetString("vertex_keys"));
    }

    [Fact]
    public void Types_without_a_cache_never_touch_keys_of_the_store()
    {
        // Scenes have no key prefix, so a key built for one would be the bare id. The foreign
        // value placed there shows that neither deleting nor looking up reaches the store for such
        // a type.
        _rig.Store.SetString(Id(30), "someone else's value");

        _rig.Cache.DeleteKey<SceneModel>(Id(30));

        Assert.False(_rig.Cache.HasCachedContent<SceneModel>(Id(30)));
        Assert.Equal("someone else's value", _rig.Store.GetString(Id(30)));
        // The prefix is looked up by the exact type, so a subclass of ProfileModel does not
        // inherit the profile prefix.
        Assert.Equal("", ContentCacheKeys.GetCacheKeyPrefix<DerivedProfile>());
    }

    private sealed class DerivedProfile : ProfileModel;

    [Fact]
    public void A_picture_cached_again_under_its_url_holds_the_new_record()
    {
        // No one is signed in here: unlike the content cache, the picture cache takes a record
        // without a user. The picture's URL serves as its id, so the same URL replaces the record.
        _rig.PictureCache.TryCacheContent(new MugshotModel("Mugshots/a.png", null) { localUrl = "first" });
        _rig.PictureCache.TryCacheContent(new MugshotModel("Mugshots/a.png", null) { localUrl = "second" });

        Assert.Equal("mugshot_cache/Mugshots/a.png", _rig.Store.GetString("mugshot_keys"));
        Assert.Equal("second", Assert.Single(_rig.PictureCache.GetAllCachedContent<MugshotModel>()).Val.localUrl);
    }
}
