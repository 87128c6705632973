using Morva.Platforms;
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// GET requests for server models by id, by ids, by changes since time stamps, and by the next older page of
/// a container. The model type picks the path and the query key; other types are refused with a failure.
/// </summary>
public sealed class ContentService : IContentService, IHasAwakeInit
{
    public const string PullProfileContent = "profiles/search_by_id/";
    public const string PullProfileContentMany = "profiles/search_by_ids/";
    public const string CheckForProfileUpdates = "profiles/check_for_updates/";
    public const string PullVertexContent = "vertices/pull_vertex_by_id/";
    public const string PullVertexContentMany = "vertices/pull_vertices_by_ids/";
    public const string CheckForVertexUpdates = "vertices/check_for_updates";
    public const string PullSceneContent = "scenes/pull_scene_by_id/";
    public const string PullSceneContentMany = "scenes/pull_scenes_by_ids/";
    public const string CheckForSceneUpdates = "scenes/check_for_updates";
    public const string PullMoreComments = "comments/pull_more_comments/";
    public const string PullMessageThread = "messages/pull_message_thread_by_id";
    public const string PullMessageThreadMany = "messages/pull_message_threads_by_ids";
    public const string CheckForMessageThreadUpdates = "messages/check_for_message_thread_updates";
    public const string PullMoreMessages = "messages/pull_more_messages/";

    /// <summary>Models per page of a container.</summary>
    public const int PageSize = 10;

    public const string UnsupportedTypeLog = "error building content url";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public ContentService()
    {
    }

    /// <summary>Made with its dependencies, for use without the resolver.</summary>
    public ContentService(IHttpService httpService, IHttpResponseLogger httpResponseLogger)
    {
        _httpService = httpService;
        _httpResponseLogger = httpResponseLogger;
    }

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => _httpService ?? throw new InvalidOperationException(nameof(ContentService) + " has no http service");
    private IHttpResponseLogger Logger => _httpResponseLogger ?? throw new InvalidOperationException(nameof(ContentService) + " has no response logger");

    public void CheckForUpdates<T>(Dictionary<string, DateTime> contentLocalTimeStamps, FailableRequest<List<T>> request) where T : IContentModel
    {
        ArgumentNullException.ThrowIfNull(contentLocalTimeStamps);
        ArgumentNullException.ThrowIfNull(request);
        var path = typeof(T) == typeof(ProfileModel) ? CheckForProfileUpdates
            : typeof(T) == typeof(VertexModel) ? CheckForVertexUpdates
            : typeof(T) == typeof(SceneModel) ? CheckForSceneUpdates
            : typeof(T) == typeof(MessageThreadModel) ? CheckForMessageThreadUpdates
            : null;
        if (path is null)
        {
            Refuse<T>(request.Respond);
            return;
        }
        var url = Http.BuildUri(path, "content_local_time_stamps=" + BackEnd.ToJson(contentLocalTimeStamps));
        Http.Get(url, (_, reply) => AnswerList(url, reply, request));
    }

    public void PullContent<T>(string id, FailableRequest<T> request) where T : IContentModel
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(request);
        var item = typeof(T) == typeof(ProfileModel) ? (PullProfileContent, "profileid=")
            : typeof(T) == typeof(VertexModel) ? (PullVertexContent, "vertex_id=")
            : typeof(T) == typeof(SceneModel) ? (PullSceneContent, "scene_id=")
            : typeof(T) == typeof(MessageThreadModel) ? (PullMessageThread, "message_thread_id=")
            : (null, null);
        if (item.Item1 is null)
        {
            Refuse<T>(request.Respond);
            return;
        }
        var url = Http.BuildUri(item.Item1, item.Item2 + id);
        Http.Get(url, (_, reply) =>
        {
            if (!Read(url, reply, out T? model, out var failure))
            {
                request.Respond(failure);
                return;
            }
            // An unknown id reads as "null"; a model of another id is no answer to this request either.
            if (model is null || !string.Equals(model.Id, id, StringComparison.Ordinal))
            {
                Logger.LogUnexpectedResponse(this, url, reply);
                request.Respond(new RequestFailure(reply!.DataAsText));
                return;
            }
            request.Respond(model);
        });
    }

    public void PullContentMany<T>(List<string> ids, FailableRequest<List<T>> request) where T : IContentModel
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentNullException.ThrowIfNull(request);
        var item = typeof(T) == typeof(ProfileModel) ? (PullProfileContentMany, "profile_ids=")
            : typeof(T) == typeof(VertexModel) ? (PullVertexContentMany, "vertex_ids=")
            : typeof(T) == typeof(SceneModel) ? (PullSceneContentMany, "scene_ids=")
            : typeof(T) == typeof(MessageThreadModel) ? (PullMessageThreadMany, "message_thread_ids=")
            : (null, null);
        if (item.Item1 is null)
        {
            Refuse<T>(request.Respond);
            return;
        }
        var url = Http.BuildUri(item.Item1, item.Item2 + BackEnd.ToJson(ids));
        Http.Get(url, (_, reply) => AnswerList(url, reply, request));
    }

    public void PullMoreContent<T>(string containerId, DateTime lastPullDate, FailableRequest<List<T>> request) where T : IContentModel
    {
        ArgumentNullException.ThrowIfNull(containerId);
        ArgumentNullException.ThrowIfNull(request);
        var path = typeof(T) == typeof(CommentModel) ? PullMoreComments
            : typeof(T) == typeof(MessageModel) ? PullMoreMessages
            : null;
        if (path is null)
        {
            Refuse<T>(request.Respond);
            return;
        }
        var url = Http.BuildUri(path,
            "container_id=" + containerId,
            "last_pull_date=" + BackEnd.ToJson(lastPullDate),
            string.Format("page_size={0}", PageSize));
        Http.Get(url, (_, reply) => AnswerList(url, reply, request));
    }

    // A list reply: "null" is no list; null entries and models without an id are dropped, as nothing can hold them.
    private void AnswerList<T>(string url, HttpReply? reply, FailableRequest<List<T>> request) where T : IContentModel
    {
        if (!Read(url, reply, out List<T>? models, out var failure))
        {
            request.Respond(failure);
            return;
        }
        if (models is null)
        {
            Logger.LogUnexpectedResponse(this, url, reply);
            request.Respond(new RequestFailure(reply!.DataAsText));
            return;
        }
        int dropped = models.RemoveAll(m => m is null || string.IsNullOrEmpty(m.Id));
        if (dropped > 0) Debug.LogWarning(string.Format("{0} of the reply's {1} had no id: dropped", dropped, typeof(T).Name));
        request.Respond(models);
    }

    // Reading is guarded; answering is not: an error in the requester's own handler is not a failure of the reply.
    private bool Read<TResult>(string url, HttpReply? reply, out TResult? result, out RequestFailure failure)
    {
        result = default;
        if (!BackendReplies.TryFailure(this, url, reply, Logger, out failure)) return false;
        try
        {
            result = BackEnd.FromJson<TResult>(reply!.DataAsText);
            return true;
        }
        catch (Exception error)
        {
            Logger.LogExceptionInResponse(this, url, reply, error);
            failure = new RequestFailure(reply!.DataAsText);
            return false;
        }
    }

    private static void Refuse<T>(Action<RequestFailure> respond)
    {
        Debug.Log(UnsupportedTypeLog + ": " + typeof(T).Name);
        respond(RequestFailure.Unknown);
    }
}
