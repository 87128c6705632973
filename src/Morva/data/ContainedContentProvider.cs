using Morva.Engine;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>
/// Holds models grouped by container (comments by POP, messages by thread) and pulls each container a page at
/// a time, backwards in time. Nothing of it is cached. Main thread only.
/// </summary>
public class ContainedContentProvider<T> : IContainedContentProvider<T>, IHasAwakeInit where T : class, IContainedContentModel
{
    /// <summary>One container's models and how far back its pulls have reached.</summary>
    public class ContainedContent
    {
        public Dictionary<string, Option<T>> contentDictionary = new(StringComparer.Ordinal);

        /// <summary>The oldest last update among the models pulled into it; the maximum date-time before the first page.</summary>
        public DateTime lastPullDate = DateTime.MaxValue;

        /// <summary>Holds the model; a pulled one (not locally added) moves the pull date back to its last update.</summary>
        public void AddContainedContent(T content, bool locallyAdded)
        {
            ArgumentNullException.ThrowIfNull(content);
            if (string.IsNullOrEmpty(content.Id)) throw new ArgumentException("a " + typeof(T).Name + " without an id cannot be held", nameof(content));
            if (!locallyAdded && lastPullDate > content.LastUpdate) lastPullDate = content.LastUpdate;
            contentDictionary[content.Id] = new Option<T>(content);
        }
    }

    [ResolveStatic] private IContentService? _contentService = null;

    private Dictionary<string, ContainedContent> _managedContent = new(StringComparer.Ordinal);

    public ContainedContentProvider()
    {
        OnUpdateEvent = new SubscribedEvent();
        OnUpdateEventOnContainerId = new SubscribedEvent<string>();
        OnContainerPulled = new SubscribedEvent<string>();
    }

    public SubscribedEvent OnUpdateEvent { get; set; }

    public SubscribedEvent<string> OnUpdateEventOnContainerId { get; set; }

    public SubscribedEvent<string> OnContainerPulled { get; set; }

    public void AwakeInit()
    {
        Resolve.Auto(this);
    }

    public bool HasContainer(string containerId) => containerId is not null && _managedContent.ContainsKey(containerId);

    public int Count() => throw new NotImplementedException("a contained provider is counted per container");

    public void PullContainer(string containerId)
    {
        ArgumentNullException.ThrowIfNull(containerId);
        if (!_managedContent.TryGetValue(containerId, out var container))
            _managedContent[containerId] = container = new ContainedContent();
        FactoryDependency.Required(_contentService).PullMoreContent<T>(containerId, container.lastPullDate, new FailableRequest<List<T>>(
            models =>
            {
                if (models is null || models.Count == 0) return;
                // All containers may have been dropped meanwhile (log-out): then the page goes too.
                if (!_managedContent.TryGetValue(containerId, out var current)) return;
                foreach (var model in models) current.AddContainedContent(model, false);
                OnContainerPulled.Invoke(containerId);
            },
            _ => Debug.Log("pulling contained content failed")));
    }

    public List<Option<T>> GetLocalContainer(string containerId) =>
        containerId is not null && _managedContent.TryGetValue(containerId, out var container)
            ? new List<Option<T>>(container.contentDictionary.Values)
            : new List<Option<T>>();

    public void Add(T content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.ContainerId is null) throw new ArgumentException("a " + typeof(T).Name + " without a container id cannot be held", nameof(content));
        if (!_managedContent.TryGetValue(content.ContainerId, out var container))
            _managedContent[content.ContainerId] = container = new ContainedContent();
        container.AddContainedContent(content, true);
    }

    public void AddMany(List<T> contents) => throw new NotImplementedException("contained content is added one model at a time");

    public void Remove(string id) => throw new NotImplementedException("contained content is removed by container");

    public void RemoveMany(List<string> ids) => throw new NotImplementedException("contained content is removed by container");

    public void Clear(string containerId)
    {
        if (containerId is not null && _managedContent.ContainsKey(containerId))
            _managedContent[containerId] = new ContainedContent();
    }

    public void ClearAll()
    {
        _managedContent = new Dictionary<string, ContainedContent>(StringComparer.Ordinal);
    }
}
