/*
 * Posts a scene to the backend as UTF-8 JSON and passes the outcome to the caller's request once
 * the reply arrives.
 */
using System.Text;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Stores an edited scene on the backend.</summary>
public sealed class SceneService : ISceneService, IHasAwakeInit
{
    public const string SaveSceneCall = "scenes/update_scene/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public void AwakeInit() => Resolve.Auto(this);

    public void SaveScene(SceneModel scene, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(request);
        var http = FactoryDependency.Required(_httpService);
        var url = http.BuildUri(SaveSceneCall);
        // AnswerIgnored does not read the body as data, but one starting with "ERROR:" still
        // answers a failure, even with a success status.
        http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, FactoryDependency.Required(_httpResponseLogger), request),
            Encoding.UTF8.GetBytes(BackEnd.ToJson(scene)));
    }
}
