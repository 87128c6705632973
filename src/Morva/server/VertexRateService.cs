using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// Rating POPs. A like sends "is_liked" as the POP's state when the call is made, before the screen flips it
/// for the tap: "True" asks to take a like back, "False" to add one.
/// </summary>
public sealed class VertexRateService : IVertexRateService, IHasAwakeInit
{
    public const string FlagVertexCall = "vertices/flag_vertex/";
    public const string LikeVertexCall = "vertices/like_vertex/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public void AwakeInit() => Resolve.Auto(this);

    public void FlagVertexAsInappropriate(VertexModel vertex, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        Post(FlagVertexCall, request, "vertex_id=" + vertex.Id);
    }

    public void LikeVertex(VertexModel vertex, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        Post(LikeVertexCall, request, "vertex_id=" + vertex.Id, "is_liked=" + (vertex.IsLiked ? "True" : "False"));
    }

    private void Post(string path, FailableRequest request, params string[] query)
    {
        ArgumentNullException.ThrowIfNull(request);
        var http = FactoryDependency.Required(_httpService);
        var url = http.BuildUri(path, query);
        http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, FactoryDependency.Required(_httpResponseLogger), request));
    }
}
