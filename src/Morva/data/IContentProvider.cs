/*
 * Contract for an id-keyed model store, offering fetches as tasks or as callbacks; ContentProvider
 * implements it.
 */
using Morva.Foundation;

namespace Morva.Data;

/// <summary>Whole models held by id, fetched when missing.</summary>
public interface IContentProvider<T> where T : IContentModel
{
    SubscribedEvent OnUpdateEvent { get; set; }
    SubscribedEvent<string> OnUpdateEventOnId { get; set; }
    bool Has(string id);
    int Count();
    Task<List<Option<T>>> GetManyAsync(List<string> ids);
    Task<Option<T>> GetAsync(string id);
    /// <summary>
    /// ContentProvider answers with held models first and fetched ones after, so match results by
    /// id, not by position in ids.
    /// </summary>
    void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request);
    void GetRequest(string id, FailableRequest<Option<T>> request);
    /// <summary>
    /// Fetches even when the id is already held.
    /// </summary>
    void ReloadContent(string id, FailableRequest<Option<T>> request);
    List<Option<T>> GetAll();
    void Add(T content);
    void AddMany(List<T> contents);
    void Remove(string id);
    void RemoveMany(List<string> ids);
    void Clear();
}
