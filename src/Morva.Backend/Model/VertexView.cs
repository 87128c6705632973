namespace Morva.Backend.Model;

/// <summary>A POP as one viewer sees it: like and flag state are the viewer's own.</summary>
internal sealed record VertexView(VertexRow Row, string? OwnerDisplayName, bool IsLiked, bool IsFlagged, List<string> CommentIds);
