/*
 * Carries one comment to ModelWriter.WriteComment, where IsLiked lowers the written like count.
 */
namespace Morva.Backend.Model;

internal sealed record CommentView(
    string Id, string VertexId, string Owner, string Content, int NumberOfLikes, string Created, Stamp LastUpdate,
    string? OwnerDisplayName, bool IsLiked, bool IsFlagged);
