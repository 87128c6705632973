using Morva.Engine;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>
/// Holds the server's models of one type by id. Answers from memory when it can, otherwise fetches through
/// the content service; feeds the persistent cache and fills itself from it at every sign-in. A fetch that
/// fails puts its ids on a missing list that is pulled again, on the main thread, every 30 seconds until a
/// pull succeeds. Main thread only.
/// </summary>
public class ContentProvider<T> : IContentProvider<T>, IHasAwakeInit where T : class, IContentModel
{
    [ResolveStatic] private IContentService? _contentService = null;
    [ResolveStatic] private IContentCacheProvider? _contentCacheProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    private Dictionary<string, Option<T>> _managedContent = new(StringComparer.Ordinal);

    /// <summary>Milliseconds between a failed fetch and the next pull of the missing ids.</summary>
    private const int _retryDelay = 30000;

    private Option<CancelToken> _retryConnectionTask = Option<CancelToken>.None;
    private List<string> _missingContent = new();

    // Bumped by Clear: answers to requests made before a log-out must not feed the next account's retry.
    private int _generation;

    public ContentProvider()
    {
        OnUpdateEvent = new SubscribedEvent();
        OnUpdateEventOnId = new SubscribedEvent<string>();
    }

    public SubscribedEvent OnUpdateEvent { get; set; }

    public SubscribedEvent<string> OnUpdateEventOnId { get; set; }

    /// <summary>Ids whose fetch failed and that the pending retry will pull (a copy).</summary>
    internal IReadOnlyList<string> MissingContent => _missingContent.ToArray();

    /// <summary>Whether a retry is waiting for its turn.</summary>
    internal bool IsRetryPending => _retryConnectionTask.HasVal;

    private IContentService ContentService => FactoryDependency.Required(_contentService);
    private IContentCacheProvider ContentCache => FactoryDependency.Required(_contentCacheProvider);

    public void AwakeInit()
    {
        Resolve.Auto(this);
        FactoryDependency.Required(_userPresence).OnNewUser.Subscribe((Action<UserModel>)InitializeFromCache);
    }

    public bool Has(string id) => id is not null && _managedContent.ContainsKey(id);

    public int Count() => _managedContent.Count;

    public Task<List<Option<T>>> GetManyAsync(List<string> ids)
    {
        var done = new TaskCompletionSource<List<Option<T>>>(TaskCreationOptions.RunContinuationsAsynchronously);
        GetManyRequest(ids, new FailableRequest<List<Option<T>>>(
            list => done.TrySetResult(list),
            _ => done.TrySetResult(new List<Option<T>>())));
        return done.Task;
    }

    public Task<Option<T>> GetAsync(string id)
    {
        var done = new TaskCompletionSource<Option<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        GetRequest(id, new FailableRequest<Option<T>>(
            option => done.TrySetResult(option),
            _ => done.TrySetResult(Option<T>.None)));
        return done.Task;
    }

    public void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentNullException.ThrowIfNull(request);
        var answer = new List<Option<T>>(ids.Count);
        var missing = new List<string>();
        foreach (var id in ids)
        {
            if (id is null) throw new ArgumentException("the list of ids holds a null id", nameof(ids));
            if (_managedContent.TryGetValue(id, out var held)) answer.Add(held);
            else missing.Add(id);
        }
        if (missing.Count == 0)
        {
            request.Respond(answer);
            return;
        }
        int generation = _generation;
        ContentService.PullContentMany<T>(missing, new FailableRequest<List<T>>(
            models =>
            {
                if (models is null) throw new InvalidOperationException("the reply named no list of " + typeof(T).Name);
                foreach (var model in models)
                {
                    Add(model);
                    answer.Add(_managedContent[model.Id]);
                }
                request.Respond(answer);
            },
            failure =>
            {
                if (generation == _generation)
                {
                    foreach (var id in missing) NoteMissing(id);
                    ScheduleRetry();
                }
                Debug.Log("nothing was found?!");
                request.Respond(failure);
            }));
    }

    public void GetRequest(string id, FailableRequest<Option<T>> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (id is not null && _managedContent.TryGetValue(id, out var held))
        {
            request.Respond(held);
            return;
        }
        Fetch(id!, request);
    }

    public void ReloadContent(string id, FailableRequest<Option<T>> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Fetch(id, request);
    }

    // The service runs the success step inside its failure guard: a reply that leaves nothing held under the
    // requested id fails here and is answered through the failure step.
    private void Fetch(string id, FailableRequest<Option<T>> request)
    {
        ArgumentNullException.ThrowIfNull(id);
        int generation = _generation;
        ContentService.PullContent<T>(id, new FailableRequest<T>(
            model =>
            {
                Add(model);
                if (!_managedContent.TryGetValue(id, out var held))
                    throw new InvalidOperationException("the reply held no " + typeof(T).Name + " with id " + id);
                request.Respond(held);
            },
            failure =>
            {
                if (generation == _generation)
                {
                    NoteMissing(id);
                    ScheduleRetry();
                }
                request.Respond(failure);
            }));
    }

    public List<Option<T>> GetAll() => new(_managedContent.Values);

    public void Add(T content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(content.Id)) throw new ArgumentException("a " + typeof(T).Name + " without an id cannot be held", nameof(content));
        ContentCache.TryCacheContent(content);
        _managedContent[content.Id] = new Option<T>(content);
    }

    public void AddMany(List<T> contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        foreach (var content in contents) Add(content);
    }

    /// <summary>Drops the model and its cache entry, so that a deleted model does not come back at the next sign-in.</summary>
    public void Remove(string id)
    {
        if (id is null) return;
        _managedContent.Remove(id);
        ContentCache.DeleteKey<T>(id);
    }

    public void RemoveMany(List<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids) Remove(id);
    }

    /// <summary>
    /// Drops every model and the cache of T, and forgets the missing ids with their pending retry: after a
    /// log-out nothing of the previous account is fetched with the next account's token.
    /// </summary>
    public void Clear()
    {
        _generation++;
        _managedContent = new Dictionary<string, Option<T>>(StringComparer.Ordinal);
        _missingContent = new List<string>();
        CancelRetry();
        ContentCache.Clear<T>();
    }

    /// <summary>
    /// At sign-in: holds every cached model (the newer by last update wins over one already held), then asks
    /// the server for what changed since the held time stamps.
    /// </summary>
    public void InitializeFromCache(UserModel user)
    {
        try
        {
            var stamps = new Dictionary<string, DateTime>(StringComparer.Ordinal);
            foreach (var cached in ContentCache.GetAllCachedContent<T>())
            {
                if (!cached.HasValOut(out var model)) continue;
                if (_managedContent.TryGetValue(model.Id, out var held) && held.HasVal && held.Val.LastUpdate >= model.LastUpdate)
                    model = held.Val;
                else
                    _managedContent[model.Id] = cached;
                stamps[model.Id] = model.LastUpdate;
            }
            if (stamps.Count == 0) return;
            int generation = _generation;
            ContentService.CheckForUpdates<T>(stamps, new FailableRequest<List<T>>(
                models =>
                {
                    if (generation == _generation && models is not null) AddMany(models);
                },
                null));
        }
        catch (Exception e)
        {
            // One provider's trouble must not keep the others from filling at this sign-in.
            Debug.LogError("filling " + typeof(T).Name + " content from the cache failed: " + e.Message);
        }
    }

    private void NoteMissing(string id)
    {
        if (!_missingContent.Contains(id)) _missingContent.Add(id);
    }

    // One retry at a time. Its wait is timed by the engine, holding up nothing on the main thread; when it is
    // over the pull is queued to the main thread, like every other provider operation.
    private void ScheduleRetry()
    {
        if (_retryConnectionTask.HasVal) return;
        var context = EngineContext.Current;
        if (context is null)
        {
            Debug.LogWarning("no engine is running: the pull of missing " + typeof(T).Name + " content is not retried");
            return;
        }
        CancelToken? retry = null;
        retry = context.GetModule<EngineDelay>().Start(TimeSpan.FromMilliseconds(_retryDelay), () => context.MainThread.Post(() =>
        {
            // A log-out in between took this retry back.
            if (_retryConnectionTask.HasVal && ReferenceEquals(_retryConnectionTask.Val, retry)) Retry();
        }));
        _retryConnectionTask = new Option<CancelToken>(retry);
    }

    private void Retry()
    {
        _retryConnectionTask = Option<CancelToken>.None;
        var asked = new List<string>(_missingContent);
        GetManyRequest(asked, new FailableRequest<List<Option<T>>>(
            _ =>
            {
                // Only what was asked is done with; ids that failed meanwhile stay for their own retry.
                _missingContent = _missingContent.Where(id => !asked.Contains(id)).ToList();
                OnUpdateEvent.Invoke();
            },
            null));
    }

    private void CancelRetry()
    {
        if (_retryConnectionTask.HasValOut(out var retry)) retry.Cancel();
        _retryConnectionTask = Option<CancelToken>.None;
    }
}
