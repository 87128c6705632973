using Morva.Foundation;

namespace Morva.Data;

/// <summary>Models grouped by container (comments by POP, messages by thread), pulled a page at a time.</summary>
public interface IContainedContentProvider<T> where T : IContainedContentModel
{
    SubscribedEvent OnUpdateEvent { get; set; }
    SubscribedEvent<string> OnUpdateEventOnContainerId { get; set; }
    SubscribedEvent<string> OnContainerPulled { get; set; }
    bool HasContainer(string containerId);
    int Count();
    void PullContainer(string containerId);
    List<Option<T>> GetLocalContainer(string containerId);
    void Add(T content);
    void AddMany(List<T> contents);
    void Remove(string id);
    void RemoveMany(List<string> ids);
    void Clear(string containerId);
    void ClearAll();
}
