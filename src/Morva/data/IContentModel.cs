namespace Morva.Data;

/// <summary>A server model: an ObjectId text id and two time stamps.</summary>
public interface IContentModel
{
    string Id { get; }
    DateTime Created { get; set; }
    DateTime LastUpdate { get; set; }
}
