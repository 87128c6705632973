using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>
/// Remembers across restarts the models that belong to the signed-in user: the profiles of friends and
/// followers, the user's own POPs and message threads. The key-value store is its only state.
/// </summary>
public class ContentCacheProvider : IContentCacheProvider, IHasAwakeInit
{
    [ResolveStatic] private IUserPresence? _userPresence = null;

    private readonly CacheStore _cache;

    /// <summary>A cache in the running engine's key-value store.</summary>
    public ContentCacheProvider()
        : this(null)
    {
    }

    /// <summary>A cache in the given store (tools and benchmarks without an engine).</summary>
    public ContentCacheProvider(Func<KeyValueStore>? store)
    {
        _cache = new CacheStore(store);
    }

    public void AwakeInit()
    {
        Resolve.Auto(this);
    }

    public void TryCacheContent(IContentModel content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var type = content.GetType();
        var prefix = ContentCacheKeys.GetCacheKeyPrefix(type);
        if (prefix.Length == 0 || !BelongsToSignedInUser(content)) return;
        _cache.Write(prefix + content.Id, BackEnd.ToJson(content), ContentCacheKeys.GetCacheKeyList(type));
    }

    // Decided against the signed-in user's profile as it is now; with nobody signed in nothing is cached.
    private bool BelongsToSignedInUser(IContentModel content)
    {
        var presence = FactoryDependency.Required(_userPresence);
        var profile = presence.HasUser ? presence.CurrentLocalProfile : null;
        if (profile is null || string.IsNullOrEmpty(content.Id)) return false;
        return content switch
        {
            ProfileModel p => profile.HasFriend(p.Id) || profile.HasFollower(p.Id),
            VertexModel v => profile.Vertices.Contains(v.Id),
            MessageThreadModel t => profile.MessageThreads.Contains(t.Id),
            _ => false,
        };
    }

    public bool HasCachedContent<T>(string id) where T : class, IContentModel
    {
        var prefix = ContentCacheKeys.GetCacheKeyPrefix<T>();
        return prefix.Length > 0 && _cache.Has(prefix + id);
    }

    public Option<T> GetCachedContent<T>(string id) where T : class, IContentModel
    {
        var prefix = ContentCacheKeys.GetCacheKeyPrefix<T>();
        if (prefix.Length == 0) return Option<T>.None;
        var text = _cache.Get(prefix + id);
        return text.Length == 0 ? Option<T>.None : new Option<T>(BackEnd.FromJson<T>(text));
    }

    public List<Option<T>> GetAllCachedContent<T>() where T : class, IContentModel =>
        _cache.ReadAll<T>(ContentCacheKeys.GetCacheKeyList<T>(), model => !string.IsNullOrEmpty(model.Id));

    public void Clear<T>() where T : class, IContentModel => _cache.ClearList(ContentCacheKeys.GetCacheKeyList<T>());

    public void DeleteKey<T>(string id) where T : class, IContentModel
    {
        var prefix = ContentCacheKeys.GetCacheKeyPrefix<T>();
        if (prefix.Length == 0 || string.IsNullOrEmpty(id)) return;
        _cache.Delete(prefix + id, ContentCacheKeys.GetCacheKeyList<T>());
    }
}
