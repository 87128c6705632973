using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Comments on POPs.</summary>
public interface ICommentService
{
    void CreateComment(CommentModel comment, FailableRequest request);

    void DeleteComment(CommentModel comment, FailableRequest request);

    /// <summary>Flips the comment's like at once; a failed request flips it back.</summary>
    void LikeComment(CommentModel comment, FailableRequest request);

    /// <summary>Flips the comment's flag at once; a failed request flips it back.</summary>
    void FlagComment(CommentModel comment, FailableRequest request);
}
