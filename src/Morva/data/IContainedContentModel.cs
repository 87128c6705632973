namespace Morva.Data;

/// <summary>A model that belongs to another object (a comment to its POP, a message to its thread).</summary>
public interface IContainedContentModel : IContentModel
{
    string ContainerId { get; }
}
