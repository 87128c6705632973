/*
 * Serves file records from memory and downloads those it lacks. AwakeInit must run first: it
 * resolves the services and subscribes to the new-user event, which copies cached records into the
 * dictionary. GetRequest answers from that dictionary or downloads, and a finished download goes
 * through Add, which optionally writes it to the persistent cache before holding it.
 */
using Morva.Ar.Records;
using Morva.Ar;
using Morva.Engine;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>
/// Holds downloaded file records by download URL, downloading the ones it lacks; fills itself from the
/// picture cache at every sign-in. Main thread only.
/// </summary>
public class StaticContentProvider<T> : IStaticContentProvider<T>, IHasAwakeInit where T : FileResource, new()
{
    [ResolveStatic] private IStaticContentService? _staticContentService = null;
    [ResolveStatic] private IStaticContentCacheProvider? _staticContentCacheProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    /// <summary>
    /// Keys compare ordinally, so URLs that differ only in case are separate entries.
    /// </summary>
    private Dictionary<string, Option<T>> _managedContent = new(StringComparer.Ordinal);

    public StaticContentProvider()
    {
        OnUpdateEvent = new SubscribedEvent();
    }

    public SubscribedEvent OnUpdateEvent { get; set; }

    private IStaticContentCacheProvider Cache => FactoryDependency.Required(_staticContentCacheProvider);

    public void AwakeInit()
    {
        Resolve.Auto(this);
        // From here on, each new-user event triggers InitializeFromCache.
        FactoryDependency.Required(_userPresence).OnNewUser.Subscribe((Action<UserModel>)InitializeFromCache);
    }

    /// <summary>
    /// The null test comes first because ContainsKey throws on a null key.
    /// </summary>
    public bool Has(string downloadURL) => downloadURL is not null && _managedContent.ContainsKey(downloadURL);

    public int Count() => _managedContent.Count;

    public void GetRequest(string downloadURL, FailableRequest<Option<T>> request) => GetRequest(downloadURL, request, false);

    public void GetRequest(string downloadURL, FailableRequest<Option<T>> request, bool cacheContent)
    {
        ArgumentException.ThrowIfNullOrEmpty(downloadURL);
        ArgumentNullException.ThrowIfNull(request);
        // A held record is answered at once, inside this call, so callers must be ready for their
        // callback to run before GetRequest returns.
        if (_managedContent.TryGetValue(downloadURL, out var held))
        {
            request.Respond(held);
            return;
        }
        // A failure is passed on to the caller's request and nothing is held, so a later request
        // for the URL downloads again.
        FactoryDependency.Required(_staticContentService).DownloadStaticContentMugshot(downloadURL, new FailableRequest<byte[]>(
            bytes =>
            {
                var record = new T();
                record.assignFile(bytes);
                // Has to be set before Add, which uses it as the key and refuses a record without
                // one.
                record.downloadUrl = downloadURL;
                // Comes before the response, so the caller's callback already finds the record
                // through Has.
                Add(record, cacheContent);
                request.Respond(new Option<T>(record));
            },
            request.Respond));
    }

    public void Add(T content, bool cacheContent)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(content.downloadUrl))
            throw new ArgumentException("a file record without a download URL cannot be held", nameof(content));
        // Written before the record is held, so if the cache write throws, the dictionary is left
        // as it was.
        if (cacheContent) Cache.TryCacheContent(content);
        // Replaces a record already held under the same URL.
        _managedContent[content.downloadUrl] = new Option<T>(content);
    }

    public void Remove(string downloadURL)
    {
        if (downloadURL is not null) _managedContent.Remove(downloadURL);
    }

    /// <summary>Drops every held record; the picture cache stays (pictures are public and shared by all accounts).</summary>
    public void Clear()
    {
        _managedContent = new Dictionary<string, Option<T>>(StringComparer.Ordinal);
    }

    /// <summary>At sign-in: holds every cached record that is not held already (a held one was downloaded in this run).</summary>
    public void InitializeFromCache(UserModel user)
    {
        // A failing cache is logged here instead of throwing into the code that raised the sign-in
        // event; records are then downloaded on request.
        try
        {
            foreach (var cached in Cache.GetAllCachedContent<T>())
                if (cached.HasValOut(out var record) && !_managedContent.ContainsKey(record.downloadUrl!))
                    _managedContent[record.downloadUrl!] = cached;
        }
        catch (Exception e)
        {
            Debug.LogError("filling " + typeof(T).Name + " records from the cache failed: " + e.Message);
        }
    }
}
