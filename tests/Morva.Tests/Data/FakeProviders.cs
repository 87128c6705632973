/*
 * Keeps models in memory behind the two provider interfaces, so that tests can look straight at
 * what was added or removed. The content provider stores models by id, the contained one in a
 * plain list that it filters by ContainerId. Requests are answered before the call returns, and
 * the update events can be subscribed to but are not raised here.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Data;

internal sealed class FakeContentProvider<T> : IContentProvider<T> where T : IContentModel
{
    public readonly Dictionary<string, T> Held = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
    public bool Has(string id) => Held.ContainsKey(id);
    public int Count() => Held.Count;
    /// <summary>
    /// An id that is not held yields None in its place, so the result has the length and order of
    /// ids.
    /// </summary>
    public Task<List<Option<T>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
    public Task<Option<T>> GetAsync(string id) => Task.FromResult(Get(id));
    public void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request) => request.Respond(ids.Select(Get).ToList());
    public void GetRequest(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
    /// <summary>
    /// Nothing stands behind Held, so a reload answers with the same object as an ordinary request.
    /// </summary>
    public void ReloadContent(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
    public List<Option<T>> GetAll() => Held.Values.Select(v => new Option<T>(v)).ToList();
    /// <summary>
    /// A second model with the same id replaces the first.
    /// </summary>
    public void Add(T content) => Held[content.Id] = content;
    public void AddMany(List<T> contents) => contents.ForEach(Add);
    public void Remove(string id) => Held.Remove(id);
    public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
    public void Clear() => Held.Clear();
    private Option<T> Get(string id) => Held.TryGetValue(id, out var v) ? new Option<T>(v) : Option<T>.None;
}

internal sealed class FakeContainedProvider<T> : IContainedContentProvider<T> where T : IContainedContentModel
{
    /// <summary>
    /// A list, not a dictionary: a model added twice appears twice, so Assert.Single catches a
    /// double registration.
    /// </summary>
    public readonly List<T> Added = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public SubscribedEvent<string> OnUpdateEventOnContainerId { get; set; } = new();
    public SubscribedEvent<string> OnContainerPulled { get; set; } = new();
    public bool HasContainer(string containerId) => Added.Any(a => a.ContainerId == containerId);
    public int Count() => throw new NotImplementedException();
    /// <summary>
    /// Does nothing, so code that waits for OnContainerPulled gets no signal from this call.
    /// </summary>
    public void PullContainer(string containerId) { }
    public List<Option<T>> GetLocalContainer(string containerId) => Added.Where(a => a.ContainerId == containerId).Select(a => new Option<T>(a)).ToList();
    public void Add(T content) => Added.Add(content);
    public void AddMany(List<T> contents) => throw new NotImplementedException();
    public void Remove(string id) => Added.RemoveAll(a => a.Id == id);
    public void RemoveMany(List<string> ids) => throw new NotImplementedException();
    public void Clear(string containerId) => Added.RemoveAll(a => a.ContainerId == containerId);
    public void ClearAll() => Added.Clear();
}
