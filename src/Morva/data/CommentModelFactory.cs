/*
 * Links a new comment and its POP both ways, the comment by container id and the POP by count and
 * id list, then hands the comment to the provider.
 */
using Morva.Foundation;

namespace Morva.Data;

/// <summary>Makes a new comment on a POP and adds it to the comment provider.</summary>
public class CommentModelFactory
{
    [ResolveStatic]
    private IContainedContentProvider<CommentModel>? _commentContentProvider = null;

    public CommentModel GetResult(VertexModel vertex, string content, string ownerId)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        Resolve.Auto(this);
        var comment = new CommentModel { Id = ObjectId.NewId() };
        comment.OwnerId = ownerId;
        comment.Content = content;
        // Must be set before Add, since ContainedContentProvider throws on a null container id.
        comment.ContainerId = vertex.Id;
        vertex.NumberOfComments++;
        vertex.CommentIds.Add(comment.Id);
        FactoryDependency.Required(_commentContentProvider).Add(comment);
        return comment;
    }
}
