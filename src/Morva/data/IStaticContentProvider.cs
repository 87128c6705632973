/*
 * Callers get downloaded file records by URL through a callback request, since a record may first
 * have to be downloaded, and may also add, remove or count the held ones.
 */
using Morva.Ar.Records;
using Morva.Ar;
using Morva.Foundation;

namespace Morva.Data;

/// <summary>Downloaded file records (profile pictures) held by download URL.</summary>
public interface IStaticContentProvider<T> where T : FileResource
{
    SubscribedEvent OnUpdateEvent { get; set; }
    bool Has(string downloadURL);
    int Count();
    void GetRequest(string downloadURL, FailableRequest<Option<T>> request);
    /// <summary>
    /// cacheContent decides whether a newly downloaded record also goes to the persistent cache.
    /// </summary>
    void GetRequest(string downloadURL, FailableRequest<Option<T>> request, bool cacheContent);
    void Add(T content, bool cacheContent);
    void Remove(string downloadURL);
    void Clear();
}
