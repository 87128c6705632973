using System.Text;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// Comments on POPs. A like or flag shows at once: the comment is flipped before the request goes out, and
/// flipped back when the request fails, so the screen never shows a state the server does not have.
/// </summary>
public sealed class CommentService : ICommentService, IHasAwakeInit
{
    public const string CreateCommentCall = "comments/create_comment/";
    public const string DeleteCommentCall = "comments/delete_comment/";
    public const string FlagCommentCall = "comments/flag_comment/";
    public const string LikeCommentCall = "comments/like_comment/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    public void CreateComment(CommentModel comment, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(comment);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(CreateCommentCall);
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request),
            Encoding.UTF8.GetBytes(BackEnd.ToJson(comment)));
    }

    public void DeleteComment(CommentModel comment, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(comment);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(DeleteCommentCall, "comment_id=" + comment.Id);
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request));
    }

    public void LikeComment(CommentModel comment, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(comment);
        Flip(Http.BuildUri(LikeCommentCall, "comment_id=" + comment.Id), () => comment.IsLiked = !comment.IsLiked, request);
    }

    public void FlagComment(CommentModel comment, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(comment);
        Flip(Http.BuildUri(FlagCommentCall, "comment_id=" + comment.Id), () => comment.IsFlagged = !comment.IsFlagged, request);
    }

    // The server toggles too, so flipping back undoes exactly this request, also when another tap came in between.
    private void Flip(string url, Action flip, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        flip();
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, new FailableRequest(
            request.Respond,
            failure =>
            {
                flip();
                request.Respond(failure);
            })));
    }
}
