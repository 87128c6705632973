using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Server models by id, by list of ids, by changes since given time stamps, and by older pages of a container.</summary>
public interface IContentService
{
    /// <summary>The models that changed on the server since the time stamps the app holds (id to last update).</summary>
    void CheckForUpdates<T>(Dictionary<string, DateTime> contentLocalTimeStamps, FailableRequest<List<T>> request) where T : IContentModel;

    void PullContent<T>(string id, FailableRequest<T> request) where T : IContentModel;

    /// <summary>The models the server has of those ids; ids it does not know are simply absent from the answer.</summary>
    void PullContentMany<T>(List<string> ids, FailableRequest<List<T>> request) where T : IContentModel;

    /// <summary>Up to one page of the container's models older than <paramref name="lastPullDate"/>.</summary>
    void PullMoreContent<T>(string containerId, DateTime lastPullDate, FailableRequest<List<T>> request) where T : IContentModel;
}
