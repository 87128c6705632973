/*
 * Turns actions on a POP into backend calls, with the ids and options in the query. Likes and
 * flags share the private Post, while creating and deleting build their own calls because one
 * needs a body and the other a different verb. Replies go to ServiceReplies.AnswerIgnored together
 * with the caller's request. AwakeInit must have filled the service fields before a call is made.
 */
using System.Text;
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Publishes, likes, flags and deletes POPs.</summary>
public sealed class VertexService : IVertexService, IHasAwakeInit
{
    public const string CreateVertexCall = "vertices/create_vertex/";
    public const string FlagVertexCall = "vertices/flag_vertex/";
    public const string LikeVertexCall = "vertices/like_vertex/";
    public const string DeleteVertexCall = "vertices/delete_vertex/";

    /// <summary>The answer to a POP that would be dropped where the device merely stands in for an unknown position.</summary>
    public const string NoLocationText = "Your location is not known yet. Turn on location, or place the POP on the map, and try again.";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    /// <summary>
    /// Null arguments throw, but an unusable location is answered through the request and nothing
    /// is sent. A missing location or one with fewer than two coordinates fails before
    /// getCoordinate is called, so the fallback test only sees a full pair.
    /// </summary>
    public void CreateVertex(VertexModel vertex, SceneModel scene, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(request);
        // The fallback point is no one's position: a POP there would be on the map at a place nobody chose.
        if (vertex.Location is not { coordinates.Count: >= 2 } location || LocationAsVectorService.IsFallbackLocation(location.getCoordinate()))
        {
            Debug.Log("POP " + vertex.Id + " not published: it has no known location");
            request.Respond(new RequestFailure(NoLocationText));
            return;
        }
        // The POP goes in the query as JSON and the scene goes in the body as UTF-8 JSON, so one
        // post carries both.
        var url = Http.BuildUri(CreateVertexCall, "vertex=" + BackEnd.ToJson(vertex));
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request),
            Encoding.UTF8.GetBytes(BackEnd.ToJson(scene)));
    }

    /// <summary>
    /// The flag is sent as given, without flipping it: true becomes "is_liked=True", with the
    /// capital letter written out here.
    /// </summary>
    public void LikeVertex(string vertexId, bool liked, FailableRequest request) =>
        Post(Http.BuildUri(LikeVertexCall, "vertex_id=" + vertexId, "is_liked=" + (liked ? "True" : "False")), request);

    public void FlagVertex(string vertexId, FailableRequest request) => FlagVertex(vertexId, VertexFlagReason.Inappropriate, request);

    /// <summary>
    /// Spam is sent as "reason=spam"; ReasonText maps any other value to "inappropriate", including
    /// a number the enum does not define.
    /// </summary>
    public void FlagVertex(string vertexId, VertexFlagReason reason, FailableRequest request) =>
        Post(Http.BuildUri(FlagVertexCall, "vertex_id=" + vertexId, "reason=" + ReasonText(reason)), request);

    /// <summary>The reason as the server names it.</summary>
    public static string ReasonText(VertexFlagReason reason) => reason == VertexFlagReason.Spam ? "spam" : "inappropriate";

    public void DeleteVertex(string vertexId, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(DeleteVertexCall, "vertex_id=" + vertexId);
        Http.Delete(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request));
    }

    private void Post(string url, FailableRequest request)
    {
        // Checked before sending, so a null request throws at the caller and not later in the
        // reply callback.
        ArgumentNullException.ThrowIfNull(request);
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request));
    }
}
