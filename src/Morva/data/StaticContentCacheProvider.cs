using Morva.Ar.Records;
using Morva.Ar;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>
/// Remembers downloaded profile pictures across restarts, by download URL. Pictures are public, so the
/// cache is shared by every account that signs in on this device and log-out leaves it in place.
/// </summary>
public class StaticContentCacheProvider : IStaticContentCacheProvider, IHasAwakeInit
{
    // Resolved like the model cache's; pictures are cached whoever is signed in, so nothing reads it.
#pragma warning disable CS0414
    [ResolveStatic] private IUserPresence? _userPresence = null;
#pragma warning restore CS0414

    private readonly CacheStore _cache;

    public StaticContentCacheProvider()
        : this(null)
    {
    }

    public StaticContentCacheProvider(Func<KeyValueStore>? store)
    {
        _cache = new CacheStore(store);
    }

    public void AwakeInit()
    {
        Resolve.Auto(this);
    }

    public void TryCacheContent<T>(T content) where T : FileResource
    {
        ArgumentNullException.ThrowIfNull(content);
        var prefix = ContentCacheKeys.GetStaticCacheKeyPrefix<T>();
        if (prefix.Length == 0) return;
        if (string.IsNullOrEmpty(content.downloadUrl))
            throw new ArgumentException("a file record without a download URL cannot be cached", nameof(content));
        _cache.Write(prefix + content.downloadUrl, BackEnd.ToJson(content), ContentCacheKeys.GetStaticCacheKeyList<T>());
    }

    public bool HasCachedContent<T>(string id) where T : FileResource
    {
        var prefix = ContentCacheKeys.GetStaticCacheKeyPrefix<T>();
        return prefix.Length > 0 && _cache.Has(prefix + id);
    }

    public List<Option<T>> GetAllCachedContent<T>() where T : FileResource =>
        _cache.ReadAll<T>(ContentCacheKeys.GetStaticCacheKeyList<T>(), record => !string.IsNullOrEmpty(record.downloadUrl));

    public void Clear<T>() where T : FileResource => _cache.ClearList(ContentCacheKeys.GetStaticCacheKeyList<T>());
}
