namespace Morva.Data;

/// <summary>Makes a new cluster holding one POP (not added to any provider).</summary>
public class ClusterModelFactory
{
    public ClusterModel GetResult(VertexModel vertex, int zoomLevel, bool isFeatured)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        var cluster = new ClusterModel { Id = ObjectId.NewId() };
        cluster.Location = vertex.Location;
        cluster.AddHashTags(vertex.HashTags);
        cluster.ZoomLevel = zoomLevel;
        cluster.IsFeatured = isFeatured;
        cluster.VertexIds = new List<string> { vertex.Id };
        return cluster;
    }
}
